using System.Globalization;
using DidovavoZE.App;
using DidovavoZE.Engine.Services;
using DidovavoZE.Location;
using DidovavoZE.Persistence;

namespace DidovavoZE.Probe;

/// <summary>
/// Writes in a loop so a test can kill it mid-write.
/// <c>prefs-loop DIR</c>: each round sets "probe.value" to a large text made of one round number,
/// "probe.round" to the same number, and flushes both together.
/// <c>save-loop DIR</c>: loads the game saved in DIR (if any), then each round sets the experience to the round
/// number, advances world time and saves through the local save store, printing "saved N" after each success.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args)
        {
            case ["prefs-loop", var dir]:
                PrefsLoop(dir);
                return 0;
            case ["save-loop", var dir]:
                SaveLoop(dir);
                return 0;
            default:
                Console.Error.WriteLine("usage: DidovavoZE.Probe prefs-loop DIR | save-loop DIR");
                return 2;
        }
    }

    private static void PrefsLoop(string dir)
    {
        using SqlitePreferenceStore store = SqlitePreferenceStore.Open(dir);
        int round = store.GetInt("probe.round");
        Ready();
        while (true)
        {
            round++;
            string text = round.ToString(CultureInfo.InvariantCulture);
            store.SetString("probe.value", string.Concat(Enumerable.Repeat(text + ";", 20_000)));
            store.SetInt("probe.round", round);
            store.Flush();
        }
    }

    private static void SaveLoop(string dir)
    {
        using SqlitePreferenceStore store = SqlitePreferenceStore.Open(dir);
        LocalSaveStore.Preferences = store;
        var state = new AppState(90210, new GeoCoordinate(42.6977, 23.3219), requireDeviceMotionVerification: false);
        state.PersistenceWriter = LocalSaveStore.TrySave;
        if (!LocalSaveStore.TryLoad(state))
        {
            state.AcceptSafety();
        }

        int round = state.Player.Experience;
        Ready();
        while (true)
        {
            round++;
            var player = state.Player;
            player.Restore(player.Health, player.Ammo, player.Supplies, round);
            state.TickWorld(0.5f);
            if (!LocalSaveStore.TrySave(state))
            {
                Console.Error.WriteLine("save failed: " + LocalSaveStore.LastSaveFailure);
                continue;
            }

            Console.Out.WriteLine("saved " + round.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    private static void Ready()
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
    }
}
