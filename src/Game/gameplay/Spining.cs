using System.Numerics;
using Engine.Core;

namespace Assets.Scripts;

/// <summary>Turns its object about its own up axis by a fixed angle each frame the player controller runs.</summary>
public class Spining : Behaviour
{
    public float Speed = 0.1f;

    private PlayerController? _pc;
    private Action? _turn;

    protected override void Awake()
    {
        _pc = PlayerController.Instance;
        _turn = Turn;
        _pc.AddUpdateFunc(_turn);
    }

    protected override void OnDestroy()
    {
        if (_pc.IsAlive() && _turn != null) _pc!.DeleteUpdateFunc(_turn);
    }

    private void Turn()
    {
        if (!this.IsAlive()) return;
        Transform.Rotate(new Vector3(0f, Speed, 0f));
    }
}
