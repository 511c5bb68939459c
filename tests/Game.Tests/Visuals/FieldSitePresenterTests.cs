/*
 * Drives FieldSitePresenter through its refreshes and checks when books and the base station
 * appear, move, hide and get destroyed. A test changes the fake site source, calls FullRefresh to
 * move the clock past the presenter's half-second throttle, and then looks at Entries and
 * BaseVisual. Tests of the throttle itself call Refresh directly with small time steps. Removed
 * visuals are switched off at once but destroyed only when the host steps, so tests that expect
 * destruction call Step first. Positions are given in metres north or south of one origin and
 * compared with scene positions through the spatial frame.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Location;
using DidovavoZE.Spatial;
using DidovavoZE.Templates;
using DidovavoZE.Tests.App;
using DidovavoZE.Tests.Shared;
using DidovavoZE.UI;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Visuals;

public sealed class FieldSitePresenterTests
{
    private static readonly GeoCoordinate Origin = GameStates.Origin;

    private readonly HeadlessHost host = new();
    private readonly SceneObject world;
    private readonly FieldSitePresenter presenter;
    private readonly FakeSites sites = new();
    private readonly WorldSpatialFrame frame = new();
    /// <summary>
    /// The clock handed to Refresh, in seconds. It is a field so that time keeps moving forward
    /// across the helpers within one test.
    /// </summary>
    private float now = 10f;

    public FieldSitePresenterTests()
    {
        world = host.Runtime.Scene.CreateObject("World");
        presenter = new FieldSitePresenter(world);
        // Puts the device 1.55 above the ground at x = z = 0 with north along +z, so a site 20 m
        // north belongs at (0, 0, 20).
        frame.Initialize(Origin, new Vector3(0f, 1.55f, 0f), Vector3.UnitZ, 0f);
        sites.Player = Origin;
    }

    [Fact]
    public void A_book_appears_within_60_m_and_stays_until_beyond_65_m()
    {
        // Book returns the same node object that the source lists, so changing its latitude below
        // moves the book the presenter sees.
        KnowledgeNodeState node = sites.Book("library-1", "Old library", North(62));

        FullRefresh();
        Assert.Empty(presenter.Entries);

        node.Latitude = North(59).Latitude;
        FullRefresh();
        FieldSitePresenter.Entry entry = Assert.Single(presenter.Entries);
        Assert.Equal("Knowledge: Old library", entry.Visual.Name);
        Assert.Same(world, entry.Visual.Parent);

        // The book is now 59 + 5 = 64 m away: too far to appear, yet near enough to stay. The gap
        // between 60 and 65 keeps a book from flickering when the player hovers around one limit.
        sites.Player = South(5);
        FullRefresh();
        Assert.Single(presenter.Entries);

        // At 59 + 7 = 66 m the book is past the outer limit and must go.
        sites.Player = South(7);
        FullRefresh();
        Assert.Empty(presenter.Entries);
        // The visual is inactive straight away, while its destruction waits for the next host
        // step.
        Assert.False(entry.Visual.ActiveSelf);
        host.Step();
        Assert.True(entry.Visual.IsDestroyed);
    }

    [Fact]
    public void A_searched_book_goes_at_the_next_full_refresh_even_close_by()
    {
        sites.Book("school-2", "School", North(10));
        FullRefresh();
        Assert.Single(presenter.Entries);

        sites.Searched.Add("school-2");
        FullRefresh();

        Assert.Empty(presenter.Entries);
    }

    [Fact]
    public void A_book_stands_on_the_ground_below_the_device_with_a_knowledge_target_the_presenter_finds()
    {
        sites.Book("bus-3", "Bus", North(20));
        FullRefresh();
        SceneObject book = presenter.Entries[0].Visual;

        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 20f), book.Transform.Position) < 0.05f, book.Transform.Position.ToString());
        Assert.Equal(0, book.Layer);
        BoxCollider box = book.GetComponent<BoxCollider>()!;
        Assert.False(box.IsTrigger);
        // The collider must be at least 0.12 high even though a book is a flat prop, so that a ray
        // can hit it.
        Assert.True(box.Size.Y >= 0.12f);
        WorldInteractionTarget target = book.GetComponent<WorldInteractionTarget>()!;
        Assert.Equal(WorldInteractionTargetKind.Knowledge, target.Kind);
        Assert.Same(presenter.Entries[0], presenter.FindTarget(target));

        // A Knowledge target on an object that the presenter did not place must not resolve to an
        // entry; the kind alone is not enough.
        WorldInteractionTarget other = host.Runtime.Scene.CreateObject("Crate").AddComponent<WorldInteractionTarget>();
        other.Kind = WorldInteractionTargetKind.Knowledge;
        Assert.Null(presenter.FindTarget(other));
        // The reverse case: the target still sits on the presenter's book, but with another kind
        // it no longer resolves.
        target.Kind = WorldInteractionTargetKind.Resource;
        Assert.Null(presenter.FindTarget(target));
        target.Kind = WorldInteractionTargetKind.Base;
        Assert.Null(presenter.FindTarget(target));
        Assert.Null(presenter.FindTarget(null));
    }

    [Fact]
    public void Refreshes_closer_than_half_a_second_only_show_the_props_until_invalidated()
    {
        FullRefresh();
        sites.Book("library-4", "Library", North(10));

        // Only 0.3 s after the last full pass, so the new book is not looked up yet.
        presenter.Refresh(sites, frame, now + 0.3f);
        Assert.Empty(presenter.Entries);

        // Invalidate lifts the throttle: the next refresh does a full pass although just 0.31 s
        // have gone by since the last one.
        presenter.Invalidate();
        presenter.Refresh(sites, frame, now + 0.31f);
        Assert.Single(presenter.Entries);
    }

    [Fact]
    public void An_uninitialised_frame_skips_the_refresh()
    {
        sites.Book("library-5", "Library", North(10));
        // Undoes the Initialize call in the constructor. Without a frame a site has no scene
        // position, so even a book 10 m away stays unbuilt.
        frame.Reset();

        FullRefresh();

        Assert.Empty(presenter.Entries);
    }

    [Fact]
    public void Books_follow_a_rebuilt_world_frame()
    {
        sites.Book("library-6", "Library", North(20));
        FullRefresh();

        // Only the frame changes here, not the site or the player, so a book that is already built
        // has to be placed again on a later full pass.
        frame.Initialize(Origin, new Vector3(5f, 2.55f, 0f), Vector3.UnitX, 0f);
        FullRefresh();

        // North now runs along +x from the new origin, and the ground is 1.55 m below it.
        Vector3 p = presenter.Entries[0].Visual.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(25f, 1f, 0f), p) < 0.05f, p.ToString());
    }

    [Fact]
    public void The_base_shows_within_100_m_and_hides_beyond_without_being_rebuilt()
    {
        // Exactly 100 m still counts as near; half a metre more hides the station below.
        sites.Base = North(100);

        FullRefresh();
        SceneObject station = presenter.BaseVisual!;
        Assert.Equal("Sheltered Field Station", station.Name);
        Assert.True(station.ActiveSelf);
        Assert.Equal(WorldInteractionTargetKind.Base, station.GetComponent<WorldInteractionTarget>()!.Kind);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 100f), station.Transform.Position) < 0.1f);

        sites.Base = North(100.5);
        FullRefresh();
        Assert.False(station.ActiveSelf);

        // Between full passes the hidden station stays hidden, so no ray finds a stale target.
        for (int i = 1; i <= 4; i++)
        {
            // Steps of 0.1 to 0.4 s after the full pass stay under the throttle, so these
            // refreshes only show or hide what is already there.
            presenter.Refresh(sites, frame, now + (0.1f * i));
            Assert.False(station.ActiveSelf);
        }

        sites.Base = North(80);
        FullRefresh();
        // The same object comes back at its new place, because the base version did not change
        // while it was hidden.
        Assert.Same(station, presenter.BaseVisual);
        Assert.True(station.ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 80f), station.Transform.Position) < 0.1f);
    }

    [Fact]
    public void A_base_that_cannot_be_placed_hides_the_station_and_showing_again_keeps_it_hidden()
    {
        sites.Base = North(30);
        FullRefresh();
        SceneObject station = presenter.BaseVisual!;

        // The base still exists, but its position can no longer be resolved. The station is then
        // hidden and kept, not destroyed.
        sites.BasePlaceable = false;
        FullRefresh();
        presenter.SetVisible(false);
        // Showing the presenter again must not override the station's own hidden state.
        presenter.SetVisible(true);

        Assert.False(station.ActiveSelf);
        Assert.False(station.IsDestroyed);
    }

    [Fact]
    public void A_new_base_version_rebuilds_the_station_with_its_workbench_and_barricade()
    {
        sites.Base = North(30);
        FullRefresh();
        SceneObject first = presenter.BaseVisual!;
        // Module levels default to 0 in the fake, so the first station has no workbench.
        Assert.Null(first.FindChild("Salvage Workbench"));

        // A different version is what tells the presenter to rebuild; the levels are read for the
        // new station.
        sites.Version = 2;
        sites.Levels["workshop"] = 1;
        sites.Levels["barricade"] = 2;
        FullRefresh();
        host.Step();

        SceneObject rebuilt = presenter.BaseVisual!;
        Assert.NotSame(first, rebuilt);
        Assert.True(first.IsDestroyed);
        Assert.Equal(new Vector3(1.4f, 0f, 0f), rebuilt.FindChild("Salvage Workbench")!.Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, 0f, 1.8f), rebuilt.FindChild("Roadside Barricade")!.Transform.LocalPosition);
    }

    [Fact]
    public void Hiding_hides_everything_and_a_new_game_state_forgets_the_old_ones_props()
    {
        sites.Base = North(30);
        sites.Book("library-7", "Library", North(10));
        FullRefresh();
        SceneObject book = presenter.Entries[0].Visual;
        SceneObject station = presenter.BaseVisual!;

        presenter.SetVisible(false);
        Assert.False(book.ActiveSelf || station.ActiveSelf);
        presenter.SetVisible(true);
        Assert.True(book.ActiveSelf && station.ActiveSelf);

        // A different source object drops the old props at once, even though only 0.1 s have
        // passed. The new source has no base and no books, so nothing replaces them.
        presenter.Refresh(new FakeSites { Player = Origin }, frame, now + 0.1f);
        host.Step();

        Assert.True(book.IsDestroyed && station.IsDestroyed);
        Assert.Empty(presenter.Entries);
        Assert.Null(presenter.BaseVisual);
    }

    [Fact]
    public void A_thin_prop_gets_a_ray_target_at_least_12_cm_thick()
    {
        SceneObject mat = host.Runtime.Scene.CreateObject("Mat");
        var batch = new FieldVisualBatch(mat);
        batch.Surface("Cloth", Color.White).Box(new Vector3(0f, 0.01f, 0.3f), new Vector3(0.8f, 0.02f, 0.5f), Color.White, 0f);
        batch.Complete();

        FieldSitePresenter.AttachTarget(mat, WorldInteractionTargetKind.Knowledge);

        BoxCollider box = mat.GetComponent<BoxCollider>()!;
        // The 0.02 height is raised to 0.12 while width and depth stay as rendered. The centre
        // stays at y = 0.01, so the collider reaches from -0.05 to 0.07.
        Assert.True(Vector3.Distance(new Vector3(0.8f, 0.12f, 0.5f), box.Size) < 1e-5f, box.Size.ToString());
        Assert.True(Vector3.Distance(new Vector3(0f, 0.01f, 0.3f), box.Center) < 1e-5f);
    }

    [Fact]
    public void The_presenter_reads_a_real_game_state()
    {
        var (state, _) = GameStates.Patrol();
        // Wood and cloth are added before the base is founded; if founding fails, the state's own
        // message explains the failed assertion.
        state.Player.AddResource(ResourceKind.Wood, 2);
        state.Player.AddResource(ResourceKind.Cloth, 2);
        Assert.True(state.TryEstablishBase("Camp"), state.LastResourceMessage);

        presenter.Refresh(state, frame, now);

        Assert.Equal("Sheltered Field Station", presenter.BaseVisual?.Name);
        Assert.True(presenter.BaseVisual!.ActiveSelf);
    }

    [Fact]
    public void Steady_refreshes_allocate_nothing()
    {
        sites.Base = North(30);
        sites.Book("library-8", "Library", North(10));

        // Four seconds of frames span several half-second intervals, so the measurement covers
        // full passes as well as the throttled refreshes between them.
        long least = SteadyBytes(time => presenter.Refresh(sites, frame, time));
        Assert.True(least == 0, least + " bytes");
        // Checked after the measurement to show that the props were really there, since a
        // presenter with nothing to do would also allocate nothing.
        Assert.Single(presenter.Entries);
        Assert.True(presenter.BaseVisual!.ActiveSelf);
    }

    private long SteadyBytes(Action<float> refresh)
    {
        // Four seconds of frames to settle (the first builds the props), then four measured.
        for (int i = 0; i < 240; i++)
        {
            refresh(now += 1f / 60f);
        }

        return SteadyAllocation.LeastBytes(() =>
        {
            for (int i = 0; i < 240; i++)
            {
                refresh(now += 1f / 60f);
            }
        });
    }

    /// <summary>
    /// Moves the clock on by a whole second, past the half-second throttle, so the refresh does a
    /// full pass.
    /// </summary>
    private void FullRefresh()
    {
        now += 1f;
        presenter.Refresh(sites, frame, now);
    }

    /// <summary>
    /// Counts 111194.93 m to a degree of latitude, so North(62) adds about 0.00056 degrees.
    /// Longitude stays the same, and negative metres go south.
    /// </summary>
    private static GeoCoordinate North(double meters) => new(Origin.Latitude + (meters / 111194.93), Origin.Longitude);

    private static GeoCoordinate South(double meters) => North(-meters);

    /// <summary>
    /// A site source whose answers a test can change between refreshes. HasBase depends on Base
    /// alone, while the position lookup also needs BasePlaceable, which allows a base that exists
    /// but cannot be placed.
    /// </summary>
    private sealed class FakeSites : IFieldSiteSource
    {
        private readonly List<KnowledgeNodeState> nodes = [];

        public GeoCoordinate Player { get; set; }

        public GeoCoordinate? Base { get; set; }

        public bool BasePlaceable { get; set; } = true;

        public int Version { get; set; } = 1;

        public HashSet<string> Searched { get; } = [];

        public Dictionary<string, int> Levels { get; } = [];

        public GeoCoordinate GameplayPosition => Player;

        public IReadOnlyList<KnowledgeNodeState> NearbyKnowledgeNodes => nodes;

        public bool HasBase => Base is not null;

        public int BaseVersion => Version;

        public KnowledgeNodeState Book(string id, string name, GeoCoordinate at)
        {
            var node = new KnowledgeNodeState { Id = id, DisplayName = name, Latitude = at.Latitude, Longitude = at.Longitude };
            nodes.Add(node);
            return node;
        }

        public bool HasSearched(string id) => Searched.Contains(id);

        /// <summary>
        /// A module that was never set counts as level 0.
        /// </summary>
        public int BaseLevel(string moduleId) => Levels.GetValueOrDefault(moduleId);

        public bool TryGetBaseGameplayPosition(out GeoCoordinate position)
        {
            position = Base ?? default;
            return Base is not null && BasePlaceable;
        }
    }
}
