using System.Security;
using System.Text;

namespace DidovavoZE.Location;

/// <summary>
/// The player's control over downloaded area files: delete them all (which also pauses downloads) and resume
/// downloads. The budget file and the save are never touched. Never throws; failures come back as sentences.
/// </summary>
public static class OfflineAreaPrivacyStore
{
    public const string PausedFileName = "downloads-paused";

    public const string ClearedReason =
        "Downloaded area maps cleared. Area downloads are paused; your game and travel access are unchanged.";

    public const string ClearFailedReason = "Could not clear every downloaded area file. Try again when local storage is available.";
    public const string ResumedReason = "Area downloads resumed. Existing download limits still apply.";
    public const string ResumeFailedReason = "Area downloads remain paused. Try again when local storage is available.";

    private const string PausedMarkerText = "1";

    /// <summary>Every file that holds downloaded map data (the download budget is not one of them).</summary>
    public static IReadOnlyList<string> DownloadedFiles { get; } = Array.AsReadOnly(
    [
        RegionCacheStore.CurrentPackFileName,
        RegionCacheStore.PendingPackFileName,
        RegionCacheStore.CurrentPackFileName + RegionCacheStore.TemporarySuffix,
        RegionCacheStore.PendingPackFileName + RegionCacheStore.TemporarySuffix,
    ]);

    /// <summary>While a file or a directory of the marker's name exists, no download starts.</summary>
    public static bool AreDownloadsPaused(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            return false;
        }

        var marker = Path.Combine(folder, PausedFileName);
        return File.Exists(marker) || Directory.Exists(marker);
    }

    /// <summary>
    /// Writes the pause marker first, then deletes every downloaded file. On failure what was deleted stays deleted and
    /// the marker stays, so no download refills the folder behind the player's back.
    /// </summary>
    public static bool TryClearDownloadedMaps(string folder, out string reason)
    {
        try
        {
            RequireFolder(folder);
            Directory.CreateDirectory(folder);
            using (var marker = RegularFile.CreateNew(Path.Combine(folder, PausedFileName)))
            {
                marker.Write(new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(PausedMarkerText));
            }

            foreach (var name in DownloadedFiles)
            {
                var path = Path.Combine(folder, name);
                if (Directory.Exists(path))
                {
                    throw new IOException("Unexpected directory at an area cache path.");
                }

                File.Delete(path);
            }

            reason = ClearedReason;
            return true;
        }
        catch (Exception e) when (IsStorageError(e))
        {
            reason = ClearFailedReason;
            return false;
        }
    }

    public static bool TryResumeDownloads(string folder, out string reason)
    {
        try
        {
            RequireFolder(folder);
            var marker = Path.Combine(folder, PausedFileName);
            if (Directory.Exists(marker))
            {
                throw new IOException("Unexpected directory at the pause marker.");
            }

            File.Delete(marker);
            reason = ResumedReason;
            return true;
        }
        catch (Exception e) when (IsStorageError(e))
        {
            reason = ResumeFailedReason;
            return false;
        }
    }

    private static void RequireFolder(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            throw new ArgumentException("The area folder is blank.", nameof(folder));
        }
    }

    private static bool IsStorageError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or SecurityException;
}
