using DidovavoZE.Engine.Hosting;

namespace DidovavoZE.App;

/// <summary>Builds the scene the program starts with.</summary>
public static class GameScenes
{
    public const string RootName = "DidovavoZE";

    public static void Build(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scene.CreateObject(RootName).KeepAcrossSceneChanges = true;
    }
}
