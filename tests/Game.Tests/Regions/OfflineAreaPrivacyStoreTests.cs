/*
 * Checks how downloaded maps are cleared and how the marker file that pauses further downloads is
 * set, read and removed. The tests fill a temporary folder, call the store's static methods on its
 * path and compare the returned flag, the message for the player and what is left on disk. The
 * marker is the only state that links clearing, the paused check and resuming, so a pause lasts
 * until the marker goes. Messages and marker content are compared literally, so a change to either
 * must be made here too.
 */
using DidovavoZE.Location;

namespace DidovavoZE.Tests.Regions;

public class OfflineAreaPrivacyStoreTests
{
    private static void Seed(TemporaryFolder folder)
    {
        // Two files beyond the downloaded ones are seeded because clearing has to leave them: the
        // request budget, so that clearing does not reset the download limits, and an unrelated
        // save. The content "x" is no valid pack, so deletion must go by name.
        foreach (var name in OfflineAreaPrivacyStore.DownloadedFiles.Append(RegionRequestBudget.RequestBudgetFileName).Append("save.json"))
        {
            File.WriteAllText(folder.File(name), "x");
        }
    }

    [Fact]
    public void Clearing_deletes_every_downloaded_file_and_pauses_downloads()
    {
        using var folder = new TemporaryFolder();
        Seed(folder);

        Assert.True(OfflineAreaPrivacyStore.TryClearDownloadedMaps(folder.Path, out var reason));

        Assert.Equal("Downloaded area maps cleared. Area downloads are paused; your game and travel access are unchanged.", reason);
        Assert.Equal(["downloads-paused", "request-budget.json", "save.json"], folder.Names);
        // Compared as bytes, so a byte order mark or a trailing line break would fail.
        Assert.Equal("1"u8.ToArray(), File.ReadAllBytes(folder.File("downloads-paused")));
        Assert.True(OfflineAreaPrivacyStore.AreDownloadsPaused(folder.Path));

        // With the downloads already gone and the marker in place, clearing still counts as a
        // success.
        Assert.True(OfflineAreaPrivacyStore.TryClearDownloadedMaps(folder.Path, out _));
    }

    [Fact]
    public void Clearing_creates_a_missing_folder_with_its_pause_marker()
    {
        using var folder = new TemporaryFolder();
        var area = Path.Combine(folder.Path, "OfflineArea");

        Assert.True(OfflineAreaPrivacyStore.TryClearDownloadedMaps(area, out _));

        Assert.True(OfflineAreaPrivacyStore.AreDownloadsPaused(area));
    }

    [Fact]
    public void A_directory_in_place_of_a_pack_stops_clearing_after_the_marker_and_the_files_before_it()
    {
        using var folder = new TemporaryFolder();
        Seed(folder);
        File.Delete(folder.File("pending-region.json"));
        // A directory cannot be deleted as a file, which forces a failure halfway without changing
        // permissions.
        Directory.CreateDirectory(folder.File("pending-region.json"));

        Assert.False(OfflineAreaPrivacyStore.TryClearDownloadedMaps(folder.Path, out var reason));

        Assert.Equal("Could not clear every downloaded area file. Try again when local storage is available.", reason);
        Assert.True(OfflineAreaPrivacyStore.AreDownloadsPaused(folder.Path));
        // The current pack is gone and the marker is set although the call failed: the marker must
        // be written before the deletions, or a partial clear would leave downloads running.
        Assert.False(File.Exists(folder.File("current-region.json")));
        Assert.True(Directory.Exists(folder.File("pending-region.json")));
        Assert.True(File.Exists(folder.File(RegionRequestBudget.RequestBudgetFileName)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void A_blank_folder_clears_and_resumes_nothing(string blank)
    {
        Assert.False(OfflineAreaPrivacyStore.TryClearDownloadedMaps(blank, out var reason));
        Assert.Equal("Could not clear every downloaded area file. Try again when local storage is available.", reason);
        Assert.False(OfflineAreaPrivacyStore.TryResumeDownloads(blank, out reason));
        Assert.Equal("Area downloads remain paused. Try again when local storage is available.", reason);
        // A blank path has no marker to find, so the check answers false instead of throwing.
        Assert.False(OfflineAreaPrivacyStore.AreDownloadsPaused(blank));
    }

    [Fact]
    public void Resuming_removes_the_marker_and_is_harmless_when_there_is_none()
    {
        using var folder = new TemporaryFolder();
        Assert.True(OfflineAreaPrivacyStore.TryClearDownloadedMaps(folder.Path, out _));

        Assert.True(OfflineAreaPrivacyStore.TryResumeDownloads(folder.Path, out var reason));

        Assert.Equal("Area downloads resumed. Existing download limits still apply.", reason);
        Assert.False(OfflineAreaPrivacyStore.AreDownloadsPaused(folder.Path));
        Assert.True(OfflineAreaPrivacyStore.TryResumeDownloads(folder.Path, out _));
    }

    [Fact]
    public void A_directory_as_the_marker_pauses_downloads_and_cannot_be_resumed()
    {
        using var folder = new TemporaryFolder();
        // The paused check must count any entry at the marker's path, not just a file. Resuming
        // cannot remove this one, so it has to report failure and leave the pause standing.
        Directory.CreateDirectory(folder.File("downloads-paused"));

        Assert.True(OfflineAreaPrivacyStore.AreDownloadsPaused(folder.Path));
        Assert.False(OfflineAreaPrivacyStore.TryResumeDownloads(folder.Path, out var reason));
        Assert.Equal("Area downloads remain paused. Try again when local storage is available.", reason);
        Assert.True(OfflineAreaPrivacyStore.AreDownloadsPaused(folder.Path));
    }
}
