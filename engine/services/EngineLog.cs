namespace DidovavoZE.Engine.Services;

/// <summary>The engine's log: every warning and error of the game and the engine passes through it.</summary>
public sealed class EngineLog
{
    /// <summary>Prefix of the engine's own messages, so the game's log lines share one marker.</summary>
    public const string Prefix = "DidovavoZE ";

    private readonly List<ILogSink> sinks = [];

    public EngineLog(params ILogSink[] sinks) => this.sinks.AddRange(sinks);

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    private void Write(LogLevel level, string message)
    {
        foreach (ILogSink sink in sinks)
        {
            sink.Write(level, message);
        }
    }
}
