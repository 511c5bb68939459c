using DidovavoZE.Engine.Services.Shell;

namespace DidovavoZE.Engine.Testing;

/// <summary>A clipboard for tests: keeps what was written, or refuses with the sentence set in <see cref="Failure"/>.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public string? Text { get; private set; }

    public List<string> Writes { get; } = [];

    public string? Failure { get; set; }

    public bool TrySetText(string text, out string error)
    {
        ArgumentNullException.ThrowIfNull(text);
        Writes.Add(text);
        if (Failure is not null)
        {
            error = Failure;
            return false;
        }

        Text = text;
        error = string.Empty;
        return true;
    }
}
