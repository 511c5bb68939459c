/*
 * Appends lines to one list in call order; a lock on that list makes writes and clears take turns.
 */
namespace DidovavoZE.Engine.Services;

/// <summary>Keeps log lines in memory so tests can read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;

    /// <summary>
    /// Filters anew on each enumeration, and levels valued above Warning pass too.
    /// </summary>
    public IEnumerable<string> Warnings => lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (lines)
        {
            lines.Add((level, message));
        }
    }

    public void Clear()
    {
        lock (lines)
        {
            lines.Clear();
        }
    }
}
