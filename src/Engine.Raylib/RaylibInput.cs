using System.Numerics;
using Raylib_cs;
using Our.Engine.Input;

namespace Our.Engine.Raylib;

/// <summary>
/// The window's mouse and keyboard as the engine's input source. Positions are converted to engine screen pixels
/// (framebuffer pixels, origin bottom-left). Typed characters include backspace ('\b', with key repeat) and
/// return ('\n'). The desktop has no touches. Escape is reported as a key (the back key); it never closes the window.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Raylib, KeyCode Key)[] KeyMap = BuildKeyMap();

    /// <summary>Makes the window's devices the engine's input source for this host.</summary>
    public static RaylibInput Attach(RaylibHost host)
    {
        var input = new RaylibInput();
        Input.Input.Source = input;
        // Polled lazily inside each engine frame (the event system polls first): raylib's typed-character
        // queue can be read only once per frame.
        _ = host;
        return input;
    }

    public void Poll(InputState state)
    {
        state.ClearTransitions();
        state.TouchSupported = false;
        state.Touches.Clear();
        state.MousePresent = true;
        state.HasFocus = Raylib_cs.Raylib.IsWindowFocused();

        var (fw, fh) = RaylibHost.FramebufferSize();
        var sw = Math.Max(1, Raylib_cs.Raylib.GetScreenWidth());
        var sh = Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());
        var m = Raylib_cs.Raylib.GetMousePosition();
        var kx = fw / (float)sw;
        var ky = fh / (float)sh;
        state.MousePosition = new Vector2(m.X * kx, fh - m.Y * ky);
        state.MouseScrollDelta = Raylib_cs.Raylib.GetMouseWheelMoveV();

        MouseButton[] buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
        for (var i = 0; i < buttons.Length; i++)
        {
            state.MouseDown[i] = Raylib_cs.Raylib.IsMouseButtonPressed(buttons[i]);
            state.MouseUp[i] = Raylib_cs.Raylib.IsMouseButtonReleased(buttons[i]);
            state.MouseHeld[i] = Raylib_cs.Raylib.IsMouseButtonDown(buttons[i]);
        }

        state.KeysHeld.Clear();
        foreach (var (rk, key) in KeyMap)
        {
            if (Raylib_cs.Raylib.IsKeyDown(rk)) state.KeysHeld.Add(key);
            if (Raylib_cs.Raylib.IsKeyPressed(rk)) state.KeysDown.Add(key);
            if (Raylib_cs.Raylib.IsKeyReleased(rk)) state.KeysUp.Add(key);
        }

        var typed = new System.Text.StringBuilder();
        for (var cp = Raylib_cs.Raylib.GetCharPressed(); cp > 0; cp = Raylib_cs.Raylib.GetCharPressed())
            typed.Append(char.ConvertFromUtf32(cp));
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) typed.Append('\b');
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.KpEnter)) typed.Append('\n');
        state.TypedText = typed.ToString();
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
        };
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
