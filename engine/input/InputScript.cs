using System.Globalization;
using System.Numerics;
using System.Text;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Engine.Input;

/// <summary>
/// A file of timed input for tests: keys, pointer moves, clicks and drags at window pixels (x right, y
/// down from the top-left corner), and points at which to take a screenshot. One step a line:
/// <code>
/// # comment
/// TIME press KEY                       key down for one frame
/// TIME hold KEY SECONDS                key held that long
/// TIME keydown KEY / TIME keyup KEY
/// TIME move X Y                        pointer to (X, Y)
/// TIME click X Y [left|right|middle]   press and release there, one frame apart
/// TIME mousedown X Y [BUTTON] / TIME mouseup [BUTTON]
/// TIME drag X1 Y1 X2 Y2 SECONDS [BUTTON]
/// TIME wheel AMOUNT                    positive scrolls up
/// TIME type TEXT...                    characters typed (the rest of the line)
/// TIME screenshot FILE.png             PNG of the frame (relative to the script's folder)
/// TIME quit
/// </code>
/// TIME is seconds from the start ("1.5"), never before the line before's, or "+SECONDS" after the line before.
/// KEY is one key name (W, Space, Enter, Escape, Up, LeftShift, F1, 0 to 9, ...). Steps due at the same time keep
/// their order.
/// </summary>
public sealed class InputScript
{
    /// <summary>The largest script read, in characters.</summary>
    public const int MaxLength = 1 << 20;

    private const double MaxTime = 86_400;
    private const float MaxCoordinate = 100_000f;

    private static readonly string Verbs = "press, hold, keydown, keyup, move, click, mousedown, mouseup, drag, wheel, type, screenshot, quit";

    private static readonly Dictionary<string, Key> KeysByName = Enum.GetValues<Key>()
        .Where(static k => k != Key.None)
        .ToDictionary(static k => k.ToString(), static k => k, StringComparer.OrdinalIgnoreCase);

    private InputScript(List<InputScriptStep> steps) => Steps = steps;

    /// <summary>The primitive steps, in time order.</summary>
    public IReadOnlyList<InputScriptStep> Steps { get; }

    /// <summary>
    /// Reads a script file; screenshot names are taken relative to its folder. Only a regular file (or a link to one)
    /// is read, and no more of it than a script may hold, so a pipe or a device named by mistake is refused at once.
    /// </summary>
    public static bool TryReadFile(string path, out InputScript? script, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        script = null;
        string shownPath = PrintableText.Of(path, 200);

        // UTF-8 takes at most four bytes a character.
        if (!RegularFileReader.TryReadAllBytes(path, MaxLength * 4, out byte[]? bytes, out string problem))
        {
            error = "The input script " + shownPath + " " + problem + ".";
            return false;
        }

        string text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        if (!TryParse(text, folder, out script, out error))
        {
            error = "The input script " + shownPath + " is not valid. " + error;
            return false;
        }

        return true;
    }

    /// <summary>Reads a script's text; screenshot names stay as written.</summary>
    public static bool TryParse(string text, out InputScript? script, out string error) => TryParse(text, null, out script, out error);

    private static bool TryParse(string text, string? folder, out InputScript? script, out string error)
    {
        ArgumentNullException.ThrowIfNull(text);
        script = null;
        if (text.Length > MaxLength)
        {
            error = "It is longer than " + MaxLength + " characters.";
            return false;
        }

        List<InputScriptStep> steps = [];
        double previous = 0;
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            if (!TryParseLine(line, n + 1, previous, folder, steps, out previous, out error))
            {
                error = "Line " + (n + 1).ToString(CultureInfo.InvariantCulture) + ": " + error;
                return false;
            }
        }

