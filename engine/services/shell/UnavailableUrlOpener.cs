namespace DidovavoZE.Engine.Services.Shell;

/// <summary>A host without a browser (headless runs): nothing is opened.</summary>
public sealed class UnavailableUrlOpener : IUrlOpener
{
    public bool TryOpen(string url, out string error)
    {
        error = "There is no web browser here.";
        return false;
    }
}
