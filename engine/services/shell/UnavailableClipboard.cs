namespace DidovavoZE.Engine.Services.Shell;

/// <summary>A host without a clipboard (headless runs): every write is refused with a sentence.</summary>
public sealed class UnavailableClipboard : IClipboard
{
    public bool TrySetText(string text, out string error)
    {
        error = "There is no clipboard here.";
        return false;
    }
}
