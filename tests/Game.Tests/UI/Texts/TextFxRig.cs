using Our.Content;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Presentation;

namespace Our.Tests.UI.Texts;

/// <summary>Builders shared by the widget tests.</summary>
internal static class TextFxRig
{
    private static int _counter;

    /// <summary>Frames of a quarter second, so that speeds of 1 move in exact binary steps.</summary>
    public static HeadlessHost QuarterSecondHost() => new(new HeadlessHostOptions { FrameSeconds = 0.25f });

    /// <summary>
    /// Builds a UI tree as authored content (so its registry can be filled) and places one copy in the scene; the
    /// builder gets the tree's rect root and its registry.
    /// </summary>
    public static SceneObject Spawn(Action<SceneObject, RegistryBuilder> build)
    {
        var path = "Tests/textfx_" + (++_counter);
        Resources.RegisterTemplate(path, root =>
        {
            var ui = SceneObject.Create<RectTransform>("widget");
            ui.Transform.SetParent(root.Transform, false);
            build(ui, RegistryBuilder.For(ui));
        });
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>(path)!);
        return copy.Transform.Find("widget")!.SceneObject;
    }

    /// <summary>A child object with a UI rect under <paramref name="parent"/>.</summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = SceneObject.Create<RectTransform>(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>A component of type T on a new object, set up before it is created (the object starts inactive).</summary>
    public static T Make<T>(Action<T>? setup = null, SceneObject? on = null) where T : Component, new()
    {
        var go = on ?? SceneObject.Create<RectTransform>("fx");
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    public static TransitionsDataBase Data(float speed = 1f) => new() { _TransitionSpeed = speed };
}
