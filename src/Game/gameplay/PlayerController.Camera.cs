using System.Numerics;
using Assets.Scripts.Managers;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Tweening;
using TavikFramework;

namespace Assets.Scripts;

// What the player sees of the throw: the camera follows the weapon, and the boss going down gets a
// short slow motion, a push-in, the "Boss Down!" banner and a shake.
public partial class PlayerController
{
    /// <summary>Game speed during the kill's slow motion.</summary>
    internal const float KILL_SLOW_SCALE = 0.3f;
    /// <summary>Real seconds the kill's slow motion lasts; short, so the payout is not held up.</summary>
    internal const float KILL_SLOW_SECONDS = 0.45f;
    /// <summary>Real seconds the camera stays pushed in on the fallen boss before easing back.</summary>
    internal const float KILL_PUSH_SECONDS = 1.1f;
    private const float BANNER_POP_FROM = 0.4f;
    private const float BANNER_POP_SECONDS = 0.3f;

    private float _killSlowLeft;

    /// <summary>True while the kill's slow motion runs.</summary>
    public bool IsKillSlowMotion => _killSlowLeft > 0f;

    private void FollowThrowWithCamera()
    {
        if (_weapon.IsAlive()) CameraManager.Instance.FollowThrow(_weapon!.Transform);
    }

    private static void EndCameraFollow() => CameraManager.Instance.EndFollow();

    /// <summary>The boss is down in a normal level: slow motion, push-in, banner and shake.</summary>
    private void BossDownFeedback()
    {
        var boss = FindLiveWithTag(TAG_BOSS);
        if (boss != null) CameraManager.Instance.PushIn(boss.Transform.Position, KILL_PUSH_SECONDS);
        else EndCameraFollow();
        _killSlowLeft = KILL_SLOW_SECONDS;
        Time.TimeScale = KILL_SLOW_SCALE;
        VibrateManager.Instance.ShakeHit(1f);
        ShowKillBanner();
    }

    private static void ShowKillBanner()
    {
        var ui = UIMain.Instance;
        if (!ui.IsAlive() || !ui!.text_Kill_Boss.IsAlive()) return;
        var banner = ui.text_Kill_Boss!.Transform;
        banner.GameObject.SetActive(true);
        banner.DOKill();
        banner.LocalScale = new Vector3(BANNER_POP_FROM);
        // On real time: the banner pops at full speed while the game runs slow.
        banner.DOScale(1f, BANNER_POP_SECONDS).SetEase(Ease.OutBack).SetUpdate(true);
    }

    // Every frame: the slow motion ends on real time, whatever else set the time scale meanwhile.
    private void RunKillSlowMotion()
    {
        if (_killSlowLeft <= 0f) return;
        _killSlowLeft -= Time.UnscaledDeltaTime;
        Time.TimeScale = _killSlowLeft > 0f ? KILL_SLOW_SCALE : 1f;
    }

    private void StopKillSlowMotion()
    {
        if (_killSlowLeft <= 0f) return;
        _killSlowLeft = 0f;
        Time.TimeScale = 1f;
    }
}
