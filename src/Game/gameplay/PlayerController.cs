// CONTRACT SKELETON — the gameplay-controller helper replaces this file with the real controller.
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using TavikFramework;
using TavikFramework.Base;

namespace Assets.Scripts;

public partial class PlayerController : SingletonMono<PlayerController>, IManager
{
    public Camera? MainCam { get; set; }
    public bool IsGameStart { get; set; }
    public bool HasFinished { get; set; }
    public bool IsTerminated { get; set; }
    public Weapon? Weapon => null;

    public GameObject? player;
    public Animator? playerAnima;
    public TrickOrTreat? TrickOrTreat;
    public List<SwitchAnimator> BossSwitchAnimator = new();
    public List<Action> UpdateFuncs = new();
    public Material? SphereRoute;

    public bool _isadmitShoot;
    public bool IsShowUpController;
    public bool _isMouseUp;
    public bool IsMoveBegan;
    public bool isPlay;
    public Vector3 ImpactGlassDir;

    public bool IsVictory, BossIsDeay, GoThroughFailure, IsCollisionBoss, IsPlayAudio, IsStartColltion, IsStartGold, IsStopMove;
    public int PlayerRunLevel, PlayerTargetLevel;
    public int CollectNum, TempCollectNum, TempKeyNum, HitBossNum, TempHitBossNum, AwardHitBossNum, FriedGold;
    public bool IsRewardScenes;
    public int _playNum;
    public bool IfAward = true;
    public int _awardNum;
    public bool IsTimeBufferPlayer;

    public void Install() { }
    public void Uninstall() { }
    public void AddUpdateFunc(Action callback) { }
    public void DeleteUpdateFunc(Action callback) { }
    public bool IsBuffer(BufferType buffer) => false;
    public void ChangeWeapon() { }
    public Transform? GetPlayerWeaponTf() => null;
    public void FailureAnimation() { }
    public void StartFriedGold() { }
    public void SuccessAnimation() { }
    public void SettingCollectNum() { }
    public void PassSuccessBossSetting() { }
    public void PassSuccessCollectSetting() { }
    public void SettingRewardScenes() { }
    public void ItsDark() { }
    public void ItsDaybreak() { }
    public void ClossBossHighl(bool isOpen) { }
    public void AddHightL(GameObject obj) { }
    public void ReDestroy(GameObject obj) { }
}
