using Our.Engine;

namespace Our;

// Stand-ins for the versus screen and the selections shell, holding only what the battle flow actions use of them.
// The full screen code replaces this file.

/// <summary>The versus intro: opened by the battle's start flow, it closes itself once its countdown has run out.</summary>
public class QXVersusScreen : UIScreen
{
    public new const string TAG = "QXVersusScreen: ";

    public float _CountdownSeconds = 3f;

    public static QXVersusScreen? _Instance;

    static QXVersusScreen()
    {
        Runtime.RegisterStaticReset(() => _Instance = null);
    }

    public static QXVersusScreen? Get() => IsAlive(_Instance) ? _Instance : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        _Instance ??= this;
    }

    protected override void OnDestroyed()
    {
        if (_Instance == this) _Instance = null;
        base.OnDestroyed();
    }

    public override void OnScreenOpened()
    {
        base.OnScreenOpened();
        Invoke(nameof(CloseAfterCountdown), _CountdownSeconds);
    }

    public void CloseAfterCountdown() => CloseScreen();
}

/// <summary>The root screen of the selections scene: its paged strip holds the selection pages.</summary>
public class QXMainSelectionsScreen : UIScreen
{
    public new const string TAG = "QXMainSelectionsScreen: ";

    public UIDragPagedHorizontalScroll? _PagedScroll;

    public static QXMainSelectionsScreen? _Instance;

    static QXMainSelectionsScreen()
    {
        Runtime.RegisterStaticReset(() => _Instance = null);
    }

    public static QXMainSelectionsScreen? Get() => IsAlive(_Instance) ? _Instance : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        _Instance ??= this;
    }

    protected override void OnDestroyed()
    {
        if (_Instance == this) _Instance = null;
        base.OnDestroyed();
    }
}
