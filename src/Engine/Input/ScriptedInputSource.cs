using System.Numerics;

namespace Our.Engine.Input;

/// <summary>
/// One frame of scripted input. Mouse buttons and keys are given as held; the source derives the down and up
/// transitions from the previous frame. Fingers are given by ID and position; the source derives their phases
/// (a new finger began, a finger that moved moved, one no longer listed ended) unless a phase is given.
/// </summary>
public sealed class InputFrame
{
    public Vector2? MousePosition;
    public bool[] Buttons = new bool[InputState.MouseButtonCount];
    public Vector2 Scroll;
    public readonly List<(int Id, Vector2 Position, TouchPhase? Phase, TouchType Type)> Fingers = new();
    public readonly HashSet<KeyCode> Keys = new();
    public string Typed = "";
    public bool HasFocus = true;

    public InputFrame Mouse(float x, float y, bool left = false, bool right = false, bool middle = false)
    {
        MousePosition = new Vector2(x, y);
        Buttons[0] = left;
        Buttons[1] = right;
        Buttons[2] = middle;
        return this;
    }

    public InputFrame Finger(int id, float x, float y, TouchPhase? phase = null, TouchType type = TouchType.Direct)
    {
        Fingers.Add((id, new Vector2(x, y), phase, type));
        return this;
    }

    public InputFrame Key(KeyCode key)
    {
        Keys.Add(key);
        return this;
    }

    public InputFrame Type(string text)
    {
        Typed += text;
        return this;
    }

    public InputFrame Wheel(float y)
    {
        Scroll = new Vector2(0, y);
        return this;
    }

    public InputFrame Unfocused()
    {
        HasFocus = false;
        return this;
    }
}

/// <summary>
/// An input source that plays queued frames, one per engine frame; when the queue runs dry the last held state
/// stays (buttons and fingers held, no new transitions). Tests use it to press, move and release pointers.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly Queue<InputFrame> _frames = new();
    private readonly Dictionary<int, Touch> _fingers = new();
    private InputFrame? _last;

    /// <summary>Whether the source reports touch support (then the mouse is not emulating touches).</summary>
    public bool TouchSupported { get; set; }

    public bool MousePresent { get; set; } = true;

    public int Pending => _frames.Count;

    public ScriptedInputSource Enqueue(InputFrame frame)
    {
        _frames.Enqueue(frame);
        return this;
    }

    public ScriptedInputSource Enqueue(IEnumerable<InputFrame> frames)
    {
        foreach (var f in frames) _frames.Enqueue(f);
        return this;
    }

    /// <summary>Makes this source the current one and returns it.</summary>
    public ScriptedInputSource Install()
    {
        Input.Source = this;
        return this;
    }

    public void Poll(InputState state)
    {
        var prevHeld = (bool[])state.MouseHeld.Clone();
        var prevKeys = new HashSet<KeyCode>(state.KeysHeld);
        state.ClearTransitions();
        state.TouchSupported = TouchSupported;
        state.MousePresent = MousePresent;

        var frame = _frames.Count > 0 ? _frames.Dequeue() : null;
        var source = frame ?? _last;
        if (frame is not null) _last = frame;

        if (source is not null)
        {
            if (source.MousePosition is { } p) state.MousePosition = p;
            for (var b = 0; b < InputState.MouseButtonCount; b++)
            {
                var held = source.Buttons[b];
                state.MouseHeld[b] = held;
                state.MouseDown[b] = held && !prevHeld[b];
                state.MouseUp[b] = !held && prevHeld[b];
            }
            state.KeysHeld.Clear();
            state.KeysHeld.UnionWith(source.Keys);
            foreach (var k in source.Keys)
                if (!prevKeys.Contains(k)) state.KeysDown.Add(k);
            foreach (var k in prevKeys)
                if (!source.Keys.Contains(k)) state.KeysUp.Add(k);
            state.HasFocus = source.HasFocus;
            if (frame is not null)
            {
                state.MouseScrollDelta = frame.Scroll;
                state.TypedText = frame.Typed;
            }
        }
        UpdateFingers(state, source);
    }

    private void UpdateFingers(InputState state, InputFrame? source)
    {
        state.Touches.Clear();
        // Fingers that ended or were cancelled last frame are gone now.
        foreach (var id in _fingers.Where(kv => kv.Value.Phase is TouchPhase.Ended or TouchPhase.Canceled).Select(kv => kv.Key).ToList())
            _fingers.Remove(id);
        var seen = new HashSet<int>();
        if (source is not null)
        {
            foreach (var (id, pos, phase, type) in source.Fingers)
            {
                seen.Add(id);
                if (_fingers.TryGetValue(id, out var prev))
                {
                    var delta = pos - prev.Position;
                    var ph = phase ?? (delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
                    _fingers[id] = new Touch(id, pos, ph, delta, type);
                }
                else
                {
                    _fingers[id] = new Touch(id, pos, phase ?? TouchPhase.Began, Vector2.Zero, type);
                }
            }
        }
        foreach (var id in _fingers.Keys.ToList())
        {
            if (seen.Contains(id)) continue;
            var t = _fingers[id];
            _fingers[id] = new Touch(id, t.Position, TouchPhase.Ended, Vector2.Zero, t.Type);
        }
        foreach (var kv in _fingers.OrderBy(kv => kv.Key))
            state.Touches.Add(kv.Value);
    }
}
