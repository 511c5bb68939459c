namespace DidovavoZE.Engine.Hosting;

/// <summary>Draws a finished frame; the desktop's Raylib renderer is the only implementation that draws.</summary>
public interface IFrameRenderer
{
    void Render(EngineRuntime runtime);
}
