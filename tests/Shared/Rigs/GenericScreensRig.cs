using Our.Content;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.UI;
using Our.Game.UI.ScreenTransitions;
using Our.Game.UI.Screens;

namespace Our.Fixtures;

/// <summary>
/// Builds the generic screens as authored content (so their ID registries can be filled) and places one copy in
/// the scene. Transitions run at one unit per second unless told otherwise; with quarter-second frames every
/// position moves in exact binary steps.
/// </summary>
internal static class GenericScreensRig
{
    private static int _counter;

    public static HeadlessHost QuarterSecondHost() => new(new HeadlessHostOptions { FrameSeconds = 0.25f });

    public static TransitionsDataBase Data(float speed = 1f, AnimationCurve? curve = null)
    {
        var data = new TransitionsDataBase { _TransitionSpeed = speed };
        if (curve is not null) data._MoveFunction = curve;
        return data;
    }

    /// <summary>A copy of the tree built by <paramref name="build"/> on a root named <paramref name="name"/>.</summary>
    public static SceneObject Spawn(string name, Action<SceneObject> build)
    {
        var path = "Tests/generic_screen_" + (++_counter);
        Resources.RegisterTemplate(path, root =>
        {
            root.Name = name;
            build(root);
        });
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>(path)!);
        copy.Name = name;
        return copy;
    }

    public static RectTransform Rect(SceneObject parent, string name)
    {
        var o = SceneObject.Create<RectTransform>(name);
        o.Transform.SetParent(parent.Transform, false);
        return (RectTransform)o.Transform;
    }

    /// <summary>The content child every screen needs.</summary>
    public static void AddContent(SceneObject screen) => Rect(screen, "content").SceneObject.AddComponent<UIScreenContent>();

    public static FadeoutScreen Fade(string name = "fade")
    {
        var root = Spawn(name, o =>
        {
            o.AddComponent<FadeoutScreen>();
            AddContent(o);
            var image = Rect(o, "image").SceneObject.AddComponent<Image>();
            o.AddComponent<FadeoutScreenUITransition>()._Data = Data();
            RegistryBuilder.For(o).Add("fadeout_image", image);
        });
        return root.GetComponent<FadeoutScreen>()!;
    }

    public static LoadingScreen Loading(string name = "loading", Action<LoadingScreen>? setup = null)
    {
        var root = Spawn(name, o =>
        {
            var screen = o.AddComponent<LoadingScreen>();
            setup?.Invoke(screen);
            AddContent(o);
            var mask = Rect(o, "mask");
            o.AddComponent<LoadingScreenUITransition>()._Data = Data();
            RegistryBuilder.For(o).Add("mask_transform", mask);
        });
        return root.GetComponent<LoadingScreen>()!;
    }

    /// <summary>A help screen whose pages are plain transitions, so their positions can be read.</summary>
    public static HelpScreen Help(string name = "help")
    {
        var root = Spawn(name, o =>
        {
            o.AddComponent<HelpScreen>();
            AddContent(o);
            var ok = Rect(o, "ok").SceneObject.AddComponent<Button>();
            var next = Rect(o, "next").SceneObject.AddComponent<Button>();
            var page1 = Rect(o, "page1").SceneObject.AddComponent<TransitionsBase>();
            page1._Data = Data();
            var page2 = Rect(o, "page2").SceneObject.AddComponent<TransitionsBase>();
            page2._Data = Data();
            RegistryBuilder.For(o).Add("button_ok", ok).Add("button_next", next)
                .Add<TransitionsBase>("page_1", page1).Add<TransitionsBase>("page_2", page2);
        });
        return root.GetComponent<HelpScreen>()!;
    }

    public static T Dialog<T>(string name = "dialog") where T : OKCancelScreen, new()
    {
        var root = Spawn(name, o =>
        {
            o.AddComponent<T>();
            AddContent(o);
            var ok = Rect(o, "ok").SceneObject.AddComponent<Button>();
            var cancel = Rect(o, "cancel").SceneObject.AddComponent<Button>();
            RegistryBuilder.For(o).Add("button_ok", ok).Add("button_cancel", cancel);
        });
        return root.GetComponent<T>()!;
    }
}
