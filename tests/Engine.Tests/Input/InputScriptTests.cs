/*
 * Covers the text scripts that play input into the game, from parsing to the frames they affect.
 * InputScript turns text into timed steps or refuses it with one error, and InputScriptPlayer
 * feeds the steps that are due into an InputState. Play joins the two to a UI fixture, advancing
 * the player before each host step, while InputLog writes down what each frame saw. Tests then
 * compare clicks or log entries with the script's times at 60 frames a second.
 */
using System.Numerics;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Tests.Shared;
using DidovavoZE.Tests.Ui;

namespace DidovavoZE.Tests.Input;

public sealed class InputScriptTests
{
    /// <summary>
    /// Frame index i is played at i / 60 s, so a step at 0.5 s falls on index 30, the 31st frame.
    /// </summary>
    private const double Step = 1.0 / 60.0;

    [Theory]
    [InlineData("1 jump", "Line 1: unknown action 'jump'; the actions are press, hold")]
    [InlineData("soon press W", "Line 1: 'soon' is not a time")]
    [InlineData("-1 press W", "is not a time")]
    [InlineData("99999999 quit", "times stop at 86400 seconds")]
    [InlineData("1", "an action must follow the time")]
    [InlineData("# a comment\n\n1 press", "Line 3: write it as: TIME press KEY.")]
    [InlineData("1 press Win", "'Win' is not a key")]
    [InlineData("1 press 12", "'12' is not a key")]
    [InlineData("1 hold W 0", "above 0")]
    [InlineData("1 click 10", "write it as: TIME click X Y [BUTTON].")]
    [InlineData("1 click 10 NaN", "'NaN' is not a number")]
    [InlineData("1 click 10 20 thumb", "'thumb' is not a mouse button")]
    [InlineData("1 drag 0 0 5 5 -1", "is not a length of time")]
    [InlineData("1 screenshot", "screenshot needs a file name")]
    [InlineData("1 type", "type needs the text to type")]
    [InlineData("1 quit now", "write it as: TIME quit.")]
    [InlineData("1 press A,B", "'A,B' is not a key")]
    [InlineData("1 press W,A", "'W,A' is not a key")]
    [InlineData("1 press 23", "'23' is not a key")]
    [InlineData("1 press None", "'None' is not a key")]
    [InlineData("1 press \u001b[2J", "Line 1: '\\u001B[2J' is not a key")]
    [InlineData("1 \u001b]0;owned\u0007", "unknown action '\\u001B]0;owned\\u0007'")]
    [InlineData("2 press W\n1 press A", "Line 2: the time '1' comes before the line before's 2")]
    [InlineData("1 screenshot shot", "'shot' is no PNG file name")]
    [InlineData("1 screenshot shot.jpg", "'shot.jpg' is no PNG file name")]
    public void A_bad_line_is_refused_with_its_number_and_what_to_write(string text, string expected)
    {
        Assert.False(InputScript.TryParse(text, out InputScript? script, out string error));

        Assert.Null(script);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        // The error quotes the script, so control characters must come out escaped, or a script
        // could send escape sequences to the terminal that prints the message.
        Assert.DoesNotContain(error, char.IsControl);
    }

    [Fact]
    public void A_key_is_one_name_in_any_case_and_times_may_repeat_or_count_from_the_line_before()
    {
        Assert.True(InputScript.TryParse("1 press leftshift\n1 press 7\n+0 press DIGIT7\n1.5 screenshot a/b.PNG", out InputScript? script, out string error), error);

        // Each press makes two steps, down and up, so three presses give six entries. A lone digit
        // means the digit key, and steps without a key carry Key.None and are left out.
        Assert.Equal([Key.LeftShift, Key.LeftShift, Key.Digit7, Key.Digit7, Key.Digit7, Key.Digit7], script!.Steps.Where(s => s.Key != Key.None).Select(s => s.Key));
        Assert.Equal("a/b.PNG", script.Steps[^1].Text);
    }

