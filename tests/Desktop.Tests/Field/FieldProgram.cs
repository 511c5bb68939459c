using System.Diagnostics;
using DidovavoZE.App;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Services.Imaging;
using DidovavoZE.Location;
using DidovavoZE.Persistence;

namespace DidovavoZE.Tests.Field;

/// <summary>The program as a child process over a data folder: a save to start from, the run, its screenshots and the save it left.</summary>
internal static class FieldProgram
{
    /// <summary>A save with the safety notice accepted, as a returning player has; the program opens on the terminal.</summary>
    public static void SaveAcceptedGame(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        WithStore(dataDir, () =>
        {
            AppState state = NewState();
            state.AcceptSafety();
            Assert.True(LocalSaveStore.TrySave(state), LocalSaveStore.LastSaveFailure);
            return state;
        });
    }

    public static AppState ReadSave(string dataDir) => WithStore(dataDir, () =>
    {
        AppState state = NewState();
        Assert.True(LocalSaveStore.TryLoad(state), LocalSaveStore.LastLoadFailure);
        return state;
    });

    public static (int Code, string Output) Run(params string[] args)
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

        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }

        return (p.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    public static FrameCapture Png(string path)
    {
        Assert.True(File.Exists(path), "the screenshot " + path + " should have been written");
        Assert.True(new SkiaImageDecoder().TryDecode(File.ReadAllBytes(path), ImageDecodeLimits.Assets, out var picture, out string error), error);
        int row = picture.Width * 4;
        byte[] rgba = new byte[picture.Pixels.Length];
        for (int y = 0; y < picture.Height; y++)
        {
            Buffer.BlockCopy(picture.Pixels, y * row, rgba, (picture.Height - 1 - y) * row, row);
        }

        return new FrameCapture(picture.Width, picture.Height, rgba);
    }

    /// <summary>The share of pixels of a region whose colour moved by more than a small amount between two pictures.</summary>
    public static double ChangedShare(FrameCapture a, FrameCapture b, int x, int y, int w, int h)
    {
        int changed = 0;
        for (int yy = y; yy < y + h; yy++)
        {
            for (int xx = x; xx < x + w; xx++)
            {
                (byte r1, byte g1, byte b1, _) = a.Pixel(xx, yy);
                (byte r2, byte g2, byte b2, _) = b.Pixel(xx, yy);
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 30)
                {
                    changed++;
                }
            }
        }

        return changed / (double)(w * h);
    }

    private static AppState NewState() =>
        new(GameBootstrap.DefaultSeed, new GeoCoordinate(GameBootstrap.DefaultOriginLatitude, GameBootstrap.DefaultOriginLongitude),
            requireDeviceMotionVerification: false);

    private static AppState WithStore(string dataDir, Func<AppState> job)
    {
        IPreferenceStore? previous = LocalSaveStore.Preferences;
        using SqlitePreferenceStore store = SqlitePreferenceStore.Open(dataDir);
        try
        {
            LocalSaveStore.Preferences = store;
            return job();
        }
        finally
        {
            LocalSaveStore.Preferences = previous;
        }
    }
}
