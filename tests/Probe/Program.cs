using System.Globalization;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Probe;

/// <summary>
/// Writes to a preference store in a loop so a test can kill it mid-write.
/// <c>prefs-loop DIR</c>: each round sets "probe.value" to a large text made of one round number,
/// "probe.round" to the same number, and flushes both together.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "prefs-loop")
        {
            Console.Error.WriteLine("usage: DidovavoZE.Probe prefs-loop DIR");
            return 2;
        }

        using SqlitePreferenceStore store = SqlitePreferenceStore.Open(args[1]);
        int round = store.GetInt("probe.round");
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            round++;
            string text = round.ToString(CultureInfo.InvariantCulture);
            store.SetString("probe.value", string.Concat(Enumerable.Repeat(text + ";", 20_000)));
            store.SetInt("probe.round", round);
            store.Flush();
        }
    }
}
