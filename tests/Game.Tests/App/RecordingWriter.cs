using DidovavoZE.App;

namespace DidovavoZE.Tests.App;

/// <summary>An in-memory persistence writer: it counts the saves, can be told to refuse or to raise, and keeps the
/// record of the state at the last save that succeeded.</summary>
public sealed class RecordingWriter
{
    public enum Failure
    {
        None,
        Refuse,
        Throw,
    }

    public Failure Mode { get; set; }

    public int Attempts { get; private set; }

    public int Saves { get; private set; }

    /// <summary>The state record at the last successful save; null before one.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>Records the state at every save; off for benchmarks, which measure the transaction alone.</summary>
    public bool RecordState { get; set; } = true;

    public bool Write(AppState state)
    {
        Attempts++;
        switch (Mode)
        {
            case Failure.Refuse:
                return false;
            case Failure.Throw:
                throw new IOException("The test store is out of space.");
        }

        Saves++;
        if (RecordState)
        {
            LastSaved = StateRecord.Capture(state);
        }

        return true;
    }

    /// <summary>Installs this writer on the state and returns it.</summary>
    public RecordingWriter InstallOn(AppState state)
    {
        state.PersistenceWriter = Write;
        return this;
    }
}
