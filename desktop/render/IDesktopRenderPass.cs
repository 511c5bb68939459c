using DidovavoZE.Engine.Hosting;

namespace DidovavoZE.Desktop.Render;

/// <summary>One layer of the drawn frame (the 3D scene, then the UI), drawn between begin and end of the frame.</summary>
public interface IDesktopRenderPass
{
    void Draw(EngineRuntime runtime);
}
