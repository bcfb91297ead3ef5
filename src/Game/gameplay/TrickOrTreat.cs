// CONTRACT SKELETON — the gameplay-obstacles helper replaces this file.
using Engine.Core;

namespace Assets.Scripts;

public class TrickOrTreat : Behaviour
{
    public bool IsRun;
    public float TimeSpeed = 1f;
    public void ShowCollision() { }
}
