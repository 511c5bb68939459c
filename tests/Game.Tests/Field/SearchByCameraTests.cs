/*
 * Checks patrol searches from marker to reward: which nodes get a marker, what the centre ray
 * finds, and how holding the reticle on a cache fills the focus. PatrolWithMarkers gives most
 * tests a rig without swarms and with at least one marker; the caller disposes it. The search
 * tests start a collection by node id, step a frame so that its visual is staged, and then aim at
 * it. State calls reach the field's visuals and texts only through a step, so the order of start,
 * step, aim and step matters.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Field;

/// <summary>The patrol search markers, the reticle over them and the search by camera, with the real world.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class SearchByCameraTests
{
    private static FieldRig PatrolWithMarkers()
    {
        var rig = new FieldRig();
        rig.Patrol().ClearSwarms().Step(30, "markers");
        // The tests take Entries[0] or the first searchable entry, so an empty marker set fails
        // here with a clear cause and not later on an index.
        Assert.NotEmpty(rig.Field.PatrolResources!.Entries);
        return rig;
    }

    /// <summary>Stands the object on the centre ray, <paramref name="meters"/> ahead.</summary>
    private static void PutOnReticle(FieldRig rig, SceneObject target, float meters)
    {
        Transform eye = rig.Field.ActiveCamera!.Transform;
        BoxCollider box = target.GetComponentInChildren<BoxCollider>()!;
        // Moves the object by the gap between the wanted point and its box centre, so the
        // collider, not the object's origin, lands on the ray. With the eye at zero, forward (0,
        // 0, 1), 3 m ahead and a box centre at (0, 1, 5), the position changes by (0, -1, -2).
        target.Transform.Position += eye.Position + (eye.Forward * meters) - box.Bounds.Center;
    }

    [Fact]
    public void Markers_stand_at_the_searches_within_reach_and_follow_their_availability()
    {
        using var rig = PatrolWithMarkers();
        AppState state = rig.State;
        var views = new List<ResourceSearchView>();
        // Depleted searches are asked for too: within reach they still need an entry, and its
        // Available flag then has to match CanSearch.
        state.FillNearbySearchResources(views, PatrolResourcePresenter.QueryRadiusMeters, includeDepleted: true);
        foreach (ResourceSearchView view in views)
        {
            // The larger distance wins, so a template with a short collection distance still shows
            // its marker from the minimum reach. A node exactly at the reach counts as within.
            double reach = Math.Max(PatrolResourcePresenter.MinimumReachMeters, view.Template.CollectionDistanceMeters);
            bool within = state.GameplayPosition.DistanceToMeters(view.Node.Position) <= reach;
            PatrolResourcePresenter.Entry? entry = rig.Field.PatrolResources!.Find(view.Node.Id);
            Assert.Equal(within, entry is not null);
            if (entry is not null)
            {
                Assert.StartsWith(PatrolResourcePresenter.MarkerNamePrefix, entry.Visual.Name, StringComparison.Ordinal);
                Assert.Equal(view.CanSearch, entry.Available);
                // On the ground below the search, turned into the street's lane where a building row stands there.
                Vector3 p = rig.Field.SpatialFrame.Project(view.Node.Position, 0f) with { Y = rig.Field.SpatialFrame.WorldOrigin.Y - 1.55f };
                // Staging may shift a marker sideways only: X and Z are compared with the staged
                // point, the height with 1.55 below the world origin, each to two decimals.
                Vector3 staged = rig.Field.StreetStage.Place(p);
                Assert.Equal(staged.X, entry.Visual.Transform.Position.X, 2);
                Assert.Equal(staged.Z, entry.Visual.Transform.Position.Z, 2);
                Assert.Equal(rig.Field.SpatialFrame.WorldOrigin.Y - 1.55f, entry.Visual.Transform.Position.Y, 2);
            }
        }

        // A marker found through any collider below it.
        PatrolResourcePresenter.Entry first = rig.Field.PatrolResources!.Entries[0];
        WorldInteractionTarget? child = first.Visual.GetComponentsInChildren<WorldInteractionTarget>(includeInactive: true).FirstOrDefault();
        Assert.NotNull(child);
        Assert.Same(first, rig.Field.PatrolResources.FindTarget(child));
    }

    [Fact]
    public void A_marker_taken_by_a_search_leaves_the_set_and_the_next_refresh_runs_at_once()
    {
        using var rig = PatrolWithMarkers();
        PatrolResourcePresenter presenter = rig.Field.PatrolResources!;
        string id = presenter.Entries[0].Node.Id;
        // Take removes the entry but leaves its object alive and active, for the caller to go on
        // using.
        SceneObject taken = presenter.Take(id)!;
        Assert.Null(presenter.Find(id));
        Assert.True(taken.ActiveSelf);
        // With only 0.001 passed in, the marker can be back only if the take made a refresh due at
        // once. It has to come back as a new object, because the old one now belongs to the taker.
        presenter.Refresh(rig.State, rig.Field.SpatialFrame, 0.001f);
        Assert.NotNull(presenter.Find(id));
        Assert.NotSame(taken, presenter.Find(id)!.Visual);
    }

    [Fact]
    public void A_dimmed_marker_keeps_its_colours_to_give_back()
    {
        Engine.Render.Color c = new(0.5f, 1f, 0.25f, 0.8f);
        Engine.Render.Color dim = PatrolResourcePresenter.Dim(c);
        // The colour channels drop while alpha stays at 0.8. The tuples are compared exactly, so
        // even a rounding change in Dim fails here.
        Assert.Equal((0.19f, 0.43f, 0.1f, 0.8f), (dim.R, dim.G, dim.B, dim.A));
    }

    [Fact]
    public void Holding_a_search_on_the_reticle_fills_the_focus_and_resolves_it_into_patrol()
    {
        using var rig = PatrolWithMarkers();
        // Entries can hold searches that are not available, so the first one that can be searched
        // is picked.
        PatrolResourcePresenter.Entry entry = rig.Field.PatrolResources!.Entries.First(e => e.View.CanSearch);
        string id = entry.Node.Id;
        Assert.True(rig.State.TryStartResourceCollection(id), rig.State.LastResourceMessage);
        rig.Step(1, "stage search");
        Assert.Equal(AppMode.Collection, rig.State.Mode);
        Assert.Equal(id, rig.Field.ActiveCollectionNodeId);
        SceneObject visual = rig.Field.CollectionVisual!;
        // The patrol marker's own object becomes the collection visual; no second one is built for
        // the same cache.
        Assert.Same(entry.Visual, visual);
        Assert.Equal("CANCEL", rig.Caption("RetreatButton"));

        // Off the reticle the focus does not grow.
        rig.Step(10);
        Assert.Equal(0f, rig.State.ActiveCollection!.FocusProgress01);
        Assert.StartsWith("Point at ", rig.Field.Message, StringComparison.Ordinal);

        int credits = rig.State.Player.Credits;
        var seen = new List<string>();
        // The cap of 600 frames stops a search that never completes from looping for good; the
        // mode check after the loop then fails. The cache is put back on the ray before each step,
        // so the hold is not broken.
        for (int frame = 0; frame < 600 && rig.State.Mode == AppMode.Collection; frame++)
        {
            PutOnReticle(rig, visual, 3f);
            rig.Step();
            // The step that completes the search already leaves collection mode, so the message
            // and the percentage are read only while it still runs.
            if (rig.State.Mode == AppMode.Collection)
            {
                seen.Add(rig.Field.Message);
                Assert.Matches(@"FOCUS \d+%$", rig.Text("EncounterStatus"));
            }
        }

        Assert.Equal(AppMode.Patrol, rig.State.Mode);
        Assert.Contains(seen, m => m.StartsWith("Collecting ", StringComparison.Ordinal) && m.EndsWith("Keep it centered.", StringComparison.Ordinal));
        Assert.True(rig.Field.FocusAudioLatched is false);
        Assert.Null(rig.Field.CollectionVisual);
        // A search may pay no credits, so this only rules out a loss.
        Assert.True(rig.State.Player.Credits >= credits);
    }

    [Fact]
    public void While_a_search_waits_for_focus_the_reticle_marks_the_centre_and_gives_way_to_the_ring_once_it_holds_the_cache()
    {
        using var rig = PatrolWithMarkers();
        // Hidden means that both bars are down, hence the negated "or"; the checks for a shown
        // reticle need both bars and use "and".
        Assert.False(rig.IsShown("ReticleHorizontal") || rig.IsShown("ReticleVertical"));
        string id = rig.Field.PatrolResources!.Entries.First(e => e.View.CanSearch).Node.Id;
        Assert.True(rig.State.TryStartResourceCollection(id), rig.State.LastResourceMessage);

        FallbackLookController look = rig.Field.FallbackLook!;
        // Negative pitch looks up: at -80 the ray points into the sky, so it cannot meet the cache
        // by chance while the yaw stays as it was.
        look.ResetLook(look.YawDegrees, -80f);
        rig.Step(2, "stage the search, looking up at the sky");
        Assert.True(rig.IsShown("ReticleHorizontal") && rig.IsShown("ReticleVertical"));
        Assert.Equal(Vector2.Zero, rig.Position("ReticleHorizontal"));
        Assert.Equal(PlayableEncounterController.ReticleIdleColor, rig.Find("ReticleVertical").GetComponent<Engine.Ui.Image>()!.Color);

        FieldHudModeChangeTests.AimAt(rig, rig.Field.CollectionVisual!);
        rig.Step(1, "aim at it");
        // One frame on the cache only changes the colour; the bars give way to the ring in the
        // following frames, once the focus has begun to grow.
        Assert.Equal(PlayableEncounterController.ReticleTargetColor, rig.Find("ReticleVertical").GetComponent<Engine.Ui.Image>()!.Color);
        rig.Step(10, "hold it");
        Assert.True(rig.State.ActiveCollection!.FocusProgress01 > 0f);
        Assert.False(rig.IsShown("ReticleHorizontal") || rig.IsShown("ReticleVertical"));

        look.ResetLook(look.YawDegrees, -80f);
        rig.Step(2, "look away");
        Assert.True(rig.IsShown("ReticleHorizontal") && rig.IsShown("ReticleVertical"));

        rig.Press("RetreatButton").Step();
        Assert.False(rig.IsShown("ReticleHorizontal") || rig.IsShown("ReticleVertical"));
    }

    [Fact]
    public void A_cancelled_search_starts_again_only_once_the_view_has_left_its_cache_or_it_is_selected_again()
    {
        using var rig = PatrolWithMarkers();
        PatrolResourcePresenter.Entry entry = rig.Field.PatrolResources!.Entries.First(e => e.View.CanSearch);
        string id = entry.Node.Id;
        Assert.True(rig.State.TryStartResourceCollection(id), rig.State.LastResourceMessage);
        rig.Step(1, "stage search");
        FieldHudModeChangeTests.AimAt(rig, rig.Field.CollectionVisual!);
        rig.Step(10, "hold it").Press("RetreatButton");

        // The view stays on the cache: its rebuilt marker is not taken for a new search, and the cue says how to get
        // it back.
        rig.Step(60, "keep looking");
        Assert.Equal(AppMode.Patrol, rig.State.Mode);
        // The ray really does rest on the rebuilt marker of the same node, so the missing
        // acquisition below comes from the cancellation and not from a missed aim.
        Assert.Same(rig.Field.PatrolResources.Find(id), rig.Field.PatrolResources.FindTarget(rig.Field.CurrentReticleTarget));
        Assert.False(rig.Field.ReticleFocus.IsAcquired);
        Assert.Equal(PlayableEncounterController.CancelledSearchCue, rig.Field.CombatFeedback!.ResourceAction!.Value);

        // Selected again (the terminal's SEARCH SELECTED), it starts at once.
        Assert.True(rig.State.TryStartResourceCollection(id), rig.State.LastResourceMessage);
        rig.Step(1, "select it again").Press("RetreatButton");
        rig.Step(30, "keep looking");
        Assert.Equal(AppMode.Patrol, rig.State.Mode);

        // The view leaves the cache for a moment; back on it, the search starts again.
        FallbackLookController look = rig.Field.FallbackLook!;
        float yaw = look.YawDegrees;
        float pitch = look.PitchDegrees;
        // A turn of 150 degrees takes the ray well off the cache. Yaw and pitch were saved so that
        // the view can return to exactly the same aim.
        look.ResetLook(yaw + 150f, pitch);
        rig.Step(5, "look away");
        look.ResetLook(yaw, pitch);
        Assert.True(rig.Host.StepUntil(() => rig.State.Mode == AppMode.Collection, 60), rig.Where("the search did not start again"));
        Assert.Equal(id, rig.State.ActiveCollection!.NodeId);
    }

    /// <summary>
    /// 0.125 gives 12.5 and goes down to the even 12, while 0.135 gives 13.5 and goes up to 14;
    /// rounding halves up would turn the first into 13. The rows with 1.2 and -1 show the result
    /// clamped to 0 to 100.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12)]
    [InlineData(0.135f, 14)]
    [InlineData(0.5f, 50)]
    [InlineData(1.2f, 100)]
    [InlineData(-1f, 0)]
    public void The_focus_percentage_rounds_halves_to_even(float progress, int percent) =>
        Assert.Equal(percent, PlayableEncounterController.CollectionPercent(progress));

    [Fact]
    public void The_centre_ray_finds_a_target_through_its_parent_within_110_m_and_keeps_the_last_hit_point()
    {
        using var rig = new FieldRig();
        rig.Patrol().ClearSwarms().FreezeSwarms().Step();
        SceneObject prop = rig.Runtime.Scene.CreateObject("prop");
        WorldInteractionTarget target = prop.AddComponent<WorldInteractionTarget>();
        target.Configure(WorldInteractionTargetKind.Knowledge, Encounter.HitZone.Torso, -1);
        // The collider sits on a child without a target of its own, so the lookup has to climb to
        // the parent to find one.
        SceneObject part = prop.CreateChild("part");
        BoxCollider box = part.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 0.2f);

        Transform eye = rig.Field.ActiveCamera!.Transform;
        // The box is 0.2 deep, so its near face lies about 0.1 before its centre: a centre at
        // 109.05 is hit near 109, one at 111.1 near 111, which is past the limit of 110.
        prop.Transform.Position = eye.Position + (eye.Forward * 109.05f);
        rig.Step();
        Assert.Same(target, rig.Field.CurrentReticleTarget);
        Vector3 hit = rig.Field.ReticleHitPosition;
        Assert.Equal(109f, Vector3.Distance(hit, eye.Position), 0);

        prop.Transform.Position = eye.Position + (eye.Forward * 111.1f);
        rig.Step();
        Assert.Null(rig.Field.CurrentReticleTarget);
        // A ray that finds nothing clears the target but leaves the hit point alone, so the
        // position means something new only while there is a target.
        Assert.Equal(hit, rig.Field.ReticleHitPosition);
    }
}
