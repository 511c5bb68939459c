using DidovavoZE.Engine.Input;
using Raylib_cs;

namespace DidovavoZE.Desktop;

/// <summary>
/// Copies the window's keyboard and mouse into the engine's input state; a touch is the same pointer. Every press
/// the window received counts, however short: the keys pressed since the last frame come from the window's queue of
/// pressed keys and the mouse buttons' presses and releases from its button events, before how each stands now.
/// </summary>
public sealed class DesktopInput
{
    private static readonly (Key Key, KeyboardKey Native)[] Map = BuildMap();
    private static readonly Dictionary<KeyboardKey, Key> Keys = Map.ToDictionary(static m => m.Native, static m => m.Key);

    /// <summary>Made once the window is open: it puts the recorder of button events in place.</summary>
    public DesktopInput(Action<string>? warn = null)
    {
        if (!WindowButtonEvents.TryInstall(out string reason) && reason.Length > 0)
        {
            warn?.Invoke("a click shorter than a frame may be missed: " + reason);
        }
    }

    public void Fill(InputState input)
    {
        // A key in the queue went down since the last frame; one that stood down before was let go first.
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            if (Keys.TryGetValue((KeyboardKey)pressed, out Key key))
            {
                input.SetKey(key, false);
                input.SetKey(key, true);
            }
        }

        foreach ((Key key, KeyboardKey native) in Map)
        {
            input.SetKey(key, Raylib.IsKeyDown(native));
        }

        WindowButtonEvents.Drain(input);
        input.SetButton(PointerButton.Left, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetButton(PointerButton.Right, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetButton(PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        input.SetPointer(Raylib.GetMousePosition());
        input.AddWheel(Raylib.GetMouseWheelMove());
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            input.AddTypedText(char.ConvertFromUtf32(c));
        }
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        List<(Key, KeyboardKey)> map = [];
        for (int i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (int i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        map.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backquote, KeyboardKey.Grave),
        ]);
        return [.. map];
    }
}
