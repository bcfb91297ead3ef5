/*
 * Guards the links between screen code and shipped prefabs that the compiler can't check: tween
 * ids given as strings, widget references filled in on the template, and pool entries looked up by
 * name. The prefabs are loaded through the same resources the game uses, and the pool is the one
 * in the start scene. A renamed or emptied item therefore fails here and not when a player reaches
 * the screen.
 */
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Assets;
using Engine.Core;
using Engine.Pooling;
using Engine.Tweening;
using Engine.UI;

namespace Game.Tests.Screens;

/// <summary>What the screen code relies on in the shipped templates: widgets set, tweens by id, pooled items.</summary>
public class ScreenTemplateTests : ScreenTestBase
{
    /// <summary>
    /// Ids that the code plays, listed per window prefab. When code starts playing another id, add
    /// it here or it goes unchecked.
    /// </summary>
    public static TheoryData<string, string[]> TweenIds => new()
    {
        { "Prefabs/UI/Canvas_Main", new[] { "1", "3", "4", "5", "6", "7", "9", "10", "15", "16", "17", "18", "20" } },
        { "Prefabs/UI/Canvas_Success", new[] { "1", "2" } },
        { "Prefabs/UI/Canvas_Lose", new[] { "1", "2" } },
    };

    [Theory]
    [MemberData(nameof(TweenIds))]
    public void Every_tween_id_the_code_plays_is_authored_and_animates_something(string window, string[] ids)
    {
        var clone = EngineObject.Instantiate(Resources.Load<GameObject>(window)!);
        // The search starts at the clone's first child, so a tween placed outside that branch
        // counts as missing.
        var anims = TweenAnimation.FindAll(clone.Transform.GetChild(0));
        foreach (var id in ids)
        {
            var withId = anims.Where(a => a.id == id).ToList();
            Assert.True(withId.Count > 0, $"{window} has no tween \"{id}\"");
            // Restarting makes the tween of one whose object is still hidden.
            Assert.All(withId, a => { a.DORestart(); Assert.NotNull(a.Tween); });
        }
        Assert.DoesNotContain(Lines.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("Prefabs/UI/Canvas_Main", typeof(UIMain))]
    [InlineData("Prefabs/UI/Canvas_Success", typeof(UISuccess))]
    [InlineData("Prefabs/UI/Canvas_Lose", typeof(UILose))]
    public void Every_widget_reference_of_the_window_is_set(string window, Type behaviour)
    {
        var original = Resources.Load<GameObject>(window)!;
        var w = original.GetComponent(behaviour)!;
        // Collects public instance fields of an engine object type that hold no object, leaving
        // out those marked NonSerialized. Lists of widgets are not of such a type, so their
        // contents are not examined.
        var unset = behaviour.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), false) && typeof(EngineObject).IsAssignableFrom(f.FieldType) && f.GetValue(w) is not EngineObject)
            .Select(f => f.Name).ToList();
        Assert.Empty(unset);
    }

    [Fact]
    public void The_first_scene_pools_the_level_marker_and_the_victory_coin()
    {
        var pool = EngineObject.FindObjectOfType<ObjectPool>()!;
        Assert.True(pool.HasEntry("Image_Main") && pool.HasEntry("Image"));
        var marker = pool.Spawn("Image_Main");
        // Children 1 and 2 of the marker must carry an Image, so the order of children in that
        // prefab matters.
        Assert.NotNull(marker.Transform.GetChild(1).GameObject.GetComponent<Image>());
        Assert.NotNull(marker.Transform.GetChild(2).GameObject.GetComponent<Image>());
        Assert.NotNull(pool.Spawn("Image").GetComponent<Image>());
    }
}