        // Stable: steps due together keep the order in which they were written.
        List<InputScriptStep> ordered = [.. steps.Select((s, i) => (s, i)).OrderBy(p => p.s.Time).ThenBy(p => p.i).Select(p => p.s)];
        script = new InputScript(ordered);
        error = string.Empty;
        return true;
    }

    private static bool TryParseLine(string line, int number, double previous, string? folder, List<InputScriptStep> steps, out double time, out string error)
    {
        string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        time = previous;
        if (!TryTime(words[0], previous, out time, out error))
        {
            return false;
        }

        if (words.Length < 2)
        {
            error = "an action must follow the time; the actions are " + Verbs + ".";
            return false;
        }

        string verb = words[1].ToLowerInvariant();
        string[] args = words[2..];
        string rest = RestAfter(line, 2);
        double t = time;
        switch (verb)
        {
            case "press" or "keydown" or "keyup":
                if (!Count(args, 1, 1, verb + " KEY", out error) || !TryKey(args[0], out Key key, out error))
                {
                    return false;
                }

                if (verb != "keyup")
                {
                    steps.Add(new InputScriptStep(t, InputScriptAction.KeyDown, number, Key: key));
                }

                if (verb != "keydown")
                {
                    steps.Add(new InputScriptStep(t, InputScriptAction.KeyUp, number, Key: key));
                }

                return true;
            case "hold":
                if (!Count(args, 2, 2, "hold KEY SECONDS", out error) || !TryKey(args[0], out Key held, out error)
                    || !TryDuration(args[1], positive: true, out double seconds, out error))
                {
                    return false;
                }

                steps.Add(new InputScriptStep(t, InputScriptAction.KeyDown, number, Key: held));
                steps.Add(new InputScriptStep(t + seconds, InputScriptAction.KeyUp, number, Key: held));
                return true;
            case "move":
                if (!Count(args, 2, 2, "move X Y", out error) || !TryPoint(args, 0, out Vector2 to, out error))
                {
                    return false;
                }

                steps.Add(new InputScriptStep(t, InputScriptAction.Move, number, To: to));
                return true;
            case "click" or "mousedown":
                if (!Count(args, 2, 3, verb + " X Y [BUTTON]", out error) || !TryPoint(args, 0, out Vector2 at, out error)
                    || !TryButton(args, 2, out PointerButton button, out error))
                {
                    return false;
                }

                steps.Add(new InputScriptStep(t, InputScriptAction.Move, number, To: at));
                steps.Add(new InputScriptStep(t, InputScriptAction.ButtonDown, number, Button: button));
                if (verb == "click")
                {
                    steps.Add(new InputScriptStep(t, InputScriptAction.ButtonUp, number, Button: button));
                }

                return true;
            case "mouseup":
                if (!Count(args, 0, 1, "mouseup [BUTTON]", out error) || !TryButton(args, 0, out PointerButton up, out error))
                {
                    return false;
                }

                steps.Add(new InputScriptStep(t, InputScriptAction.ButtonUp, number, Button: up));
                return true;
            case "drag":
                if (!Count(args, 5, 6, "drag X1 Y1 X2 Y2 SECONDS [BUTTON]", out error) || !TryPoint(args, 0, out Vector2 from, out error)
                    || !TryPoint(args, 2, out Vector2 end, out error) || !TryDuration(args[4], positive: false, out double over, out error)
                    || !TryButton(args, 5, out PointerButton dragged, out error))
                {
                    return false;
                }

                steps.Add(new InputScriptStep(t, InputScriptAction.Move, number, To: from));
                steps.Add(new InputScriptStep(t, InputScriptAction.ButtonDown, number, Button: dragged));
                steps.Add(new InputScriptStep(t, InputScriptAction.Glide, number, From: from, To: end, Duration: over));
                steps.Add(new InputScriptStep(t + over, InputScriptAction.Move, number, To: end));
                steps.Add(new InputScriptStep(t + over, InputScriptAction.ButtonUp, number, Button: dragged));
                return true;
            case "wheel":
                if (!Count(args, 1, 1, "wheel AMOUNT", out error) || !TryNumber(args[0], out float amount, out error))
                {
                    return false;
                }

                steps.Add(new InputScriptStep(t, InputScriptAction.Wheel, number, Amount: amount));
                return true;
            case "type":
                if (rest.Length == 0)
                {
                    error = "type needs the text to type.";
                    return false;
                }

                steps.Add(new InputScriptStep(t, InputScriptAction.Type, number, Text: rest));
                return true;
            case "screenshot":
                if (rest.Length == 0)
                {
                    error = "screenshot needs a file name.";
                    return false;
                }

                if (!IsPngName(rest))
                {
                    error = Quote(rest) + " is no PNG file name; a screenshot is a PNG: write a name that ends in .png.";
                    return false;
                }

                string file = folder is null ? rest : Path.GetFullPath(Path.Combine(folder, rest));
                steps.Add(new InputScriptStep(t, InputScriptAction.Screenshot, number, Text: file));
                return true;
            case "quit":
                if (!Count(args, 0, 0, "quit", out error))
                {
                    return false;
                }

                steps.Add(new InputScriptStep(t, InputScriptAction.Quit, number));
                return true;
            default:
                error = "unknown action " + Quote(words[1]) + "; the actions are " + Verbs + ".";
                return false;
        }
    }

    private static string RestAfter(string line, int words)
    {
        int i = 0;
        for (int w = 0; w < words; w++)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i]))
            {
                i++;
            }

            while (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                i++;
            }
        }

        return line[i..].Trim();
    }

    private static bool Count(string[] args, int min, int max, string usage, out string error)
    {
        error = args.Length < min || args.Length > max ? "write it as: TIME " + usage + "." : string.Empty;
        return error.Length == 0;
    }

    private static bool TryTime(string word, double previous, out double time, out string error)
    {
        bool relative = word.StartsWith('+');
        if (!double.TryParse(relative ? word[1..] : word, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value)
            || !double.IsFinite(value))
        {
            time = previous;
            error = Quote(word) + " is not a time; write seconds such as 1.5, or +0.5 for half a second after the line before.";
            return false;
        }

        time = relative ? previous + value : value;
        if (time < previous)
        {
            // Steps are played in time order: a line earlier than the one before would silently jump back.
            error = "the time " + Quote(word) + " comes before the line before's " + previous.ToString(CultureInfo.InvariantCulture)
                + "; write the lines in time order, or +SECONDS after the line before.";
            return false;
        }

        error = time > MaxTime ? "times stop at " + MaxTime.ToString(CultureInfo.InvariantCulture) + " seconds." : string.Empty;
        return error.Length == 0;
    }

    private static bool TryDuration(string word, bool positive, out double seconds, out string error)
    {
        bool ok = double.TryParse(word, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds)
            && double.IsFinite(seconds) && seconds <= MaxTime && (!positive || seconds > 0);
        error = ok ? string.Empty : Quote(word) + " is not a length of time in seconds" + (positive ? " above 0." : ".");
        return ok;
    }

    private static bool TryNumber(string word, out float value, out string error)
    {
        bool ok = float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value) && MathF.Abs(value) <= MaxCoordinate;
        error = ok ? string.Empty : Quote(word) + " is not a number.";
        return ok;
    }

    private static bool TryPoint(string[] args, int at, out Vector2 point, out string error)
    {
        point = default;
        if (!TryNumber(args[at], out float x, out error) || !TryNumber(args[at + 1], out float y, out error))
        {
            return false;
        }

        point = new Vector2(x, y);
        return true;
    }

    private static bool TryButton(string[] args, int at, out PointerButton button, out string error)
    {
        button = PointerButton.Left;
        error = string.Empty;
        if (args.Length <= at)
        {
            return true;
        }

        switch (args[at].ToLowerInvariant())
        {
            case "left":
                return true;
            case "right":
                button = PointerButton.Right;
                return true;
            case "middle":
                button = PointerButton.Middle;
                return true;
            default:
                error = Quote(args[at]) + " is not a mouse button; write left, right or middle.";
                return false;
        }
    }

    private static bool TryKey(string word, out Key key, out string error)
    {
        error = string.Empty;
        if (word.Length == 1 && char.IsAsciiDigit(word[0]))
        {
            key = Key.Digit0 + (word[0] - '0');
            return true;
        }

        // One key by its name: no numbers, no lists of names.
        if (KeysByName.TryGetValue(word, out key))
        {
            return true;
        }

        key = Key.None;
        error = Quote(word) + " is not a key; write a key name such as W, Space, Enter, Escape, Up, LeftShift, F1 or 0 to 9.";
        return false;
    }

    /// <summary>Screenshots are PNG pictures, and their names say so.</summary>
    public static bool IsPngName(string path) =>
        Path.GetFileNameWithoutExtension(path).Length > 0 && string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase);

    /// <summary>A word of the script as an error shows it: quoted, control characters escaped, cut when long.</summary>
    private static string Quote(string word) => "'" + PrintableText.Of(word) + "'";
}
