using System.Numerics;

namespace DidovavoZE.Engine.Input;

/// <summary>
/// Plays an <see cref="InputScript"/> into an <see cref="InputState"/>, one frame at a time, the way the
/// keyboard and mouse fill it. Each frame takes the steps due by then, in order, except a step that would
/// undo or blur one taken this frame: the up of a key or button that went down this frame, or a pointer
/// move after a button went down or up this frame. Such a step waits for the next frame, and so does every later
/// step of the same key, or of the pointer and its buttons; other keys go ahead, and a screenshot or a quit
/// waits until everything before it has been played. So every press is seen for at least one frame, at the
/// place it was made.
/// </summary>
public sealed class InputScriptPlayer
{
    private const double Slack = 1e-9;
    private const int PointerResource = -1;
    private const int FreeResource = -2;

    private readonly IReadOnlyList<InputScriptStep> steps;
    private readonly List<int> waiting = [];
    private readonly List<InputScriptStep> glides = [];
    private readonly HashSet<Key> keysDownThisFrame = [];
    private readonly HashSet<int> blocked = [];
    private readonly bool[] buttonsDownThisFrame = new bool[3];
    private int next;

    public InputScriptPlayer(InputScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        steps = script.Steps;
    }

    /// <summary>The screenshots due in the frame just advanced to, as file names in script order.</summary>
    public List<string> DueScreenshots { get; } = [];

    /// <summary>A quit step has been reached.</summary>
    public bool QuitDue { get; private set; }

    /// <summary>Every step has been played and no drag is still moving.</summary>
    public bool IsFinished => next >= steps.Count && waiting.Count == 0 && glides.Count == 0;

    /// <summary>Applies what is due at <paramref name="time"/> seconds into the script; call once before each frame.</summary>
    public void Advance(double time, InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        DueScreenshots.Clear();
        keysDownThisFrame.Clear();
        blocked.Clear();
        Array.Clear(buttonsDownThisFrame);
        bool anyButtonChanged = false;
        Vector2? pointer = null;

        for (int i = glides.Count - 1; i >= 0; i--)
        {
            InputScriptStep g = glides[i];
            double t = g.Duration <= 0 ? 1 : Math.Clamp((time - g.Time) / g.Duration, 0, 1);
            pointer = Vector2.Lerp(g.From, g.To, (float)t);
            if (t >= 1)
            {
                glides.RemoveAt(i);
            }
        }

        while (next < steps.Count && steps[next].Time <= time + Slack)
        {
            waiting.Add(next++);
        }

        for (int w = 0; w < waiting.Count && !QuitDue; w++)
        {
            InputScriptStep step = steps[waiting[w]];
            int resource = step.Action switch
            {
                InputScriptAction.KeyDown or InputScriptAction.KeyUp => (int)step.Key,
                InputScriptAction.Type or InputScriptAction.Screenshot or InputScriptAction.Quit => FreeResource,
                _ => PointerResource,
            };
            bool barrier = step.Action is InputScriptAction.Screenshot or InputScriptAction.Quit;
            bool waits = barrier ? w > 0 : blocked.Contains(resource) || step.Action switch
            {
                InputScriptAction.KeyUp => keysDownThisFrame.Contains(step.Key),
                InputScriptAction.ButtonUp => buttonsDownThisFrame[(int)step.Button],
                InputScriptAction.Move or InputScriptAction.Glide => anyButtonChanged,
                _ => false,
            };
            if (waits)
            {
                blocked.Add(resource);
                continue;
            }

            waiting.RemoveAt(w--);
            switch (step.Action)
            {
                case InputScriptAction.KeyDown:
                    input.SetKey(step.Key, true);
                    keysDownThisFrame.Add(step.Key);
                    break;
                case InputScriptAction.KeyUp:
                    input.SetKey(step.Key, false);
                    break;
                case InputScriptAction.Move:
                    pointer = step.To;
                    break;
                case InputScriptAction.ButtonDown:
                    input.SetButton(step.Button, true);
                    buttonsDownThisFrame[(int)step.Button] = true;
                    anyButtonChanged = true;
                    break;
                case InputScriptAction.ButtonUp:
                    input.SetButton(step.Button, false);
                    anyButtonChanged = true;
                    break;
                case InputScriptAction.Glide:
                    // A glide starts where the press was; it moves from the next frame on.
                    glides.Add(step with { Time = Math.Max(step.Time, time) });
                    break;
                case InputScriptAction.Wheel:
                    input.AddWheel(step.Amount);
                    break;
                case InputScriptAction.Type:
                    input.AddTypedText(step.Text);
                    break;
                case InputScriptAction.Screenshot:
                    DueScreenshots.Add(step.Text);
                    break;
                case InputScriptAction.Quit:
                    QuitDue = true;
                    waiting.Clear();
                    break;
            }
        }

        if (pointer is { } p)
        {
            input.SetPointer(p);
        }
    }
}
