using System.Numerics;

namespace Our.Engine.Input;

/// <summary>Where a finger is in its press: first frame down, moving, resting, lifted, or taken away by the system.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>A finger on the screen, a pen, or an indirect touch (a remote's touch pad: not a screen position).</summary>
public enum TouchType
{
    Direct,
    Indirect,
    Stylus,
}

/// <summary>One finger in one frame. Positions are screen pixels, origin bottom-left.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public TouchType Type;
    public int TapCount;

    public Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 delta = default, TouchType type = TouchType.Direct)
    {
        FingerId = fingerId;
        Position = position;
        Phase = phase;
        DeltaPosition = delta;
        Type = type;
        TapCount = 1;
    }

    public override readonly string ToString() => $"touch {FingerId} {Phase} at {Position}";
}

/// <summary>Keys the engine reads. The back key of a phone is <see cref="Escape"/>.</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert,
    UpArrow, DownArrow, LeftArrow, RightArrow, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    KeypadEnter,
}

/// <summary>
/// Everything the input sources report for one frame. Mouse buttons are 0 left, 1 right, 2 middle. "Down" and
/// "Up" are the transitions of this frame; "Held" the state at the end of it.
/// </summary>
public sealed class InputState
{
    public const int MouseButtonCount = 3;

    public Vector2 MousePosition;
    public bool MousePresent = true;
    public readonly bool[] MouseHeld = new bool[MouseButtonCount];
    public readonly bool[] MouseDown = new bool[MouseButtonCount];
    public readonly bool[] MouseUp = new bool[MouseButtonCount];
    /// <summary>Wheel movement this frame (y: away from the user is positive).</summary>
    public Vector2 MouseScrollDelta;

    public bool TouchSupported;
    public readonly List<Touch> Touches = new();

    public readonly HashSet<KeyCode> KeysHeld = new();
    public readonly HashSet<KeyCode> KeysDown = new();
    public readonly HashSet<KeyCode> KeysUp = new();

    /// <summary>Characters typed this frame, in order ('\b' for a backspace, '\n' for return).</summary>
    public string TypedText = "";

    /// <summary>True while the window has the keyboard focus.</summary>
    public bool HasFocus = true;

    /// <summary>Clears the per-frame transitions and the typed text; held states stay.</summary>
    public void ClearTransitions()
    {
        Array.Clear(MouseDown);
        Array.Clear(MouseUp);
        MouseScrollDelta = Vector2.Zero;
        KeysDown.Clear();
        KeysUp.Clear();
        TypedText = "";
    }

    public void CopyFrom(InputState other)
    {
        MousePosition = other.MousePosition;
        MousePresent = other.MousePresent;
        Array.Copy(other.MouseHeld, MouseHeld, MouseButtonCount);
        Array.Copy(other.MouseDown, MouseDown, MouseButtonCount);
        Array.Copy(other.MouseUp, MouseUp, MouseButtonCount);
        MouseScrollDelta = other.MouseScrollDelta;
        TouchSupported = other.TouchSupported;
        Touches.Clear();
        Touches.AddRange(other.Touches);
        KeysHeld.Clear();
        KeysHeld.UnionWith(other.KeysHeld);
        KeysDown.Clear();
        KeysDown.UnionWith(other.KeysDown);
        KeysUp.Clear();
        KeysUp.UnionWith(other.KeysUp);
        TypedText = other.TypedText;
        HasFocus = other.HasFocus;
    }
}

/// <summary>
/// A device that reports pointer, touch and keyboard state once per frame: the window backend's devices, or a
/// scripted source in tests.
/// </summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="state"/> with this frame's input. Called once per engine frame, before anything reads it.</summary>
    void Poll(InputState state);
}

/// <summary>No devices at all: nothing is ever pressed.</summary>
public sealed class NullInputSource : IInputSource
{
    public static readonly NullInputSource Instance = new();

    public void Poll(InputState state)
    {
        state.ClearTransitions();
        Array.Clear(state.MouseHeld);
        state.KeysHeld.Clear();
        state.Touches.Clear();
        state.MousePresent = false;
    }
}
