using DidovavoZE.App;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Services;
using DidovavoZE.Location;
using DidovavoZE.Persistence;

namespace DidovavoZE.Tests.Field;

/// <summary>The program's data folder around a run: a save to start from, the save it left and how much its screenshots differ.</summary>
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
