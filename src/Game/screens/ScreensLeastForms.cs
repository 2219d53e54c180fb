using Our.Engine;

namespace Our;

// Stand-in for the selections shell, holding only what the battle flow actions and the selection pages use of it.
// The full screen code replaces this file.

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

/// <summary>The selections scene's effects layer: the "thank you" burst after a purchase.</summary>
public class QXSelectionsEffectsScreen : UIScreen
{
    public new const string TAG = "QXSelectionsEffectsScreen: ";

    public static QXSelectionsEffectsScreen? _Instance;

    [NonCopied] public int _ThankYouEffectsStarted;

    static QXSelectionsEffectsScreen()
    {
        Runtime.RegisterStaticReset(() => _Instance = null);
    }

    public static QXSelectionsEffectsScreen? Get() => IsAlive(_Instance) ? _Instance : null;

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

    public void StartThankYouEffect() => _ThankYouEffectsStarted++;
}
