/*
 * Runs tweens on UI elements, once authored in a JSON panel and once started from code. The first
 * test loads the panel through the template system, steps time and reads back the anchored
 * position, the image alpha and the group alpha. The second replaces an endless fade with a final
 * one, where the kill has to come first because the loop never ends by itself.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests;

public class TweenUITests : EngineTestBase
{
    /// <summary>
    /// The two tweens with id 1 run from the given values to the authored ones: Y from 300 to 0,
    /// alpha from 0 to 1. Group's fade has autoPlay off and waits for a restart by id.
    /// </summary>
    private const string Panel = """
    { "name": "Panel", "rect": { "anchoredPosition": [0, 0], "sizeDelta": [200, 100] },
      "components": {
        "Image": { "color": [1, 1, 1, 1] },
        "TweenAnimation": [
          { "id": "1", "animationType": "AnchorPos", "endValueV3": [0, 300, 0], "isFrom": true, "duration": 0.4, "ease": "Linear" },
          { "id": "1", "animationType": "Fade", "endValueFloat": 0, "duration": 0.4, "isFrom": true, "ease": "Linear" } ] },
      "children": [
        { "name": "Group", "rect": {}, "components": { "CanvasGroup": {},
            "TweenAnimation": { "id": "2", "animationType": "Fade", "endValueFloat": 0, "duration": 0.2, "autoPlay": false, "ease": "Linear" } } } ] }
    """;

    [Fact]
    public void AuthoredUITweensMoveAnchorsAndFadeGraphicsAndGroups()
    {
        using var content = new TempContent(("Resources/UI/Panel.json", Panel));
        ContentSetup.Install();
        var panel = EngineObject.Instantiate(Templates.Load("UI/Panel"));
        var rt = (RectTransform)panel.Transform;
        var image = panel.GetComponent<Image>()!;
        Assert.Equal(300f, rt.AnchoredPosition.Y); // from values at once
        Assert.Equal(0f, image.Color.A);
        // Half of the 0.4 s duration, so both values are halfway: 150 and 0.5.
        Seconds(0.2f);
        Assert.Equal(150f, rt.AnchoredPosition.Y, 0);
        Assert.Equal(0.5f, image.Color.A, 2);
        Seconds(0.25f);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        Assert.Equal(1f, image.Color.A);

        var group = panel.Transform.Find("Group")!.GameObject.GetComponent<CanvasGroup>()!;
        // Still opaque after 0.45 s, although its fade lasts only 0.2 s, because nothing has
        // started it.
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1, TweenAnimation.Restart("2"));
        Seconds(0.25f);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void FlashingFadeLoopsUntilKilledThenFadesBack()
    {
        var go = new GameObject("RedImg");
        var img = go.AddComponent<Image>();
        img.DOFade(0f, 0.2f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
        // One cycle down takes 0.2 s, and the remaining 0.1 s brings alpha halfway back up to 0.5.
        Seconds(0.3f);
        Assert.Equal(0.5f, img.Color.A, 2);
        Assert.Equal(1, img.DOKill());
        // Starts from the alpha the kill left behind, not from 0 or 1.
        img.DOFade(1f, 0.2f);
        Seconds(0.25f);
        Assert.Equal(1f, img.Color.A);
        var rt = img.RectTransform;
        rt.DOAnchorPosY(10f, 0.8f).SetRelative();
        Seconds(0.85f);
        Assert.Equal(10f, rt.AnchoredPosition.Y, 4);
    }
}

