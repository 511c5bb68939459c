using System.Data.Common;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.UI;

/// <summary>Runs a settings change whose flush may fail: the failure is logged and reported, and the screen goes on
/// (the store keeps the change pending for its next flush).</summary>
public static class PreferenceWrite
{
    public static bool Try(Action write, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            write();
            return true;
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            log.Warning(EngineLog.Prefix + "settings could not be saved: " + ex.Message);
            return false;
        }
    }

    /// <summary>The ways a preference store reports that it could not write.</summary>
    public static bool IsStoreFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or InvalidOperationException or DbException;
}
