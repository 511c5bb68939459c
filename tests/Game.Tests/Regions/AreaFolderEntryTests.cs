/*
 * Puts named pipes and symbolic links where the area stores expect plain files, then checks how
 * loads and writes react. The read theory makes a pipe with the native mkfifo, in the folder
 * itself or behind a link, and runs the load as a task so that a blocked open ends as a failure,
 * not a hang. The write theory plants a link at a written path and calls Write, which picks the
 * store step by file name and reads the result back. A second temporary folder holds the link
 * targets and shows whether a write got out.
 */
using System.Runtime.InteropServices;
using System.Text;
using DidovavoZE.Location;
using static DidovavoZE.Tests.Regions.OsmFixtures;

namespace DidovavoZE.Tests.Regions;

/// <summary>What else than a plain file may stand at the paths of the area folder: a named pipe, a link to one, or a
/// link planted to carry a write out of the folder.</summary>
public sealed class AreaFolderEntryTests : IDisposable
{
    private const double Now = 1_798_329_600;

    /// <summary>
    /// xUnit builds a new instance for each theory row, so a row starts with two empty folders and
    /// Dispose removes them after it.
    /// </summary>
    private readonly TemporaryFolder folder = new();
    private readonly TemporaryFolder outside = new();

    public void Dispose()
    {
        folder.Dispose();
        outside.Dispose();
    }

    public static TheoryData<string, bool> PipeEntries => new()
    {
        { RegionCacheStore.CurrentPackFileName, false },
        { RegionCacheStore.PendingPackFileName, false },
        { RegionRequestBudget.RequestBudgetFileName, false },
        { RegionCacheStore.CurrentPackFileName, true },
        { RegionRequestBudget.RequestBudgetFileName, true },
    };

    [SkippableTheory]
    [MemberData(nameof(PipeEntries))]
    public void A_pipe_at_a_read_path_reads_as_absent_without_waiting_for_a_writer(string name, bool throughLink)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes as on Linux");
        var pipe = throughLink ? outside.File("pipe") : folder.File(name);
        Assert.Equal(0, MakePipe(pipe, 0b110_000_000));
        if (throughLink)
        {
            File.CreateSymbolicLink(folder.File(name), pipe);
        }

        var path = folder.File(name);
        // Both branches give true for "absent": a budget with no next attempt set, or a pack read
        // that returns false.
        var read = Task.Run(() => name == RegionRequestBudget.RequestBudgetFileName
            ? RegionRequestBudget.Load(path, Now).NextAttemptUtc == 0
            : !RegionCacheStore.TryRead(path, out _));
        // Opening a pipe for reading normally blocks until something opens its writing end.
        // Without this bound such a load would hang the whole run.
        if (!read.Wait(TimeSpan.FromSeconds(20)))
        {
            // Let the blocked reader go before failing.
            using (new FileStream(pipe, FileMode.Open, FileAccess.Write))
            {
            }

            Assert.Fail("The read waited for a writer to the pipe.");
        }

        // Absent: no pack, and a new budget rather than the rest a malformed file gets.
        Assert.True(read.Result);
    }

    public static TheoryData<string> WrittenEntries => new()
    {
        RegionCacheStore.CurrentPackFileName + RegionCacheStore.TemporarySuffix,
        RegionCacheStore.PendingPackFileName + RegionCacheStore.TemporarySuffix,
        OfflineAreaPrivacyStore.PausedFileName,
        RegionRequestBudget.RequestBudgetFileName,
    };

    [SkippableTheory]
    [MemberData(nameof(WrittenEntries))]
    public void A_link_planted_at_a_written_path_is_replaced_and_its_target_left_alone(string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "symbolic links");
        var target = outside.File("victim.txt");
        File.WriteAllText(target, "not the game's");
        File.CreateSymbolicLink(folder.File(name), target);
        var dangling = outside.File("never-made.txt");

        Assert.True(Write(name), name);

        Assert.Equal("not the game's", File.ReadAllText(target));
        Assert.Equal(["victim.txt"], outside.Names);
        // The links must have been replaced by plain files. Content alone would not show this,
        // because reading through a surviving link looks the same.
        Assert.All(folder.Names, entry => Assert.Null(new FileInfo(folder.File(entry)).LinkTarget));

        // A link to nowhere is no way out either.
        File.Delete(folder.File(name));
        // For a pack the temporary name is already gone after a successful write. File.Delete
        // accepts a missing file, so the same two steps serve every row.
        File.CreateSymbolicLink(folder.File(name), dangling);
        Assert.True(Write(name), name);
        Assert.False(File.Exists(dangling));
    }

    /// <summary>Runs the store step that writes the entry of that name.</summary>
    private bool Write(string name)
    {
        if (name == OfflineAreaPrivacyStore.PausedFileName)
        {
            var cleared = OfflineAreaPrivacyStore.TryClearDownloadedMaps(folder.Path, out _);
            Assert.Equal("1", File.ReadAllText(folder.File(name), Encoding.UTF8));
            return cleared;
        }

        if (name == RegionRequestBudget.RequestBudgetFileName)
        {
            var saved = new RegionRequestBudget { NextAttemptUtc = Now }.TrySave(folder.File(name));
            Assert.Equal(Now, RegionRequestBudget.Load(folder.File(name), Now).NextAttemptUtc);
            return saved;
        }

        // The names left are temporary names of packs. Cutting the suffix gives the pack path to
        // hand to TryReplace, which is expected to meet the planted link on its way.
        var pack = folder.File(name[..^RegionCacheStore.TemporarySuffix.Length]);
        var envelope = new RegionCacheEnvelope { Region = new RegionBounds(1067, 388), OsmXml = Answer(Node(1, 42.70, 23.30, ("shop", "kiosk"))) };
        var replaced = RegionCacheStore.TryReplace(pack, envelope);
        Assert.True(RegionCacheStore.TryRead(pack, out _));
        return replaced;
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure. The library is bound at the first call, so the skip
    /// for other systems has to come before it.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakePipe([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
