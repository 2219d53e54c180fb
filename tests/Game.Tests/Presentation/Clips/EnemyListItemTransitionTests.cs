/*
 * Checks how an enemy list item finds its elements and how its setters change the icon, resources
 * and count. Make registers a template whose three children are entered in a registry by ID,
 * instantiates it and returns the transition component. Each test then drives that component
 * directly. xUnit creates the class anew for each test, so each one gets its own HeadlessHost,
 * disposed afterwards.
 */
using Our.Engine;
using Our.Engine.Animation;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Presentation;
using Our.Game.Presentation.Clips;

namespace Our.Tests.Presentation.Clips;

public class EnemyListItemTransitionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Static, so the template's icon list and the assertions share the same two objects and
    /// Assert.Same can compare by identity.
    /// </summary>
    private static readonly Sprite IconA = new(new Texture(2, 2));
    private static readonly Sprite IconB = new(new Texture(2, 2));

    private static EnemyListItemTransition Make(bool countTransition = true)
    {
        Resources.RegisterTemplate("enemy_item", root =>
        {
            var registry = root.AddComponent<RequiredComponentsWithID>();
            var player = root.AddComponent<Animation>();
            player.PlayAutomatically = false;
            player.AddClip(new AnimationClip("show") { Length = 1f });

            Component Child<T>(string name) where T : Component, new()
            {
                var o = SceneObject.Create<RectTransform>(name);
                o.Transform.SetParent(root.Transform, false);
                return o.AddComponent<T>();
            }

            var resources = Child<Text>("resources");
            var icon = Child<Image>("icon");
            var count = Child<Text>("count");
            // Leaving this component out gives the case where SetCount has no transition to
            // restart.
            if (countTransition) count.SceneObject.AddComponent<TransitionsBase>();
            // Two of the elements are Text, so the type alone cannot tell them apart; the ID does.
            registry.RegisterComponent(resources, typeof(Text), "item_resources", false);
            registry.RegisterComponent(icon, typeof(Image), "item_icon", false);
            registry.RegisterComponent(count, typeof(Text), "item_count", false);

            var item = root.AddComponent<EnemyListItemTransition>();
            item._EnemyIcons = new List<Sprite?> { IconA, IconB };
        });
        return SceneObject.Instantiate(Resources.Load<SceneObject>("enemy_item")!).GetComponent<EnemyListItemTransition>()!;
    }

    [Fact]
    public void Finds_its_elements_and_plays_clips_like_the_base()
    {
        var item = Make();
        Assert.NotNull(item._ResourcesText);
        Assert.NotNull(item._Icon);
        Assert.NotNull(item._ItemCount);
        Assert.NotSame(item._ResourcesText, item._ItemCount);
        Assert.Same(item.SceneObject, item._Icon!.SceneObject.Transform.Parent!.SceneObject);
        Assert.Equal(["show"], item._IndexToName);
        Assert.False(item.Enabled);

        // Starts at -1 because 0 is the index being played and would hide a callback that never
        // came.
        var ended = -1;
        item.StartTransition(0, (_, i) => ended = i);
        // 1.1 seconds outlasts the clip's length of 1, so the end callback is due by now.
        _host.RunFor(1.1f);
        Assert.Equal(0, ended);
    }

    [Fact]
    public void Icon_by_index_and_past_the_list_none()
    {
        var item = Make();
        item.SetIcon(1);
        Assert.Same(IconB, item._Icon!.Sprite);
        item.SetIcon(0);
        Assert.Same(IconA, item._Icon.Sprite);
        // The list holds two icons, so 2 is the first index past its end; it must clear the
        // sprite, not keep IconA.
        item.SetIcon(2);
        Assert.Null(item._Icon.Sprite);
    }

    [Fact]
    public void Resources_show_the_amount_in_the_colour()
    {
        var item = Make();
        var red = new Color(1, 0, 0, 1);
        item.SetResources(1250, red);
        Assert.Equal(1250, item.ResourcesAmount);
        Assert.Equal("1250", item._ResourcesText!.text);
        Assert.Equal(red, item._ResourcesText.Color);
        item.SetResources(-5, new Color(1, 1, 1, 1));
        Assert.Equal("-5", item._ResourcesText.text);
    }

    /// <summary>
    /// Positive amounts print as the number followed by x. Zero and below empty the text, yet the
    /// transition restarts for them too.
    /// </summary>
    [Theory]
    [InlineData(3, "3x")]
    [InlineData(1, "1x")]
    [InlineData(0, "")]
    [InlineData(-2, "")]
    public void Count_text_and_its_transition_restart(int amount, string expected)
    {
        var item = Make();
        var transition = item._ItemCount!.GetComponent<TransitionsBase>()!;
        // Puts the transition well past the middle, so a position under 0.5 after SetCount shows
        // that it went back and started again.
        transition._NormalizedPosition = 0.8f;
        item.SetCount(amount);
        Assert.Equal(expected, item._ItemCount.text);
        Assert.True(transition.IsInTransition);
        Assert.True(transition.NormalizedPosition < 0.5f);
    }

    [Fact]
    public void Count_without_a_transition_only_sets_the_text()
    {
        var item = Make(countTransition: false);
        item.SetCount(7);
        Assert.Equal("7x", item._ItemCount!.text);
    }
}
