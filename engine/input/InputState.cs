using System.Numerics;

namespace DidovavoZE.Engine.Input;

/// <summary>
/// What the player pressed this frame. The desktop fills it from the window before each frame;
/// tests script it the same way. Pointer positions are in screen pixels from the top-left corner.
/// Every change of a key or button set between two frames counts, however short: each frame takes the next change
/// of each key and button in the order they came, so a press and its release set before the same frame are a press
/// in that frame and a release in the next (a click, not nothing), and a release and a new press are both seen.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;

    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> pressed = [];
    private readonly HashSet<Key> released = [];
    private readonly bool[] buttonsHeld = new bool[ButtonCount];
    private readonly bool[] buttonsPressed = new bool[ButtonCount];
    private readonly bool[] buttonsReleased = new bool[ButtonCount];

    // The changes set since the last frame, oldest first; a change is kept only where it differs from the state
    // before it, so each key's and button's changes alternate between down and up.
    private readonly List<(Key Key, bool Down)> keyChanges = new(16);
    private readonly List<(PointerButton Button, bool Down)> buttonChanges = new(8);
    private readonly HashSet<Key> keysChangedThisFrame = [];
    private readonly bool[] buttonsChangedThisFrame = new bool[ButtonCount];
    private Vector2 nextPointer;
    private float nextWheel;
    private bool pointerSeen;

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel movement this frame; positive scrolls up.</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText { get; private set; } = string.Empty;

    private string nextTyped = string.Empty;

    public bool IsHeld(Key key) => held.Contains(key);

    public bool WasPressed(Key key) => pressed.Contains(key);

    public bool WasReleased(Key key) => released.Contains(key);

    public bool IsHeld(PointerButton button) => buttonsHeld[(int)button];

    public bool WasPressed(PointerButton button) => buttonsPressed[(int)button];

    public bool WasReleased(PointerButton button) => buttonsReleased[(int)button];

    /// <summary>Sets a key down or up; a change from how it last stood is seen in a coming frame, after those before it.</summary>
    public void SetKey(Key key, bool down)
    {
        bool last = held.Contains(key);
        for (int i = keyChanges.Count - 1; i >= 0; i--)
        {
            if (keyChanges[i].Key == key)
            {
                last = keyChanges[i].Down;
                break;
            }
        }

        if (last != down)
        {
            keyChanges.Add((key, down));
        }
    }

    /// <summary>Sets a button down or up; a change from how it last stood is seen in a coming frame, after those before it.</summary>
    public void SetButton(PointerButton button, bool down)
    {
        bool last = buttonsHeld[(int)button];
        for (int i = buttonChanges.Count - 1; i >= 0; i--)
        {
            if (buttonChanges[i].Button == button)
            {
                last = buttonChanges[i].Down;
                break;
            }
        }

        if (last != down)
        {
            buttonChanges.Add((button, down));
        }
    }

    public void SetPointer(Vector2 position) => nextPointer = position;

    public void AddWheel(float delta) => nextWheel += delta;

    public void AddTypedText(string text) => nextTyped += text;

    /// <summary>Turns what was set since the last frame into this frame's state: the next change of each key and button
    /// (later ones wait for the frames after), deltas, wheel.</summary>
    public void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        keysChangedThisFrame.Clear();
        int waiting = 0;
        for (int i = 0; i < keyChanges.Count; i++)
        {
            (Key key, bool down) = keyChanges[i];
            if (!keysChangedThisFrame.Add(key))
            {
                keyChanges[waiting++] = keyChanges[i];
            }
            else if (down)
            {
                held.Add(key);
                pressed.Add(key);
            }
            else
            {
                held.Remove(key);
                released.Add(key);
            }
        }

        keyChanges.RemoveRange(waiting, keyChanges.Count - waiting);

        Array.Clear(buttonsPressed);
        Array.Clear(buttonsReleased);
        Array.Clear(buttonsChangedThisFrame);
        waiting = 0;
        for (int i = 0; i < buttonChanges.Count; i++)
        {
            (PointerButton button, bool down) = buttonChanges[i];
            int b = (int)button;
            if (buttonsChangedThisFrame[b])
            {
                buttonChanges[waiting++] = buttonChanges[i];
                continue;
            }

            buttonsChangedThisFrame[b] = true;
            buttonsHeld[b] = down;
            buttonsPressed[b] = down;
            buttonsReleased[b] = !down;
        }

        buttonChanges.RemoveRange(waiting, buttonChanges.Count - waiting);

        PointerDelta = pointerSeen ? nextPointer - PointerPosition : Vector2.Zero;
        PointerPosition = nextPointer;
        pointerSeen = true;
        WheelDelta = nextWheel;
        nextWheel = 0f;
        TypedText = nextTyped;
        nextTyped = string.Empty;
    }
}
