// CONTRACT SKELETON — the gameplay-obstacles helper replaces this file.
using Engine.Core;

namespace Assets.Scripts;

public enum AnimatorType { Standing_W_Briefcase_Idle = 0, Throw_Object = 1, Walking = 2, Walking_Turn = 3, Sad_Idle = 4, Push = 5, Flying_Back_Death = 6, Cheering = 7, Sitting = 8, Calling = 9 }

public class SwitchAnimator : Behaviour
{
    public float TimeSpeed = 1f;
    public bool Dead;
    public AnimatorType AnimatorTypeValue = AnimatorType.Standing_W_Briefcase_Idle;
}
