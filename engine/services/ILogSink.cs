namespace DidovavoZE.Engine.Services;

/// <summary>Where log lines go: standard error on a desktop, a list in tests.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
