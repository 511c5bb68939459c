namespace DidovavoZE.Engine.Services;

/// <summary>Another holder (usually another running copy of the game) has the data folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string folder, Exception inner)
        : base("Another DidovavoZE process is using the data folder " + folder + ".", inner)
    {
        Folder = folder;
    }

    public string Folder { get; }
}
