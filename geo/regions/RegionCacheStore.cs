using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Security;

namespace DidovavoZE.Location;

/// <summary>
/// Reads and atomically writes region pack files. A file that is too large, of another version, or whose answer no
/// longer reads as a complete pack counts as absent. Nothing here throws for file-system or parse errors; each call
/// touches only its own paths, so worker tasks may use it.
/// </summary>
public static class RegionCacheStore
{
    public const string CurrentPackFileName = "current-region.json";
    public const string PendingPackFileName = "pending-region.json";
    public const string TemporarySuffix = ".pending";

    /// <summary>Room for the envelope's fields around the answer.</summary>
    public const int MaxEnvelopeOverheadBytes = 64 * 1024;

    /// <summary>
    /// Largest pack file read. Every answer the reader accepts must fit once stored: its characters take at most three
    /// bytes each in the envelope (a character of the basic plane in UTF-8; the escapes JSON needs for a quote, a
    /// backslash or a line break take two).
    /// </summary>
    public const int MaxFileBytes = (3 * RegionPackReader.MaxBytes) + MaxEnvelopeOverheadBytes;

    public static bool TryRead(string path, [NotNullWhen(true)] out RegionPack? pack)
    {
        pack = null;
        try
        {
            // A pipe or a device at the path would block the read (and with it the driver's start-up) for ever.
            if (!RegularFile.Exists(path))
            {
                return false;
            }

            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > MaxFileBytes)
            {
                return false;
            }

            // A pooled array: the largest file would otherwise be a new large object on every read.
            var length = (int)file.Length;
            var bytes = ArrayPool<byte>.Shared.Rent(length);
            try
            {
                file.ReadExactly(bytes, 0, length);
                return RegionCacheEnvelope.TryReadPack(new ArraySegment<byte>(bytes, 0, length), out pack);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(bytes);
            }
        }
        catch (Exception e) when (IsFileError(e))
        {
            pack = null;
            return false;
        }
    }

    /// <summary>
    /// Writes the envelope beside the target under the name plus ".pending" (created anew, never through whatever stood
    /// there), reads it back as a pack, and only then moves it over the target in one step. The temporary file never
    /// outlives the call; on failure the target is left as it was.
    /// </summary>
    public static bool TryReplace(string path, RegionCacheEnvelope envelope)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return false;
        }

        var temporary = path + TemporarySuffix;
        try
        {
            ArgumentNullException.ThrowIfNull(envelope);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var file = RegularFile.CreateNew(temporary))
            {
                file.Write(envelope.ToUtf8Json());

                // On disk before the rename, so a crash cannot leave a renamed but empty pack.
                file.Flush(flushToDisk: true);
            }

            if (!TryRead(temporary, out _))
            {
                return false;
            }

            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
        finally
        {
            DeleteQuietly(temporary);
        }
    }

    /// <summary>Moves the pending pack over the active one in one step.</summary>
    public static bool TryPromote(string pendingPath, string activePath)
    {
        try
        {
            File.Move(pendingPath, activePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    /// <summary>The staged pack is complete and of the very cell the save names as active.</summary>
    public static bool IsActivatedStage(RegionPack? pending, RegionBounds? savedActiveRegion) =>
        pending is { Complete: true } && savedActiveRegion is not null
        && pending.Region.LatitudeCell == savedActiveRegion.LatitudeCell && pending.Region.LongitudeCell == savedActiveRegion.LongitudeCell;

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or SecurityException;

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are overwritten by the next write and removed by the privacy store.
        }
    }
}
