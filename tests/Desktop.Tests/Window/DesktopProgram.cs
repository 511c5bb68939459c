using System.Diagnostics;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Services.Imaging;

namespace DidovavoZE.Tests.Window;

/// <summary>The built program as a child process, and the screenshots it writes read back as frames.</summary>
internal static class DesktopProgram
{
    /// <summary>Runs the program with the arguments; its exit code and its output and error streams together, or -1 once the patience runs out.</summary>
    public static (int Code, string Output) Run(TimeSpan patience, params string[] args) =>
        Run(patience, new Dictionary<string, string?>(), args);

    /// <summary>As <see cref="Run(TimeSpan, string[])"/>, with the child's environment changed: a null value removes the variable.</summary>
    public static (int Code, string Output) Run(TimeSpan patience, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        using Process p = Start(environment, args);
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(patience))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out after " + patience.TotalSeconds + " seconds");
        }

        return (p.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    /// <summary>Starts the program with the arguments and the environment changed so (a null value removes the
    /// variable); its output and error streams are the caller's to read.</summary>
    public static Process Start(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DidovavoZE.Desktop.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach ((string name, string? value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return Process.Start(start)!;
    }

    /// <summary>A screenshot the program wrote, top row first as a frame read back from the window.</summary>
    public static FrameCapture ReadScreenshot(string path)
    {
        Assert.True(File.Exists(path), "the screenshot " + path + " should have been written");
        Assert.True(new SkiaImageDecoder().TryDecode(File.ReadAllBytes(path), ImageDecodeLimits.Assets, out var picture, out string error), error);

        // Textures keep the bottom row first; a frame read back keeps the top row first.
        int row = picture.Width * 4;
        byte[] rgba = new byte[picture.Pixels.Length];
        for (int y = 0; y < picture.Height; y++)
        {
            Buffer.BlockCopy(picture.Pixels, y * row, rgba, (picture.Height - 1 - y) * row, row);
        }

        return new FrameCapture(picture.Width, picture.Height, rgba);
    }
}
