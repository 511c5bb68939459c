/*
 * Checks staged objects in two ways: against the street's geometry through OpenStreet, and through
 * the field's own camera and reticle. The sweeps go through all bearings on one rig, so each turn
 * places its swarm or walker, steps, checks, and ends its encounter or search before the next.
 * AssertStandsInSight is the check shared by zombies, figures, markers and caches; it turns the
 * camera and steps a frame per object. Bearings run clockwise from north, so the cosine gives the
 * north part and the sine the east part.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Testing;
using DidovavoZE.Location;
using DidovavoZE.Swarms;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Field;

/// <summary>
/// The night street stands what the map places in its open space. For bearings all round, every ten degrees, and
/// distances near and far: every staged zombie, patrol figure, search marker, searched cache and place preview stands
/// on the road or the pavement with nothing solid between it and the camera, and once the camera turns to it, it is
/// on screen and under the reticle; the zombies walk up to the player without passing through a facade, and the radar
/// shows the figures where they stand. With tracked AR the map's placement stands as it is.
/// </summary>
[Collection(SaveStoreCollection.Name)]
public sealed class StreetStagingTests
{
    /// <summary>
    /// The clearance asked for around figures, markers and caches; the place preview uses half its
    /// own width instead.
    /// </summary>
    private const float BodyRadius = 0.25f;

    /// <summary>
    /// Gives 0, 10 and so on up to 350; 360 is left out because it would repeat 0.
    /// </summary>
    private static readonly int[] Bearings = [.. Enumerable.Range(0, 36).Select(i => i * 10)];

    [Theory]
    [InlineData(6d)]
    [InlineData(30d)]
    [InlineData(49d)]
    [InlineData(85d)]
    public void Eight_staged_zombies_stand_in_the_open_street_and_in_sight_on_every_bearing(double meters)
    {
        using var rig = new FieldRig(step: 0.5f);
        // With the simulation stopped and the swarms frozen, the pack stays at the distance under
        // test while the checks step their frames.
        rig.Patrol().StopSimulation().FreezeSwarms().Step();
        foreach (int bearing in Bearings)
        {
            PlaceSwarm(rig, bearing, meters, size: 40, threat: 5);
            rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
            rig.Step(2, "engage at " + bearing + "°");
            // OfType also drops null slots, so the count covers only zombies that are really
            // there. A pack of 40 at threat 5 stages eight; the pack of 5 at threat 1 in the AR
            // test stages one.
            SceneObject[] zombies = [.. rig.Field.Zombies.OfType<SceneObject>()];
            Assert.Equal(8, zombies.Length);
            foreach (SceneObject zombie in zombies)
            {
                AssertStandsInSight(rig, zombie, Head(zombie), zombies, bearing, "a zombie");
            }

            // The checks above stepped a frame for each zombie, so this makes sure that the
            // encounter was still running for all of them.
            Assert.Equal(AppMode.Encounter, rig.State.Mode);
            // Ends the encounter without a fight, so that the next bearing can start its own on
            // the same rig.
            rig.State.ResolveCoverEvasion();
            rig.Step();
        }
    }

    [Fact]
    public void Zombies_staged_on_every_bearing_walk_up_to_the_player_without_passing_through_a_facade()
    {
        using var rig = new FieldRig(step: 0.25f);
        // The swarms are not frozen here, because the zombies have to walk.
        rig.Patrol().StopSimulation().Step();
        foreach (int bearing in Bearings)
        {
            PlaceSwarm(rig, bearing, 20d, size: 40, threat: 5);
            rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
            rig.Step(1, "engage at " + bearing + "°");
            Vector3 eye = rig.Field.ActiveCamera!.Transform.Position;
            // Sixty frames of 0.25 s make the fifteen seconds of the walk.
            for (int frame = 0; frame < 60; frame++)
            {
                rig.Step();
                foreach (SceneObject zombie in rig.Field.Zombies.OfType<SceneObject>())
                {
                    Vector3 p = zombie.Transform.Position;
                    // Tested in every frame: a zombie that cut through a corner could stand in the
                    // open again by the end.
                    Assert.True(OpenStreet.Stands(p, BodyRadius), rig.Where($"a zombie from {bearing}° walked into a building at {OpenStreet.Describe(p)}"));
                }
            }

            // Fifteen seconds on they are close, from wherever they started.
            float nearest = rig.Field.Zombies.OfType<SceneObject>().Min(z => Flat(z.Transform.Position - eye).Length());
            // Only the nearest zombie has to arrive, and height does not count. The swarm was
            // placed 20 m off, so standing still fails.
            Assert.True(nearest < 6f, rig.Where($"the zombies from {bearing}° should have come close, the nearest is {nearest:F1} m off"));
            rig.State.ResolveCoverEvasion();
            rig.Step();
        }
    }

    [Theory]
    [InlineData(12d)]
    [InlineData(49d)]
    [InlineData(99d)]
    public void Patrol_figures_stand_in_the_open_street_in_sight_and_where_the_radar_shows_them(double meters)
    {
        using var rig = new FieldRig(step: 0.5f);
        rig.Patrol().StopSimulation().FreezeSwarms().Step();
        foreach (int bearing in Bearings)
        {
            PlaceSwarm(rig, bearing, meters, size: 40, threat: 5);
            rig.Step(1, "swarm at " + bearing + "°");
            SceneObject[] figures = [.. rig.Field.AmbientThreats];
            // A patrol swarm of this size shows six figures at each distance tested, unlike the
            // eight zombies of its encounter.
            Assert.Equal(6, figures.Length);
            foreach (SceneObject figure in figures)
            {
                AssertStandsInSight(rig, figure, Head(figure), figures, bearing, "a patrol figure");
            }

            // The radar's top is straight ahead (the camera looks north, the way the walker last faced): the swarm's
            // mark lies the way the figures stand.
            rig.Field.FallbackLook!.ResetLook(0f, FallbackLookController.InitialPitchDegrees);
            // Gives the field a frame with the camera facing north, so that the radar mark read
            // below belongs to this view and not to the last figure looked at.
            rig.Step();
            Vector3 eye = rig.Field.ActiveCamera!.Transform.Position;
            Vector3 middle = figures.Aggregate(Vector3.Zero, (sum, f) => sum + f.Transform.Position) / figures.Length;
            Vector2 mark = rig.Position("RadarSwarm");
            // With X as the first argument the angle runs clockwise from the top: a mark at (1, 0)
            // gives 90. The figures' angle is formed the same way from X and Z, so the two can be
            // compared directly.
            float shown = Degrees(MathF.Atan2(mark.X, mark.Y));
            float stands = Degrees(MathF.Atan2(middle.X - eye.X, middle.Z - eye.Z));
            Assert.True(AngleBetween(shown, stands) < 3f, rig.Where($"the radar shows the swarm at {shown:F0}°, its figures stand at {stands:F0}°"));
        }
    }

    [Theory]
    [InlineData(4d)]
    [InlineData(8d)]
    public void Search_markers_and_the_searched_cache_stand_in_the_open_street_and_in_sight_on_every_bearing(double meters)
    {
        // Frames short of the reticle's hold time, so a look at a marker does not start its search.
        using var rig = new FieldRig(step: 0.1f);
        rig.Patrol().StopSimulation().ClearSwarms().Step(4);
        // One cache serves the whole sweep; the player walks round it and the cache stays put.
        ResourceSearchView cache = NearestSearchable(rig, meters);
        string id = cache.Node.Id;
        foreach (int bearing in Bearings)
        {
            // The player steps to where the cache lies that far off on that bearing.
            double b = bearing * Math.PI / 180d;
            // The offset is negated because the player moves, not the cache. For bearing 90 and 8
            // m the player goes 8 m west of the cache, which then lies due east.
            WalkTo(rig, cache.Node.Position.OffsetMeters(-meters * Math.Cos(b), -meters * Math.Sin(b)));
            rig.Step(4, "cache at " + bearing + "°");
            PatrolResourcePresenter markers = rig.Field.PatrolResources!;
            Assert.NotNull(markers.Find(id));
            // Copied into an array first, since each check steps a frame and the marker set can be
            // refreshed in it.
            SceneObject[] visuals = [.. markers.Entries.Select(e => e.Visual)];
            foreach (SceneObject marker in visuals)
            {
                AssertStandsInSight(rig, marker, Centre(marker), visuals, bearing, "the marker " + marker.Name);
            }

            Assert.True(rig.State.TryStartResourceCollection(id), rig.Where(rig.State.LastResourceMessage));
            rig.Step(1, "search at " + bearing + "°");
            SceneObject searched = rig.Field.CollectionVisual!;
            // The group holds only the cache itself, so here nothing else may catch the reticle in
            // front of it.
            AssertStandsInSight(rig, searched, Centre(searched), [searched], bearing, "the searched cache");
            // Back to patrol before the next walk; a search left open would keep the next one from
            // being staged afresh.
            rig.State.CancelResourceCollection();
            rig.Step();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(22)]
    public void A_place_preview_stands_in_the_open_street_whichever_way_the_camera_turns(int farther)
    {
        using var rig = new FieldRig(step: 0.5f);
        rig.Patrol().StopSimulation().ClearSwarms().Step();
        Assert.True(rig.State.RequestCoverPlacement(out string reason), reason);
        rig.Step();
        PlaceArController place = rig.Field.SceneObject.GetComponent<PlaceArController>()!;
        // Without a press the estimated distance is 4.5, and 22 presses have to bring it to 10. It
        // must then stay there on each bearing, even where a facade is close.
        for (int i = 0; i < farther; i++)
        {
            place.Farther();
        }

        foreach (int bearing in Bearings)
        {
            rig.Field.FallbackLook!.ResetLook(bearing, FallbackLookController.InitialPitchDegrees);
            rig.Step(1, "look at " + bearing + "°");
            Vector3 eye = rig.Field.ActiveCamera!.Transform.Position;
            Vector3 p = place.PreviewPose.Position;
            // Half the width is the radius, so the preview's sides have to clear the buildings and
            // not just its centre.
            Assert.True(OpenStreet.Stands(p, place.Width / 2f), rig.Where($"the preview at {bearing}° stands in a building at {OpenStreet.Describe(p)}"));
            Assert.True(OpenStreet.Sees(eye, p), rig.Where($"the preview at {bearing}° stands behind a building"));
            Assert.True(place.PreviewValid, rig.Where($"the preview at {bearing}° should be in view and confirmable"));
            Assert.Equal(farther == 0 ? 4.5f : 10f, place.EstimatedDistance);
        }
    }

    [Fact]
    public void With_tracked_ar_a_zombie_stands_on_its_own_bearing_and_distance()
    {
        using var rig = ArStartupFieldTests.Phone(new ScriptedArPlatform());
        rig.Patrol();
        // The stage is checked only after the tracked camera has taken over; until then the field
        // still shows the untracked view.
        Assert.True(rig.Host.StepUntil(() => rig.Field.ActiveCamera == rig.Field.ArCamera, 60), rig.Where("no tracked AR"));
        rig.StopSimulation().FreezeSwarms();
        PlaceSwarm(rig, 90, 30d, size: 5, threat: 1);
        rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
        rig.Step(2, "engage east");

        Assert.False(rig.Field.StreetStage.IsActive);
        SceneObject zombie = Assert.Single(rig.Field.Zombies.OfType<SceneObject>());
        Vector3 from = rig.Field.SpatialFrame.Project(rig.State.GameplayPosition, 0f);
        Vector3 offset = Flat(zombie.Transform.Position - from);
        Assert.Equal(30f, offset.Length(), 1);
        // The offset is 30 long and its share along east is 30 too, which leaves no room for a
        // part to the north or south.
        Assert.Equal(30f, Vector3.Dot(offset, rig.Field.SpatialFrame.EastRight), 1);
    }

    /// <summary>On the road or pavement, with nothing solid between it and the camera; and with the camera turned to it,
    /// on screen and under the reticle (the reticle may find one of <paramref name="group"/> in front of it).</summary>
    private static void AssertStandsInSight(FieldRig rig, SceneObject thing, Vector3 aim, SceneObject[] group, int bearing, string what)
    {
        Camera camera = rig.Field.ActiveCamera!;
        Vector3 p = thing.Transform.Position;
        // The position is tested with the body's radius, the line of sight to the aim point
        // instead, such as the head. Something can stand clear of the walls and still be hidden
        // behind a corner.
        Assert.True(OpenStreet.Stands(p, BodyRadius), rig.Where($"{what} from {bearing}° stands in a building at {OpenStreet.Describe(p)}"));
        Assert.True(OpenStreet.Sees(camera.Transform.Position, aim), rig.Where($"{what} from {bearing}° stands behind a building at {OpenStreet.Describe(p)}"));

        Look(rig, aim);
        // The viewport and the reticle target are read after this step, so that they belong to the
        // turned camera.
        rig.Step();
        Assert.True(ThreatDirectionMath.IsOnScreen(camera.WorldToViewportPoint(aim)), rig.Where($"{what} from {bearing}° should be on screen once turned to"));
        WorldInteractionTarget? target = rig.Field.CurrentReticleTarget;
        // The ray meets a collider that may sit deep in the object, so the target counts if it is
        // a group member or lies below one.
        Assert.True(target is not null && group.Any(g => target.SceneObject.IsSelfOrDescendantOf(g)),
            rig.Where($"the reticle should find {what} from {bearing}° at {OpenStreet.Describe(p)} ({Vector3.Distance(camera.Transform.Position, aim):F1} m), found {target?.SceneObject.Name ?? "nothing"}"));
        rig.Field.FallbackLook!.ResetLook(0f, FallbackLookController.InitialPitchDegrees);
    }

    private static void Look(FieldRig rig, Vector3 point)
    {
        Vector3 d = point - rig.Field.ActiveCamera!.Transform.Position;
        // Positive pitch looks down, hence the negated Y. A point 1 m ahead and 1 m below the eye
        // gives yaw 0 and pitch 45.
        rig.Field.FallbackLook!.ResetLook(Degrees(MathF.Atan2(d.X, d.Z)), Degrees(MathF.Atan2(-d.Y, Flat(d).Length())));
    }

    private static void PlaceSwarm(FieldRig rig, int bearing, double meters, int size, int threat)
    {
        double b = bearing * Math.PI / 180d;
        // North comes first and east second: bearing 90 at 30 m gives about (0, 30).
        rig.PlaceSwarm("pack", meters * Math.Cos(b), meters * Math.Sin(b), size, threat, SwarmState.Wandering);
    }

    /// <summary>The searchable cache nearest the start that can be searched from <paramref name="meters"/> away.</summary>
    private static ResourceSearchView NearestSearchable(FieldRig rig, double meters)
    {
        var views = new List<ResourceSearchView>();
        rig.State.FillNearbySearchResources(views, 140d, includeDepleted: false);
        // The half metre of margin keeps the cache searchable when the walk ends slightly off. The
        // returned view carries only the node and the template, so its CanSearch must not be read.
        // First throws if no cache qualifies, which ends the test at once.
        return views
            .Where(v => v is { Node: not null, Template: not null, CanSearch: true, IsPhysicalAreaProxy: false } && v.Template.CollectionDistanceMeters > meters + 0.5d)
            .OrderBy(v => rig.Player.DistanceToMeters(v.Node.Position))
            .Select(v => new ResourceSearchView { Node = v.Node, Template = v.Template })
            .First();
    }

    /// <summary>Moves the walker straight to <paramref name="at"/>.</summary>
    private static void WalkTo(FieldRig rig, GeoCoordinate at)
    {
        GeoCoordinate from = rig.Player;
        double meters = from.DistanceToMeters(at);
        double b = from.BearingToDegrees(at) * Math.PI / 180d;
        // The walker has one speed, so the distance is turned into a duration and covered in a
        // single call: at 1.4 m/s, 14 m takes 10 s. The direction is east in X and north in Y.
        rig.State.LocationProvider.Move(new Vector2((float)Math.Sin(b), (float)Math.Cos(b)), (float)(meters / SimulatedLocationProvider.WalkSpeedMetersPerSecond));
    }

    /// <summary>
    /// Aims at the head's collider; a figure without a HeadTarget child throws here.
    /// </summary>
    private static Vector3 Head(SceneObject zombie) => zombie.FindChild("HeadTarget")!.GetComponent<BoxCollider>()!.Bounds.Center;

    private static Vector3 Centre(SceneObject visual) => visual.GetComponentInChildren<BoxCollider>()!.Bounds.Center;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float Degrees(float radians) => radians * 180f / MathF.PI;

    /// <summary>
    /// The shorter way round, from 0 to 180. For 359 and 1: 358 + 540 = 898, modulo 360 is 178,
    /// minus 180 is -2, so 2. Adding 540 also keeps the remainder from going negative for angles
    /// between -180 and 180.
    /// </summary>
    private static float AngleBetween(float a, float b) => MathF.Abs(((a - b + 540f) % 360f) - 180f);
}