    /// <summary>
    /// Opening a named pipe without a writer can block, and a device may never come to an end, so
    /// these have to be recognised before any reading; ReadWithin wraps the call for that reason.
    /// </summary>
    [Theory]
    [InlineData("fifo", "is a named pipe, not a file.")]
    [InlineData("zero", "is a device, not a file.")]
    [InlineData("folder", "is a folder, not a file.")]
    public void A_script_that_is_no_file_is_refused_at_once_in_one_sentence(string kind, string problem)
    {
        string dir = Directory.CreateTempSubdirectory("dz-script").FullName;
        try
        {
            string path = OddFiles.Make(kind, Path.Combine(dir, "play"));

            (bool read, string error) = OddFiles.ReadWithin(() => (InputScript.TryReadFile(path, out _, out string e), e));

            Assert.False(read);
            Assert.Equal("The input script " + path + " " + problem, error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_scripted_click_presses_a_button_and_one_beside_it_does_not()
    {
        var ui = new UiFixture();
        int clicks = 0;
        Image image = UiFixture.Panel(ui.Root, "Engage", new Vector2(400f, 120f), new Vector2(0f, 300f));
        UiFixture.ButtonOn(image).OnClick.AddListener(() => clicks++);
        // Clicks are written in screen coordinates while the panel is placed in UI ones, so its
        // centre is converted first.
        Vector2 centre = ui.ScreenOf(new Vector2(0f, 300f));
        Play(ui, $"0.1 click {centre.X} {centre.Y}\n0.3 click {centre.X + 150} {centre.Y}\n0.5 click {centre.X} {centre.Y}", frames: 40);

        // The clicks at 0.1 and 0.5 s hit the centre; the one at 0.3 s lands 150 to the right and
        // must not count.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Presses_holds_and_clicks_due_together_are_each_seen_for_a_frame_in_order()
    {
        var ui = new UiFixture();
        InputLog log = ui.Runtime.Scene.CreateObject("Log").AddComponent<InputLog>();

        Play(ui, "0 press Space\n0 click 10 20\n0 click 30 40 right\n0 hold W 0.5", frames: 35);

        // Each release comes a frame after its press and where it was made; the right click moves only once the left is up.
        Assert.Equal(["down Space", "down W", "down Left @10,20"], log.Frames[0]);
        Assert.Equal(["up Space", "up Left @10,20"], log.Frames[1]);
        Assert.Equal(["down Right @30,40"], log.Frames[2]);
        Assert.Equal(["up Right @30,40"], log.Frames[3]);
        // The hold ends at 0.5 s, which is index 30; adding one gives the frame's number, 31.
        Assert.Equal(31, log.Frames.FindIndex(f => f.Contains("up W")) + 1);
    }

    [Fact]
    public void A_drag_presses_where_it_starts_glides_and_releases_where_it_ends()
    {
        var ui = new UiFixture();
        InputLog log = ui.Runtime.Scene.CreateObject("Log").AddComponent<InputLog>();

        // A relative time counts from the start of the line before, not from its end. The drag
        // starts at 0.1 s and the wheel turns at 0.6 s; counted from the drag's end it would be
        // 0.85 s, after the last of these 50 frames at about 0.82 s.
        Play(ui, "+0.1 drag 100 600 100 300 0.25\n+0.5 wheel 2\n+0 type héllo", frames: 50);

        List<Vector2> path = log.Positions.Where(p => p.Held).Select(p => p.At).ToList();
        Assert.Equal(new Vector2(100f, 600f), path[0]);
        // A quarter of a second is 15 frames; 14 leaves room for rounding at either end.
        Assert.True(path.Count >= 14, "the drag should last a quarter of a second");
        // Pairs each held position with the next one. Y shrinks upwards, and equal neighbours are
        // allowed.
        Assert.True(path.Zip(path.Skip(1)).All(p => p.Second.Y <= p.First.Y), "the pointer should only move up");
        Assert.Contains(log.Frames, f => f.Contains("up Left @100,300"));
        Assert.Contains(log.Frames, f => f.Contains("wheel 2") && f.Contains("typed héllo"));
    }

    [Fact]
    public void Screenshots_and_quit_fall_due_at_their_frames_and_nothing_after_quit_plays()
    {
        Assert.True(InputScript.TryParse("0.5 screenshot a.png\n0.5 screenshot b.png\n+0.25 quit\n1 press W", out InputScript? script, out string error), error);
        var player = new InputScriptPlayer(script!);
        var input = new InputState();
        List<(int Frame, string Shot)> shots = [];
        int frame = 0;
        for (; frame < 120 && !player.QuitDue; frame++)
        {
            // DueScreenshots is read after every Advance and holds only what that call made due,
            // or the shots would be listed again in later frames.
            player.Advance(frame * Step, input);
            shots.AddRange(player.DueScreenshots.Select(s => (frame, s)));
        }

        Assert.Equal([(30, "a.png"), (30, "b.png")], shots);
        // Quit is due at 0.5 + 0.25 = 0.75 s, index 45; the loop adds one more before it sees
        // QuitDue.
        Assert.Equal(46, frame);
        // Changes show only after BeginFrame, so without it a W that had been pressed too early
        // would go unnoticed.
        input.BeginFrame();
        Assert.False(input.IsHeld(Key.W));
    }

    /// <summary>
    /// The frame count must reach past the script's last step and any release that follows it,
    /// because the script has to be finished at the end. Advancing comes before stepping so that
    /// input due at a time is seen by that same frame.
    /// </summary>
    private static void Play(UiFixture ui, string text, int frames)
    {
        Assert.True(InputScript.TryParse(text, out InputScript? script, out string error), error);
        var player = new InputScriptPlayer(script!);
        for (int i = 0; i < frames; i++)
        {
            player.Advance(i * Step, ui.Runtime.Input);
            ui.Host.Step();
        }

        Assert.True(player.IsFinished);
    }

    /// <summary>What each frame's input state says changed.</summary>
    private sealed class InputLog : Component
    {
        private static readonly Key[] Keys = [Key.Space, Key.W];

        public List<List<string>> Frames { get; } = [];

        public List<(Vector2 At, bool Held)> Positions { get; } = [];

        protected internal override void OnUpdate()
        {
            InputState input = Runtime.Input;
            List<string> frame = [];
            // Entries follow this fixed order, keys first and then buttons, not the order in which
            // the input arrived; expected lists have to be written the same way.
            foreach (Key key in Keys)
            {
                if (input.WasPressed(key))
                {
                    frame.Add("down " + key);
                }

                if (input.WasReleased(key))
                {
                    frame.Add("up " + key);
                }
            }

            foreach (PointerButton button in Enum.GetValues<PointerButton>())
            {
                string at = " @" + input.PointerPosition.X + "," + input.PointerPosition.Y;
                if (input.WasPressed(button))
                {
                    frame.Add("down " + button + at);
                }

                if (input.WasReleased(button))
                {
                    frame.Add("up " + button + at);
                }
            }

            if (input.WheelDelta != 0f)
            {
                frame.Add("wheel " + input.WheelDelta);
            }

            if (input.TypedText.Length > 0)
            {
                frame.Add("typed " + input.TypedText);
            }

            // Quiet frames add an empty list too, which keeps the list index equal to the frame
            // index.
            Frames.Add(frame);
            Positions.Add((input.PointerPosition, input.IsHeld(PointerButton.Left)));
        }
    }
}
