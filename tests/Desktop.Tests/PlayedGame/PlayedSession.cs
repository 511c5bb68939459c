using DidovavoZE.Desktop.Render;
using DidovavoZE.Tests.Window;

namespace DidovavoZE.Tests.PlayedGame;

/// <summary>The screenshots one run of the played game took, by their names in its script.</summary>
internal sealed class PlayedSession(string folder)
{
    public string File(string shot) => Path.Combine(folder, shot + ".png");

    public FrameCapture Shot(string shot) => DesktopProgram.ReadScreenshot(File(shot));
}
