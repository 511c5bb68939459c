using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Persistence;
using DidovavoZE.Places;
using DidovavoZE.Tests.Visuals;
using DidovavoZE.Tests.Window;
using DidovavoZE.UI;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Field.Places;

/// <summary>
/// Places in a real 540 by 960 window: one design unit is half a pixel, so a widget at design (x, y) is drawn around
/// pixel (270 + x / 2, 480 - y / 2). CONFIRM (420 x 100 at (235, -182) in the controls at (0, -590)) is around pixel
/// (387, 866); the instructions panel (980 x 280 at (0, 640)) spans pixel rows 90 to 230.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlaceWindowTests
{
    [SkippableFact]
    public void Aligning_the_door_then_confirming_a_barricade_builds_it_under_its_receipt_and_closes_the_overlay()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        AppState? state = null;
        try
        {
            ScriptedRun run = WindowHarness.RunScripted(
                runtime =>
                {
                    GameBootstrap bootstrap = GameScenes.Build(runtime);
                    state = bootstrap.State!;
                    state.AcceptSafety();
                    state.CloseTacticalMap();
                    state.SwarmSimulation.RestoreSnapshot([]);
                    Give(state, PlayerBaseState.EstablishCost);
                    state.PlaceFrame.ObserveTracking(true);
                    state.TickLocation(0.1f, tickSimulatedLocation: true);
                    Assert.True(state.TryEstablishMainPlace(out string reason), reason);
                    Assert.True(state.RequestPlaceAlignment(PlaceState.MainSiteId, out reason), reason);
                    runtime.Scene.CreateObject("Home stand-in").AddComponent<BarricadeAfterAlignment>().State = state;
                },
                """
                0.5 screenshot door.png
                0.6 click 387 866
                1.2 screenshot piece.png
                1.3 click 387 866
                2.2 screenshot built.png
                +0.05 quit
                """);

            FrameCapture door = run.Screenshots["door.png"];
            FrameCapture piece = run.Screenshots["piece.png"];
            FrameCapture built = run.Screenshots["built.png"];
            FieldShots.Keep(door, "place-door.png");
            FieldShots.Keep(piece, "place-piece.png");
            FieldShots.Keep(built, "place-built.png");

            Assert.True(state!.PlaceFrame.TryGetDoorPose(PlaceState.MainSiteId, out _), "the doorway should be aligned");
            Assert.Equal(PlacePieceKind.FurnitureBarricade, Assert.Single(state.Places.Main!.Pieces).Kind);
            Assert.Null(state.PendingPlaceRequest);

            // The overlay's dark instructions panel with its green title over the street, while a request waits.
            foreach (FrameCapture overlay in new[] { door, piece })
            {
                Assert.True(overlay.Brightness(40, 185, 460, 30) < 25, "the instructions panel's dark face");
                Assert.True(HasAccent(overlay, 30, 100, 300, 40), "the green title");
            }

            // Built: the panel is gone and the street shows there again; the receipt panel stands over the field view.
            Assert.False(HasAccent(built, 30, 100, 300, 40), "the overlay should be closed");
            Assert.True(FieldProgram.ChangedShare(piece, built, 30, 560, 480, 250) > 0.2, "the receipt over the lower field view");
        }
        finally
        {
            LocalSaveStore.Preferences = null;
        }
    }

    [SkippableFact]
    public void Breached_pieces_stay_opaque_in_front_of_a_bright_background()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        var magenta = new Color(1f, 0f, 1f, 1f);
        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                (_, Camera camera) = FieldSceneFixture.FallbackRig(runtime);
                camera.BackgroundColor = magenta;
                RenderSettings.Of(runtime.Scene).Fog = false;

                // Toppled beside a 1 m doorway, the barricade's body rests 1.506 m to the doorway's left, 0.52 m up and
                // 0.9 m out: the doorway is put so that the body's centre lies on the camera's centre ray, 3 m ahead.
                SceneObject barricade = PlaceConstructionVisual.Create(runtime.Scene, PlacePieceKind.FurnitureBarricade, 1f, 2.1f, breached: true);
                barricade.Transform.Position = new Vector3(1.506f, 0.716f, -1.316f);
                SceneObject planks = PlaceConstructionVisual.Create(runtime.Scene, PlacePieceKind.DoorPlanks, 1f, 2.1f, breached: true);
                planks.Transform.Position = new Vector3(-1.6f, 0f, 0.5f);
            },
            frames: 3);
        FieldShots.Keep(frame, "place-breached.png");

        // The body covers the middle of the picture: dark timber with no trace of the magenta behind it.
        int body = 0;
        for (int y = 430; y < 530; y += 6)
        {
            for (int x = 220; x < 320; x += 6)
            {
                (byte r, byte g, byte b, _) = frame.Pixel(x, y);
                Assert.True(b <= g + 12 && r < 200, $"a see-through barricade at ({x}, {y}): {r},{g},{b}");
                body++;
            }
        }

        Assert.True(body > 0);
    }

    private static bool HasAccent(FrameCapture frame, int x, int y, int w, int h)
    {
        for (int yy = y; yy < y + h; yy++)
        {
            for (int xx = x; xx < x + w; xx++)
            {
                (byte r, byte g, byte b, _) = frame.Pixel(xx, yy);
                if (g > 150 && g > r + 50 && g > b + 20)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static void Give(AppState state, IEnumerable<DidovavoZE.Templates.ResourceCost> costs)
    {
        foreach (var cost in costs)
        {
            state.Player.AddResource(cost.Kind, cost.Amount);
        }
    }

    /// <summary>Stands in for HOME's PLACE: once the doorway is aligned it queues a furniture barricade, as the BUILD
    /// page's card does, with the materials in the pack.</summary>
    private sealed class BarricadeAfterAlignment : Component
    {
        public AppState? State { get; set; }

        protected override void OnUpdate()
        {
            if (State is null || State.PendingPlaceRequest is not null || !State.PlaceFrame.TryGetDoorPose(PlaceState.MainSiteId, out _))
            {
                return;
            }

            Give(State, PlaceCatalog.Get(PlacePieceKind.FurnitureBarricade)!.Costs);
            Assert.True(State.RequestPlacePiecePlacement(PlacePieceKind.FurnitureBarricade, out string reason), reason);
            State = null;
        }
    }
}
