using DidovavoZE.Engine.Services.Shell;

namespace DidovavoZE.Engine.Testing;

/// <summary>A browser for tests: keeps the addresses it was asked to open, or refuses with the sentence set in <see cref="Failure"/>.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public string? Failure { get; set; }

    public bool TryOpen(string url, out string error)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (Failure is not null)
        {
            error = Failure;
            return false;
        }

        Opened.Add(url);
        error = string.Empty;
        return true;
    }
}
