namespace DidovavoZE.Engine.Services.Shell;

/// <summary>The system clipboard, for writing text the player asked to copy. Main thread only.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; false with a sentence when the system refused it.</summary>
    bool TrySetText(string text, out string error);
}
