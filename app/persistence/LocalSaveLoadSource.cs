namespace DidovavoZE.Persistence;

/// <summary>Which stored key the last load came from.</summary>
public enum LocalSaveLoadSource
{
    None = 0,
    Primary = 1,
    Backup = 2,
    Legacy = 3,
}
