using DidovavoZE.App;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Persistence;
using DidovavoZE.Tests.Window;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

[Collection(WindowCollection.Name)]
public sealed class FieldWindowTests
{
    [SkippableFact]
    public void Patrol_shows_the_street_under_the_hud_band()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        try
        {
            FrameCapture frame = WindowHarness.Run(runtime => Patrol(runtime), frames: 10);
            FieldShots.Keep(frame, "patrol.png");

            Assert.True(frame.DistinctColours() > 20);
        }
        finally
        {
            LocalSaveStore.Preferences = null;
        }
    }

    private static GameBootstrap Patrol(EngineRuntime runtime)
    {
        GameBootstrap bootstrap = GameScenes.Build(runtime);
        bootstrap.State!.AcceptSafety();
        bootstrap.State.CloseTacticalMap();
        return bootstrap;
    }
}
