using DidovavoZE.DebugTools;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Location;

namespace DidovavoZE.App;

/// <summary>Builds the scene the program starts with: the start-up with its frame driver and region-download driver,
/// and in the prototype scene the development tools beside them.</summary>
public static class GameScenes
{
    public const string RootName = "DidovavoZE";

    public const string PrototypeName = "DidovavoZE Prototype";

    public static GameBootstrap Build(EngineRuntime runtime, GameStartSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        settings ??= new GameStartSettings();
        var root = runtime.Scene.CreateObject(RootName);
        var bootstrap = root.AddComponent(new GameBootstrap
        {
            LocationPlatform = settings.LocationPlatform,
            PhysicalDeviceRuntimeOverride = settings.PhysicalDeviceRuntimeOverride,
            Prepared = settings.Prepared,
        });

        // A bootstrap that found another already running removes its object; nothing more goes on it.
        if (bootstrap.State is not null)
        {
            root.AddComponent(new RegionDownloadDriver { PrivateBetaEndpoint = settings.OverpassEndpoint });
        }

        if (settings.Scene == GameSceneKind.Prototype)
        {
            var tools = runtime.Scene.CreateObject(PrototypeName);
            tools.AddComponent<MapDebugController>();
            tools.AddComponent<PlaceholderEncounterController>();
        }

        return bootstrap;
    }
}
