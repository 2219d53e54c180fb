using System.Numerics;

namespace Our.Engine.Input;

/// <summary>
/// The frame's pointer, touch and keyboard state, read from the current <see cref="IInputSource"/>. The source is
/// polled once per engine frame: at the frame's input step, or at the first read of the frame, whichever comes
/// first. Screen positions are pixels with the origin at the bottom-left corner.
/// </summary>
public static class Input
{
    private static IInputSource _source = NullInputSource.Instance;
    private static readonly InputState State = new();
    private static Runtime? _polledRuntime;
    private static long _polledFrame = -1;

    static Input()
    {
        Runtime.RegisterStaticReset(Reset);
    }

    /// <summary>The device the state comes from (the backend's devices, or a test's scripted source).</summary>
    public static IInputSource Source
    {
        get => _source;
        set
        {
            _source = value ?? NullInputSource.Instance;
            _polledFrame = -1;
            _polledRuntime = null;
        }
    }

    /// <summary>Polls the source for the current frame unless that was already done.</summary>
    public static void Update()
    {
        var rt = Runtime.Current;
        var frame = rt?.Time.FrameCount ?? -2;
        if (rt == _polledRuntime && frame == _polledFrame) return;
        _polledRuntime = rt;
        _polledFrame = frame;
        _source.Poll(State);
    }

    /// <summary>The raw state of this frame (polling first if needed).</summary>
    public static InputState Current
    {
        get
        {
            Update();
            return State;
        }
    }

    public static Vector2 MousePosition => Current.MousePosition;

    public static bool MousePresent => Current.MousePresent;

    public static Vector2 MouseScrollDelta => Current.MouseScrollDelta;

    /// <summary>True while the button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => button is >= 0 and < InputState.MouseButtonCount && Current.MouseHeld[button];

    /// <summary>True in the frame the button went down.</summary>
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < InputState.MouseButtonCount && Current.MouseDown[button];

    /// <summary>True in the frame the button was released.</summary>
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < InputState.MouseButtonCount && Current.MouseUp[button];

    public static bool TouchSupported => Current.TouchSupported;

    public static int TouchCount => Current.Touches.Count;

    public static Touch GetTouch(int index) => Current.Touches[index];

    public static IReadOnlyList<Touch> Touches => Current.Touches;

    public static bool GetKey(KeyCode key) => Current.KeysHeld.Contains(key);

    public static bool GetKeyDown(KeyCode key) => Current.KeysDown.Contains(key);

    /// <summary>True in the frame the key was released (the back key is <see cref="KeyCode.Escape"/>).</summary>
    public static bool GetKeyUp(KeyCode key) => Current.KeysUp.Contains(key);

    /// <summary>True in the frame the back key (Escape on the desktop) was released.</summary>
    public static bool BackKeyReleased => GetKeyUp(KeyCode.Escape);

    /// <summary>Characters typed this frame ('\b' for a backspace, '\n' for return).</summary>
    public static string InputString => Current.TypedText;

    public static bool AnyKeyDown => Current.KeysDown.Count > 0 || Current.MouseDown.Any(b => b);

    public static bool HasFocus => Current.HasFocus;

    /// <summary>Back to no devices (when a runtime ends).</summary>
    public static void Reset()
    {
        _source = NullInputSource.Instance;
        _polledRuntime = null;
        _polledFrame = -1;
        State.ClearTransitions();
        Array.Clear(State.MouseHeld);
        State.KeysHeld.Clear();
        State.Touches.Clear();
        State.MousePosition = Vector2.Zero;
    }
}
