using Our.Engine;
using Our.Game.Presentation;
using Our.Game.UI;

namespace Our.Tests.UI;

/// <summary>A screen component that holds its screen's requests back while told to, and counts what it hears.</summary>
internal sealed class Holder : UIScreenComponent
{
    public bool Enabled = true;
    public bool HoldOpen;
    public bool HoldClose;
    public int Opens;
    public int Closes;

    public void OnScreenOpen() => Opens++;
    public void OnScreenClose() => Closes++;
    public bool BlockingScreenOpen() => HoldOpen;
    public bool BlockingScreenClose() => HoldClose;
    public bool IsEnabled() => Enabled;
}

/// <summary>A screen that asks to be opened while it is being created.</summary>
internal sealed class OpensWhileCreatedScreen : UIScreen
{
    protected override void OnCreate()
    {
        base.OnCreate();
        OpenScreen();
    }
}

/// <summary>Builds screens as a scene holds them (authored first, then brought alive) and records their events.</summary>
internal sealed class ScreenRig
{
    private readonly HeadlessHost _host;

    public ScreenRig(HeadlessHost host) => _host = host;

    /// <summary>"opened" or "closed", in the order raised (screens named other than "screen" add their name).</summary>
    public readonly List<string> Events = new();

    /// <summary>The frame in which each event was raised.</summary>
    public readonly List<long> EventFrames = new();

    private void Record(string kind, UIScreen s)
    {
        Events.Add(s.Name == "screen" ? kind : kind + " " + s.Name);
        EventFrames.Add(_host.Runtime.Time.FrameCount);
    }

    public T Screen<T>(string name = "screen", Action<T>? setup = null, bool content = true, Action<SceneObject>? build = null,
        Transform? parent = null) where T : UIScreen, new()
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        if (parent is not null) o.Transform.SetParent(parent, false);
        var screen = o.AddComponent<T>();
        setup?.Invoke(screen);
        if (content)
        {
            var c = new SceneObject("content");
            c.Transform.SetParent(o.Transform, false);
            c.AddComponent<UIScreenContent>();
        }
        build?.Invoke(o);
        screen._OnScreenOpened += s => Record("opened", s);
        screen._OnScreenClosed += s => Record("closed", s);
        o.SetActive(true);
        return screen;
    }

    public DummyScreen Screen(string name = "screen", Action<DummyScreen>? setup = null) => Screen<DummyScreen>(name, setup);

    /// <summary>A screen transition on the screen's object (speed 1 unit per second unless given).</summary>
    public static Action<SceneObject> WithTransition(Action<UIScreenTransition>? setup = null, float speed = 1f) => o =>
    {
        var t = o.AddComponent<UIScreenTransition>();
        t._Data = new TransitionsDataBase { _TransitionSpeed = speed };
        setup?.Invoke(t);
    };

    public long Frame => _host.Runtime.Time.FrameCount;

    public void Clear()
    {
        Events.Clear();
        EventFrames.Clear();
    }
}
