using DidovavoZE.App;

namespace DidovavoZE.Tests.App;

/// <summary>An in-memory persistence writer: it counts the saves and can be told to refuse or to raise.</summary>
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
        return true;
    }

    /// <summary>Installs this writer on the state and returns it.</summary>
    public RecordingWriter InstallOn(AppState state)
    {
        state.PersistenceWriter = Write;
        return this;
    }
}
