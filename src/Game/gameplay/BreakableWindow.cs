using System.Numerics;
using Assets.Scripts.Configs;
using Engine.Core;
using Engine.Effects;
using Engine.Physics;
using TavikFramework;
using Tool = TavikFramework.TavikTool.TavikTool;

namespace Assets.Scripts;

/// <summary>A glass pane that shatters where the weapon goes through, with a moment of slow motion.</summary>
public class BreakableWindow : Behaviour
{
    private const int PieceLayer = 2;

    private MeshShatter? _shatter;
    private Rigidbody? _rigidbody;

    /// <summary>The pane's own body, found at creation.</summary>
    public Rigidbody? RigidBody => _rigidbody;

    protected override void Awake()
    {
        _shatter = GetComponent<MeshShatter>();
        _rigidbody = GetComponent<Rigidbody>();
    }

    /// <summary>
    /// Cuts the pane through <paramref name="hitPoint"/>; every piece flies with
    /// ((piece centre − hit point) + <paramref name="direction"/>) × <paramref name="speed"/>.
    /// Returns the pieces.
    /// </summary>
    public List<GameObject> DoBreak(float speed, Vector3 hitPoint, Vector3 direction)
    {
        var pieces = new List<GameObject>();
        if (!_shatter.IsAlive())
        {
            LDebug.LogError($"pane \"{GameObject.Name}\" has no mesh shatter: it cannot break", LogColor.red);
            return pieces;
        }
        try { pieces = _shatter!.Shatter(hitPoint); }
        catch (InvalidOperationException e)
        {
            LDebug.LogError(e.Message, LogColor.red);
            return pieces;
        }
        foreach (var piece in pieces)
        {
            // Broken glass no longer counts as a target and the weapon flies through it.
            piece.Layer = PieceLayer;
            var rb = piece.GetComponent<Rigidbody>();
            if (rb.IsAlive()) rb!.AddForce((piece.Transform.Position - hitPoint + direction) * speed, ForceMode.Impulse);
        }
        AudioManager.Instance.PlaySE("Sounds/breakingwindow");

        var configs = GameConfigs.Instance;
        Time.TimeScale = configs.slowCamRatio;
        Tool.DelayPlayFunction(configs.slowCamTime, () => Time.TimeScale = 1f);
        return pieces;
    }
}
