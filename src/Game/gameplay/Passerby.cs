// CONTRACT SKELETON — the gameplay-obstacles helper replaces this file.
using Engine.Core;

namespace Assets.Scripts;

public enum AnimationType { DefultCheer = 10, SittingCheer = 17, RunAway = 18, DizzyFX = 25 }

public class Passerby : Behaviour
{
    public bool IsKnockDown;
    public bool IsReadyRunAway;
    public void Cheer() { }
    public void RunAway() { }
}
