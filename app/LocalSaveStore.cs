namespace DidovavoZE.App;

/// <summary>The one local save of the game.</summary>
public static partial class LocalSaveStore
{
    /// <summary>The player-readable reason of the last failed save.</summary>
    public static string LastFailure { get; private set; } = "";

    /// <summary>Saves the whole game state; false when it could not be saved.</summary>
    public static bool TrySave(AppState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        LastFailure = "The local save store is not available.";
        return false;
    }
}
