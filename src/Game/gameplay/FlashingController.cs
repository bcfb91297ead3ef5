// CONTRACT SKELETON — the gameplay-controller helper replaces this file.
using Engine.Core;
using Engine.Rendering;

namespace Assets.Scripts;

public enum HightLType { Yes = 0, No = 1, None = 2 }

public class FlashingController : Behaviour
{
    public Material? MaterialYes;
    public Material? MaterialNo;
    public HightLType IsHight = HightLType.None;
    public bool DoNotCare;
    public void OnShowYesColor() { }
    public void OnShowNoColor() { }
    public void OnHide() { }
}
