using Our.Engine;
using Our.Game.Core;

namespace Our.Game.UI;

/// <summary>
/// Base of every screen. A screen lives in its scene for the scene's whole life: opening shows its content child,
/// closing hides it. <see cref="OpenScreen"/> and <see cref="CloseScreen()"/> only record a request and tell the
/// registered screen components (its transitions, which start playing); the screen's own tick completes the
/// request once no enabled component holds it back, and only then shows or hides the content and raises the opened
/// or closed event. A completed close disables the screen component; an open enables it again.
/// </summary>
public class UIScreen : Component
{
    public const string TAG = "UIScreen: ";

    public delegate void OnScreenActionDelegate(UIScreen screen);

    [NonCopied] public bool _OpenRequested;
    [NonCopied] public bool _CloseRequested;
    [NonCopied] private readonly List<UIScreenComponent> _RegisteredComponents = new();

    /// <summary>The screen opens itself before its first frame.</summary>
    public bool _EnabledOnStart;

    /// <summary>The screen opens itself before its first frame and closes again 0.5 s later.</summary>
    public bool _PreWarmScreen;

    /// <summary>The last completed request was an open.</summary>
    [NonCopied] public bool _ScreenOpened;

    /// <summary>While false, <see cref="CloseScreen()"/> refuses.</summary>
    public bool _AllowScreenClose = true;

    /// <summary>Raised with the screen when an open completes; starts without handlers.</summary>
    public event OnScreenActionDelegate? _OnScreenOpened;

    /// <summary>Raised with the screen when a close completes; starts without handlers.</summary>
    public event OnScreenActionDelegate? _OnScreenClosed;

    /// <summary>Seconds after which a pre-warmed screen closes again.</summary>
    public const float PreWarmSeconds = 0.5f;

    public bool OpenRequested => _OpenRequested;

    public bool CloseRequested => _CloseRequested;

    public IReadOnlyList<UIScreenComponent> RegisteredComponents => _RegisteredComponents;

    // ---- hooks ----

    protected override void OnCreate()
    {
    }

    protected override void OnBegin()
    {
        if (_EnabledOnStart)
        {
            OpenScreen();
        }
        else if (_PreWarmScreen && !_OpenRequested)
        {
            OpenScreen();
            Invoke(nameof(CloseScreen), PreWarmSeconds);
        }
        else
        {
            // Hidden from the start; an open requested before this point still completes in the next tick.
            OnScreenClosed();
        }
    }

    protected override void Tick()
    {
        if (_CloseRequested)
        {
            if (FindScreenCloseBlockingComponent() is not null) return;
            OnScreenClosed();
            // Reopened from inside the closed event: that open has dropped this close and completes in a later tick.
            if (_OpenRequested) return;
            _CloseRequested = false;
            Enabled = false;
            return;
        }
        if (_OpenRequested && FindScreenOpenBlockingComponent() is null)
        {
            OnScreenOpened();
            _OpenRequested = false;
        }
    }

    protected override void OnDestroyed()
    {
        _OnScreenOpened = null;
        _OnScreenClosed = null;
    }

    // ---- requests ----

    /// <summary>Requests an open, dropping a pending close; always true.</summary>
    public virtual bool OpenScreen()
    {
        if (_OpenRequested) return true;
        _CloseRequested = false;
        _OpenRequested = true;
        Enabled = true;
        SendScreenOpenToComponents();
        OnScreenOpen();
        return true;
    }

    /// <summary>Allows closing again, whatever <paramref name="force"/> holds, and requests a close.</summary>
    public virtual bool CloseScreen(bool force)
    {
        _AllowScreenClose = true;
        return CloseScreen();
    }

    /// <summary>Requests a close, dropping a pending open; false while closing is not allowed.</summary>
    public virtual bool CloseScreen()
    {
        if (!_AllowScreenClose) return false;
        if (_CloseRequested) return true;
        _OpenRequested = false;
        _CloseRequested = true;
        SendScreenCloseToComponents();
        OnScreenClose();
        return true;
    }

    public void SetScreenOpened(bool open)
    {
        if (open) OpenScreen();
        else CloseScreen();
    }

    // ---- completion ----

    /// <summary>Completes an open: shows the content, marks the screen opened, raises the opened event.</summary>
    public virtual void OnScreenOpened()
    {
        GetDataObject()?.OpenScreenContent();
        _ScreenOpened = true;
        _OnScreenOpened?.Invoke(this);
    }

    /// <summary>Completes a close: hides the content, marks the screen closed, raises the closed event.</summary>
    public virtual void OnScreenClosed()
    {
        GetDataObject()?.CloseScreenContent();
        _ScreenOpened = false;
        _OnScreenClosed?.Invoke(this);
    }

    /// <summary>Called when an open is requested, after the components were told; empty here.</summary>
    public virtual void OnScreenOpen()
    {
    }

    /// <summary>Called when a close is requested, after the components were told; empty here.</summary>
    public virtual void OnScreenClose()
    {
    }

    // ---- components ----

    public virtual bool RegisterComponent(UIScreenComponent component)
    {
        if (!_RegisteredComponents.Contains(component)) _RegisteredComponents.Add(component);
        return true;
    }

    public virtual bool UnRegisterComponent(UIScreenComponent component) => _RegisteredComponents.Remove(component);

    public UIScreenComponent? FindScreenOpenBlockingComponent()
    {
        foreach (var c in _RegisteredComponents)
            if (c.IsEnabled() && c.BlockingScreenOpen()) return c;
        return null;
    }

    public UIScreenComponent? FindScreenCloseBlockingComponent()
    {
        foreach (var c in _RegisteredComponents)
            if (c.IsEnabled() && c.BlockingScreenClose()) return c;
        return null;
    }

    public void SendScreenOpenToComponents()
    {
        foreach (var c in _RegisteredComponents.ToArray())
            if (c.IsEnabled()) c.OnScreenOpen();
    }

    public void SendScreenCloseToComponents()
    {
        foreach (var c in _RegisteredComponents.ToArray())
            if (c.IsEnabled()) c.OnScreenClose();
    }

    // ---- state ----

    /// <summary>The screen component is enabled and an open is pending or the screen is opened.</summary>
    public virtual bool IsEnabled() => Enabled && (_OpenRequested || _ScreenOpened);

    /// <summary>Showing or about to show: true while opening, open and closing.</summary>
    public virtual bool IsOpened() => IsEnabled();

    /// <summary>The content child, on this object or below it, inactive ones included; searched at every call.</summary>
    public UIScreenContent? GetDataObject()
    {
        var content = GetComponentInChildren<UIScreenContent>(includeInactive: true);
        if (content is null)
            Debug.LogError(TAG + "UIScreenData object not found under " + SceneObject.Name +
                           " UIScreen object. UIScreenData object is required as a child object for correct UIscreen functionality.");
        return content;
    }
}
