/*
 * Checks what surrounds the display: which roots and cameras are active in each mode, how the
 * fallback camera moves and turns, and how weather reaches fog, sky and light. Each test builds a
 * FieldRig, changes the state or holds a key, runs frames and reads the field controller and scene
 * objects. At the default 60 frames a second, 30 frames are half a second. One test also checks
 * the order within a frame, where a pending place request keeps the patrol step from running.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

[Collection(SaveStoreCollection.Name)]
public sealed class FieldPresentationTests
{
    /// <summary>
    /// How far a test takes the rig: left at the safety notice, moved on to patrol, or patrol with
    /// the terminal opened on top.
    /// </summary>
    public enum Setup
    {
        Safety,
        Patrol,
        TerminalOpen,
    }

    [Theory]
    [InlineData(Setup.Safety, false, false, false)]
    [InlineData(Setup.Patrol, true, true, true)]
    [InlineData(Setup.TerminalOpen, true, false, false)]
    public void The_mode_decides_whether_the_world_and_the_display_show(Setup setup, bool world, bool display, bool look)
    {
        using var rig = new FieldRig();
        if (setup != Setup.Safety)
        {
            rig.Patrol();
        }

        // Must come after Patrol, which closes the map itself.
        if (setup == Setup.TerminalOpen)
        {
            rig.State.OpenTacticalMap();
        }

        rig.Step(2);

        // The world stays up behind the terminal while the display and the look control go off.
        // The fallback camera follows the world, and the AR camera is off in all three setups.
        Assert.Equal(world, rig.Field.WorldRoot!.ActiveInHierarchy);
        Assert.Equal(world, rig.Field.FallbackCamera!.IsActiveAndEnabled);
        Assert.False(rig.Field.ArCamera!.IsActiveAndEnabled);
        Assert.Same(rig.Field.FallbackCamera, rig.Field.ActiveCamera);
        Assert.Equal(display, rig.IsShown(PlayableEncounterController.UiRootName));
        Assert.Equal(look, rig.Field.FallbackLook!.InputEnabled);
        Assert.False(rig.Field.CurrentEncounterUsesAr);
    }

    [Fact]
    public void On_a_desktop_the_field_view_is_the_simulated_street_and_never_tries_tracked_ar()
    {
        using var rig = new FieldRig();
        // Half a second of frames gives a late attempt at AR or a permission request time to
        // appear in the scripted platforms' records, which must stay empty.
        rig.Patrol().Step(30);

        Assert.Equal("CAMERA SIMULATION", rig.Text("ARStatus"));
        Assert.True(rig.Field.FallbackEnvironmentShown);
        Assert.Empty(rig.Ar.Calls);
        Assert.Empty(rig.Permissions.Requested);
        Assert.False(rig.IsShown("DiagnosticsPanel"));

        rig.Press("DiagnosticsButton").Step();
        Assert.True(rig.IsShown("DiagnosticsPanel"));
        string diagnostics = rig.Text("DiagnosticsText");
        // The figures in the middle change from run to run, so only the fixed start and the
        // closing status line are compared.
        Assert.StartsWith("FPS ", diagnostics, StringComparison.Ordinal);
        Assert.EndsWith("\nSIM LOCATION   AR SIMULATED CAMERA - editor/emulator   ENVIRONMENT WAITING   HAND OFF · TOUCH READY",
            diagnostics, StringComparison.Ordinal);
    }

    [Fact]
    public void The_display_has_each_contract_name_once()
    {
        using var rig = new FieldRig();
        // Only the inner parts of the eight threat markers repeat; each is found through its marker.
        Assert.Equal(["ThreatDistance", "BearingChevron", "Left", "Right"], UiFactory.FindDuplicateNames(rig.Field.CanvasRoot!));
        // The duplicate check above covers the canvas only, so the names under the world root are
        // counted here. Single fails on a missing object as well as on a second one.
        foreach (string name in new[] { PlayableEncounterController.FallbackRigName, PlayableEncounterController.FallbackCameraName,
            PlayableEncounterController.ArCameraName, PlayableEncounterController.AtmosphereObjectName, PlayableEncounterController.EncounterLightName })
        {
            Assert.Single(Descendants(rig.Field.WorldRoot!), o => o.Name == name);
        }

        Assert.NotNull(rig.Field.WorldRoot!.FindChild(SimulatorEnvironmentVisualFactory.RootName));
        Assert.Equal(PlayableEncounterController.CanvasName, rig.Field.CanvasRoot!.Name);
        Assert.NotNull(rig.Field.CanvasRoot.FindChild(PlayableEncounterController.SafeAreaRootName));
        Assert.NotNull(rig.Runtime.Scene.FindComponent<PlaceArController>());
    }

    /// <summary>
    /// Walks the tree depth first, each object before its own children; the root itself is not
    /// included.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject root) =>
        root.Children.SelectMany(c => Descendants(c).Prepend(c));

    [Fact]
    public void The_fallback_camera_walks_with_the_walker_along_the_north_it_faced_at_the_first_frame()
    {
        using var rig = new FieldRig();
        rig.Patrol().Step();
        Vector3 start = rig.Field.FallbackCamera!.Transform.Position;
        Assert.Equal(PlayableEncounterController.FallbackCameraPosition, start);

        // Turning the view does not turn the map: the walker still goes north along the first forward.
        rig.Runtime.Input.SetKey(Key.Right, true);
        // Half a second of holding the key turns the view 47.5 degrees, or 95 a second. The key is
        // released before the walk so that the next frame adds no further turn.
        rig.Step(30);
        rig.Runtime.Input.SetKey(Key.Right, false);
        // Ten seconds of walking north move the camera 14 units along Z. If the walk followed the
        // turned view, a good part of that would show up in X.
        rig.State.LocationProvider.Move(new Vector2(0f, 1f), 10f);
        rig.Step();

        Vector3 moved = rig.Field.FallbackCamera.Transform.Position - start;
        Assert.Equal(14f, moved.Z, 1);
        Assert.Equal(0f, moved.X, 1);
        Assert.Equal(0f, moved.Y, 3);
        Assert.Equal(47.5f, rig.Field.FallbackLook!.YawDegrees, 1);
    }

    [Fact]
    public void A_pending_place_request_ends_the_frame_after_the_place_controller_yet_the_view_still_turns()
    {
        using var rig = new FieldRig();
        // AcceptSafety is called directly because the rig's Patrol would also run a frame, and the
        // warm-up would then have started before the place request was made.
        rig.State.AcceptSafety();
        Assert.True(rig.State.RequestCoverPlacement(out string reason), reason);
        rig.Step();
        rig.Runtime.Input.SetKey(Key.Left, true);
        rig.Step(30);

        // The patrol step never ran: no warm-up count, no display refresh.
        Assert.True(rig.Field.AutomaticEncounterWarmup.IsWaiting);
        Assert.Equal("", rig.Text("EncounterStatus"));

        // The place controller is served and the camera can be aimed at what is to be placed.
        PlaceArController place = rig.Runtime.Scene.FindComponent<PlaceArController>()!;
        Assert.Same(rig.State, place.State);
        Assert.Same(rig.Field.FallbackCamera, place.View);
        Assert.Same(rig.Field.SpatialFrame, place.Frame);
        Assert.True(place.TrackingValid);
        Assert.True(rig.Field.FallbackLook!.InputEnabled);
        Assert.Equal(-47.5f, rig.Field.FallbackLook.YawDegrees, 1);

        // With the request gone, the very next frame reaches the patrol step: the warm-up stops
        // waiting and the status line is filled.
        rig.State.CancelPlaceRequest();
        rig.Step();
        Assert.False(rig.Field.AutomaticEncounterWarmup.IsWaiting);
        Assert.StartsWith("RANK 1", rig.Text("EncounterStatus"), StringComparison.Ordinal);
    }

    [Fact]
    public void Fog_sky_and_light_follow_the_weather_while_the_street_shows()
    {
        using var rig = new FieldRig();
        rig.Patrol();
        // From a new game the first advance brings smoke drift and the second, further down, heavy
        // rain.
        rig.State.AdvanceAtmosphere(manual: false);
        rig.Step();

        AtmosphereProfile profile = rig.State.CurrentAtmosphere;
        RenderSettings settings = RenderSettings.Of(rig.Runtime.Scene);
        Assert.Equal(AtmosphereKind.SmokeDrift, profile.Kind);
        Assert.True(settings.Fog);
        Assert.Equal(FogMode.ExponentialSquared, settings.FogMode);
        Assert.Equal(PlayableEncounterController.HeavyFogDensity, settings.FogDensity);
        Vector4 sky = profile.SkyColor;
        // Fog lies 45% of the way from the sky colour to a fixed grey-green: a sky channel of 0.20
        // against 0.12 would give 0.164. Ambient light goes 25% of the way from the sky to the
        // weather's UI tint.
        Assert.Equal(sky + ((new Vector4(0.12f, 0.14f, 0.12f, 1f) - sky) * 0.45f), (Vector4)settings.FogColor);
        Assert.Equal(sky + ((profile.UiTint - sky) * 0.25f), (Vector4)settings.AmbientLight);
        Assert.Equal(sky, (Vector4)rig.Field.FallbackCamera!.BackgroundColor);
        // The AR camera gets the same background although it is not the active one on a desktop.
        Assert.Equal(sky, (Vector4)rig.Field.ArCamera!.BackgroundColor);
        Light light = rig.Find(PlayableEncounterController.EncounterLightName).GetComponent<Light>()!;
        Assert.Equal(profile.LightIntensity, light.Intensity);
        FallbackAtmosphereFx fx = rig.Find(PlayableEncounterController.AtmosphereObjectName).GetComponent<FallbackAtmosphereFx>()!;
        Assert.Equal((int)AtmosphereKind.SmokeDrift, fx.AppliedKind);

        rig.State.AdvanceAtmosphere(manual: false);
        rig.Step();
        // Settings and effect are the objects fetched before the change, so this also shows that
        // they are updated in place.
        Assert.Equal(PlayableEncounterController.LightFogDensity, settings.FogDensity);
        Assert.Equal((int)AtmosphereKind.HeavyRain, fx.AppliedKind);

        // Going back to the safety notice hides the street, and its fog and light must go with it.
        rig.State.EnterSafety();
        rig.Step();
        Assert.False(settings.Fog);
        Assert.False(light.Enabled);
    }
}
