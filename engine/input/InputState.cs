using System.Numerics;

namespace DidovavoZE.Engine.Input;

/// <summary>
/// What the player pressed this frame. The desktop fills it from the window before each frame;
/// tests script it the same way. Pointer positions are in screen pixels from the top-left corner.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;

    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> pressed = [];
    private readonly HashSet<Key> released = [];
    private readonly HashSet<Key> nextHeld = [];
    private readonly bool[] buttonsHeld = new bool[ButtonCount];
    private readonly bool[] buttonsPressed = new bool[ButtonCount];
    private readonly bool[] buttonsReleased = new bool[ButtonCount];
    private readonly bool[] nextButtons = new bool[ButtonCount];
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

    /// <summary>Sets a key as it stands for the coming frame.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            nextHeld.Add(key);
        }
        else
        {
            nextHeld.Remove(key);
        }
    }

    public void SetButton(PointerButton button, bool down) => nextButtons[(int)button] = down;

    public void SetPointer(Vector2 position) => nextPointer = position;

    public void AddWheel(float delta) => nextWheel += delta;

    public void AddTypedText(string text) => nextTyped += text;

    /// <summary>Turns what was set since the last frame into this frame's state: edges, deltas, wheel.</summary>
    public void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        foreach (Key key in nextHeld)
        {
            if (!held.Contains(key))
            {
                pressed.Add(key);
            }
        }

        foreach (Key key in held)
        {
            if (!nextHeld.Contains(key))
            {
                released.Add(key);
            }
        }

        // Added one by one: a set filled from another while empty takes new storage, which would allocate in
        // every frame a key is held.
        held.Clear();
        foreach (Key key in nextHeld)
        {
            held.Add(key);
        }

        for (int i = 0; i < ButtonCount; i++)
        {
            buttonsPressed[i] = nextButtons[i] && !buttonsHeld[i];
            buttonsReleased[i] = !nextButtons[i] && buttonsHeld[i];
            buttonsHeld[i] = nextButtons[i];
        }

        PointerDelta = pointerSeen ? nextPointer - PointerPosition : Vector2.Zero;
        PointerPosition = nextPointer;
        pointerSeen = true;
        WheelDelta = nextWheel;
        nextWheel = 0f;
        TypedText = nextTyped;
        nextTyped = string.Empty;
    }
}
