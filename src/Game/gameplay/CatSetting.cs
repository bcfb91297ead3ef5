using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Assets.Scripts;

/// <summary>An animated settings panel: its tweens with id "1" play on start, those with id "2" when leaving.</summary>
public class CatSetting : Behaviour
{
    public Button? btnExit;
    public GridLayoutGroup? gridLanguage;

    private TweenAnimation[] _anims = Array.Empty<TweenAnimation>();

    internal IReadOnlyList<TweenAnimation> Anims => _anims;

    protected override void Start()
    {
        if (Transform.ChildCount > 0) _anims = AnimationManager.GetAllAnim(Transform.GetChild(0));
        AnimationManager.Restart(_anims, "1");
        if (btnExit.IsAlive()) btnExit!.OnClick.AddListener(() => AnimationManager.Restart(_anims, "2"));
    }
}
