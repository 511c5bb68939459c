using DidovavoZE.Tests.Window;

namespace DidovavoZE.Tests.PlayedGame;

/// <summary>
/// The program as a child process for the played game. Its scripted minute runs on fixed frames, so it plays the
/// same however slowly a busy machine draws them; the wait is long enough for a loaded CI run.
/// </summary>
internal static class PlayedProgram
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    public static (int Code, string Output) Run(params string[] args) => DesktopProgram.Run(Patience, args);
}
