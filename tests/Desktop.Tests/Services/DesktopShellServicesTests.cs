/*
 * Tests the desktop's address opener and window clipboard. The opener tests let a small shell
 * script stand in for the system's opener: RecordingProgram writes it, DesktopUrlOpener starts it,
 * and WaitForLines reads back the arguments it received. The scripts and records live in a
 * temporary folder made with the test object; xUnit makes a new object per test case, so one case
 * cannot see another's record.
 */
using DidovavoZE.Desktop.Services;
using DidovavoZE.Tests.Window;

namespace DidovavoZE.Tests.Services;

public sealed class DesktopShellServicesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("dz-opener").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void An_address_reaches_the_opener_as_one_argument_and_nothing_in_it_runs()
    {
        string marker = Path.Combine(dir, "ran");
        // If a shell read this address, the space would split it and the $(...) and backquoted
        // parts would run as commands, with touch leaving the marker file behind.
        string url = "https://example.org/help page?q=$(touch " + marker + ");x&y=`id`";
        var opener = new DesktopUrlOpener(RecordingProgram(out string record));

        Assert.True(opener.TryOpen(url, out string error), error);

        string[] received = WaitForLines(record);
        Assert.Equal([new Uri(url).AbsoluteUri], received);
        Assert.StartsWith("https://example.org/help%20page?q=$(touch%20", received[0], StringComparison.Ordinal);
        Assert.False(File.Exists(marker));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("example.org/privacy")]
    [InlineData("ftp://example.org/")]
    [InlineData("")]
    public void Anything_but_an_absolute_web_address_is_refused_without_starting_anything(string url)
    {
        var opener = new DesktopUrlOpener(RecordingProgram(out string record));

        Assert.False(opener.TryOpen(url, out string error));

        Assert.Equal("Only web addresses (http or https) are opened.", error);
        // A program started by mistake needs a moment to write its record, so its absence is
        // checked only after a pause.
        Thread.Sleep(50);
        Assert.False(File.Exists(record));
    }

    [Fact]
    public void A_missing_opener_is_a_sentence_not_a_crash()
    {
        var opener = new DesktopUrlOpener(Path.Combine(dir, "no-such-opener"));

        Assert.False(opener.TryOpen("https://example.org/", out string error));
        Assert.Contains("could not be started", error, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_window_clipboard_takes_text_and_refuses_what_it_cannot_hold()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        var clipboard = new DesktopClipboard();

        (bool copied, bool cut, string error) = WindowHarness.OnWindow(() =>
        {
            bool ok = clipboard.TrySetText("App version: 1.0 · Платформа", out _);
            // A NUL ends a C string, so a clipboard that took this text could keep only "before";
            // a refusal is wanted instead of a silent cut.
            bool partial = clipboard.TrySetText("before\0after", out string why);
            return (ok, partial, why);
        });

        Assert.True(copied);
        Assert.False(cut);
        Assert.Equal("The clipboard did not take the text.", error);
    }

    /// <summary>A program that writes each argument it gets on a line of its own.</summary>
    private string RecordingProgram(out string record)
    {
        record = Path.Combine(dir, "arguments.txt");
        string program = Path.Combine(dir, "opener.sh");
        // The lines gather in a .part file that is renamed at the end, so a reader polling for the
        // record finds it only when it is complete.
        File.WriteAllText(program, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '" + record + ".part'; done\nmv '" + record + ".part' '" + record + "'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return program;
    }

    private static string[] WaitForLines(string record)
    {
        // Waits at most 200 times 25 ms, or 5 seconds; if the record never appears, ReadAllLines
        // throws and the test fails.
        for (int i = 0; i < 200 && !File.Exists(record); i++)
        {
            Thread.Sleep(25);
        }

        return File.ReadAllLines(record);
    }
}
