/*
 * Checks how start options and the data folder are judged, and which exit code and error text a
 * refusal gives. Parsing cases call DesktopOptions.Parse directly, while those about a whole start
 * use RunDesktop, which runs the built program as a child process and returns its exit code and
 * stderr; one case calls Program.Main in this process instead. Here 1 stands for a damaged
 * preferences file, 2 for a refused option or file or a missing display, and 3 for a data folder
 * in use.
 */
using System.Diagnostics;
using DidovavoZE.App;
using DidovavoZE.Desktop;
using DidovavoZE.Engine.Services;
using DidovavoZE.Tests.Shared;

namespace DidovavoZE.Tests.Startup;

public sealed class DesktopStartOptionsTests
{
    [Fact]
    public void The_game_scene_is_the_default_and_the_new_options_are_read()
    {
        DesktopOptions? plain = DesktopOptions.Parse([], out _);
        Assert.NotNull(plain);
        Assert.Equal(GameSceneKind.Game, plain.Scene);
        Assert.Null(plain.DeviceEmulationTrack);
        Assert.Null(plain.OverpassEndpoint);

        DesktopOptions? o = DesktopOptions.Parse(
            ["--scene", "prototype", "--device-emulation", "walk.gpx", "--overpass", "https://overpass.example.org/api/interpreter"], out string? error);

        Assert.True(o is not null, error);
        Assert.Equal(GameSceneKind.Prototype, o.Scene);
        // The track path comes back resolved against the current folder, whereas the endpoint is
        // kept as typed.
        Assert.Equal(Path.GetFullPath("walk.gpx"), o.DeviceEmulationTrack);
        Assert.Equal("https://overpass.example.org/api/interpreter", o.OverpassEndpoint);
        Assert.Equal(GameSceneKind.Game, DesktopOptions.Parse(["--scene", "game"], out _)?.Scene);
    }

    [Theory]
    [InlineData("--scene", "menu", "--scene needs a scene name: game or prototype.")]
    [InlineData("--scene", "", "--scene needs a scene name: game or prototype.")]
    [InlineData("--device-emulation", "", "--device-emulation needs a GPX track file.")]
    [InlineData("--overpass", "http://overpass.example.org/api/interpreter", OverpassRefusal)]
    [InlineData("--overpass", "/api/interpreter", OverpassRefusal)]
    [InlineData("--overpass", "overpass.example.org/api/interpreter", OverpassRefusal)]
    [InlineData("--overpass", "ftp://overpass.example.org/", OverpassRefusal)]
    [InlineData("--overpass", "file:///etc/passwd", OverpassRefusal)]
    [InlineData("--overpass", "", OverpassRefusal)]
    [InlineData("--data-dir", "--scene", "--data-dir needs a folder.")]
    [InlineData("--input-script", "--frames", "--input-script needs a script file.")]
    [InlineData("--screenshot", "shot", ScreenshotRefusal)]
    [InlineData("--screenshot", "shot.jpg", ScreenshotRefusal)]
    [InlineData("--screenshot", "shots/.png", ScreenshotRefusal)]
    public void Bad_start_options_are_refused_with_a_sentence(string flag, string value, string sentence)
    {
        // An empty value stands for a flag given last with nothing after it. Otherwise the
        // trailing "game" gives a following option a value of its own: in "--data-dir --scene
        // game" the complaint must be about the missing folder, not about a --scene without a
        // name.
        string[] args = value.Length == 0 ? [flag] : [flag, value, "game"];

        Assert.Null(DesktopOptions.Parse(args, out string? error));
        Assert.Equal(sentence, error);
    }

    [Fact]
    public void A_screenshot_is_a_png_whatever_the_case_of_its_extension_and_a_folder_may_be_named_like_an_option()
    {
        // The leading "./" is what lets a folder be called "--scene": the bare word after
        // --data-dir is taken for the next option and refused.
        DesktopOptions? o = DesktopOptions.Parse(["--screenshot", "shots/Last.PNG", "--data-dir", "./--scene"], out string? error);

        Assert.True(o is not null, error);
        Assert.Equal(Path.GetFullPath("shots/Last.PNG"), o.ScreenshotPath);
        // Unlike the screenshot path, the data folder is kept as it was typed.
        Assert.Equal("./--scene", o.DataDir);
    }

    [Theory]
    [InlineData("--input-script", "fifo", "The input script {0} is a named pipe, not a file.")]
    [InlineData("--input-script", "zero", "The input script {0} is a device, not a file.")]
    [InlineData("--input-script", "folder", "The input script {0} is a folder, not a file.")]
    [InlineData("--device-emulation", "fifo", "The track file \"{0}\" is a named pipe, not a file.")]
    [InlineData("--device-emulation", "zero", "The track file \"{0}\" is a device, not a file.")]
    [InlineData("--device-emulation", "folder", "The track file \"{0}\" is a folder, not a file.")]
    public void An_option_file_that_is_no_file_stops_the_start_with_one_sentence_and_exit_code_2(string option, string kind, string sentence)
    {
        string dir = Directory.CreateTempSubdirectory("dz-odd-option").FullName;
        try
        {
            // The path that Make returns, not the one passed to it, goes on the command line and
            // into the expected sentence, as the two may differ. The run goes through ReadWithin
            // because opening a named pipe that has no writer can block.
            string path = OddFiles.Make(kind, Path.Combine(dir, "given"));

            (int code, string stderr) = OddFiles.ReadWithin(() => RunDesktop(option, path, "--frames", "1", "--data-dir", Path.Combine(dir, "data")));

            Assert.Equal(2, code);
            // Comparing the whole of stderr, less its last newline, also proves that nothing else
            // was printed, such as a stack trace.
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, sentence, path), stderr.TrimEnd('\n'));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_preference_file_that_is_no_database_stops_the_start_with_what_to_do_and_is_left_as_it_was()
    {
        string dir = Directory.CreateTempSubdirectory("dz-damaged").FullName;
        try
        {
            string file = Path.Combine(dir, SqlitePreferenceStore.FileName);
            // The bytes run 0, 13, 26 and so on, wrapping after 247 to 4. An SQLite database
            // begins with the text "SQLite format 3", so this cannot pass for one, and the fixed
            // pattern lets the end of the test show that no byte was changed.
            byte[] damaged = [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 13 % 256))];
            File.WriteAllBytes(file, damaged);

