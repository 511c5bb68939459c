/*
 * Starts a probe process fifty times on one shared directory, kills it after a short random delay,
 * and then opens the store it left behind. The round number ties both sides together: the child
 * prints "saved N", and the loaded player's Experience must be N or N + 1. The backup save must
 * hold the round before the loaded one. Since the directory is kept between kills, rounds are
 * expected to go on from one child to the next.
 */
using System.Diagnostics;
using System.Globalization;
using DidovavoZE.Engine.Services;
using DidovavoZE.Persistence;

namespace DidovavoZE.Tests.Persistence;

/// <summary>A child process saves the game in a loop and is killed at random moments: every kill leaves a save
/// that loads whole, the last one saved or the one being written, never a torn one.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class SaveKillTests : IDisposable
{
    private readonly SaveStoreRig rig = new();

    private readonly string dir = Path.Combine(Path.GetTempPath(), "didovavoze-save-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Each pass of the test disposes its store, so this process no longer holds the database
        // open when the directory is removed.
        rig.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_save_killed_at_any_moment_loads_the_last_or_the_next_round()
    {
        // The fixed seed repeats the same delays on each run, though the point in a save that a
        // kill hits still depends on timing.
        var random = new Random(11);
        var lastLoaded = 0;
        for (var kill = 0; kill < 50; kill++)
        {
            int lastPrinted;
            using (var child = StartProbe())
            {
                Assert.Equal("ready", child.StandardOutput.ReadLine());

                // Kill inside the steady loop, once the first save of this run is through.
                var first = child.StandardOutput.ReadLine();
                Assert.True(first?.StartsWith("saved ", StringComparison.Ordinal) == true, $"kill {kill}: the child said {first}");
                Thread.Sleep(random.Next(0, 60));
                child.Kill();
                child.WaitForExit();
                // The child may have printed more lines before it died, so the rest of its output
                // is read after it exits and the last number counts: "saved 7", "saved 8" gives 8.
                lastPrinted = (first + "\n" + child.StandardOutput.ReadToEnd())
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries)
                    .Select(line => int.Parse(line["saved ".Length..], CultureInfo.InvariantCulture))
                    .Last();
            }

            using var store = SqlitePreferenceStore.Open(dir);
            // Preferences is static, so it must point at the newly opened store before the load.
            LocalSaveStore.Preferences = store;
            var state = SaveStoreRig.NewState();
            // Taken before the load, so the checks below see the backup as the kill left it.
            var backup = store.GetString(LocalSaveStore.BackupSaveKey);
            Assert.True(LocalSaveStore.TryLoad(state), $"kill {kill}: {LocalSaveStore.LastLoadFailure}");
            Assert.Equal(LocalSaveLoadSource.Primary, LocalSaveStore.LastLoadSource);
            var round = state.Player.Experience;
            // A kill can fall between the finished save and its printed line, which leaves N + 1
            // on disk while N was the last number printed.
            Assert.True(round == lastPrinted || round == lastPrinted + 1, $"kill {kill}: loaded round {round} after round {lastPrinted} was saved");

            Assert.True(LocalSaveStore.TryDeserializeEnvelope(backup, SaveStoreRig.NewState(), out var previous, out var error), $"kill {kill}: backup {error}");
            // Round 1 has no earlier round to back up, so a backup that also holds round 1 is
            // accepted there.
            Assert.True(previous!.Payload.Experience == round - 1 || (round == 1 && previous.Payload.Experience == 1),
                $"kill {kill}: backup holds round {previous.Payload.Experience} beside {round}");
            lastLoaded = round;
        }

        // Each of the fifty children reported at least one save, so a lower number would mean that
        // rounds were lost or started over.
        Assert.True(lastLoaded >= 50, $"the child saved only {lastLoaded} rounds");
    }

    private Process StartProbe()
    {
        // The probe is a dll passed as the first argument, so the program started here has to be
        // the dotnet host.
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DidovavoZE.Probe.dll"));
        start.ArgumentList.Add("save-loop");
        start.ArgumentList.Add(dir);
        return Process.Start(start)!;
    }
}
