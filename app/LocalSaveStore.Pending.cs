namespace DidovavoZE.App;

// Stands in until the save store lands: nothing loads, and clearing has nothing to clear.
public static partial class LocalSaveStore
{
    public static string LastSaveFailure => LastFailure;

    public static string LastLoadFailure { get; private set; } = "";

    public static bool TryLoad(AppState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        LastLoadFailure = "The local save store is not available.";
        return false;
    }

    public static void Clear()
    {
    }
}