            (int code, string stderr) = RunDesktop("--data-dir", dir, "--frames", "1");

            Assert.Equal(1, code);
            Assert.StartsWith("The preferences file " + file + " is damaged or is not a database", stderr, StringComparison.Ordinal);
            Assert.Contains("the file was left as it is. To start afresh, move it out of " + dir, stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("SQLite Error", stderr, StringComparison.Ordinal);
            Assert.Equal(damaged, File.ReadAllBytes(file));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_hand_edited_preference_row_is_reported_once_and_the_start_goes_on()
    {
        string dir = Directory.CreateTempSubdirectory("dz-hand-edited").FullName;
        try
        {
            using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(dir))
            {
                // Writing through the store first creates the file with its preferences table,
                // which the raw INSERT below relies on; the store is then closed before the edit.
                store.SetInt("DidovavoZE.Controls.Scale", 2);
                store.Flush();
            }

            // With pooling on, the disposed connection could keep the file open in this process
            // while the child starts.
            using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dir, SqlitePreferenceStore.FileName) + ";Pooling=False"))
            {
                connection.Open();
                using var edit = connection.CreateCommand();
                // 1099511627776 is 2 to the power of 40, far above the largest int, 2147483647, so
                // the row cannot be read back as the int the store wrote.
                edit.CommandText = "INSERT OR REPLACE INTO preferences VALUES ('DidovavoZE.Controls.Scale', 1099511627776, '1');";
                edit.ExecuteNonQuery();
            }

            // The child's display leads nowhere, so a start that gets past the preferences ends at the window.
            (int code, string stderr) = RunDesktop("--data-dir", dir, "--frames", "1");

            // This 2 comes from the missing display, as the message checked below confirms; a
            // start stopped by a damaged preferences file would give 1.
            Assert.Equal(2, code);
            string[] lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Assert.Single fails on no match as well as on several, so it is what proves the row
            // is reported exactly once.
            Assert.Equal(
                "DidovavoZE could not read a row of " + Path.Combine(Path.GetFullPath(dir), SqlitePreferenceStore.FileName)
                + " (DidovavoZE.Controls.Scale); it counts as unset, and the file is left as it is.",
                Assert.Single(lines, l => l.Contains("could not read", StringComparison.Ordinal)));
            Assert.Contains(DisplayCheck.NoDisplayMessage, lines);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_program_refuses_a_plain_http_endpoint_with_exit_code_2()
    {
        // Main runs in this process, so its message is caught by swapping Console.Error. That
        // writer is shared by the whole process and has to be put back even when the assertion
        // fails.
        var errors = new StringWriter();
        TextWriter original = Console.Error;
        Console.SetError(errors);
        try
        {
            Assert.Equal(2, Program.Main(["--overpass", "http://overpass.example.org/api/interpreter"]));
        }
        finally
        {
            Console.SetError(original);
        }

        Assert.StartsWith(OverpassRefusal, errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_launch_on_a_data_folder_in_use_is_refused_with_one_sentence_and_exit_code_3()
    {
        string dir = Directory.CreateTempSubdirectory("dz-second-launch").FullName;
        try
        {
            string stderr;
            int code;
            // The store must stay open until the child has ended: it plays the running copy of the
            // game, and once it is disposed the folder no longer counts as in use.
            using (SqlitePreferenceStore running = SqlitePreferenceStore.Open(dir))
            {
                (code, stderr) = RunDesktop("--data-dir", dir, "--frames", "1");
            }

            Assert.Equal(DesktopOptions.FolderInUseExitCode, code);
            Assert.Equal(DesktopOptions.FolderInUseMessage(dir), stderr.TrimEnd('\n'));
            // The code above is compared with a constant; this line ties the number 3 to what the
            // usage text promises.
            Assert.Contains("3 another copy of the game is using the data folder", DesktopOptions.Usage, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // The child gets a display name that leads nowhere: a refused launch never looks at it, and one that were let
    // through would stop at the window with the no-display status instead of passing.
    private static (int Code, string Stderr) RunDesktop(params string[] args)
    {
        // Reuses the program that hosts these tests, falling back to dotnet from the path. The dll
        // has to be the first argument, since the host takes it as the application to run and
        // passes the rest on.
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = ":65000";
        // Without this, a desktop session's Wayland display could still give the child a window
        // despite the dead DISPLAY.
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DidovavoZE.Desktop.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using Process p = Process.Start(start)!;
        // Both pipes must be drained at once. If stderr were read to its end while nobody read
        // stdout, a child that filled the stdout pipe would block, and so would this method.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        // ExitCode may be read only after the process has ended.
        p.WaitForExit();
        _ = stdout.Result;
        return (p.ExitCode, stderr);
    }

    private const string ScreenshotRefusal = "--screenshot writes a PNG picture: give it a file name that ends in .png, such as shot.png.";

    private const string OverpassRefusal =
        "--overpass needs an absolute https address, such as https://overpass.example.org/api/interpreter.";
}
