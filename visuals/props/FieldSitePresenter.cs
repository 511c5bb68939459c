using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Location;
using DidovavoZE.Spatial;
using DidovavoZE.World;

namespace DidovavoZE.UI;

/// <summary>
/// Keeps the recipe books near the player and the base station present in the field world, in step with
/// the game state: a full pass at most every 0.5 s, and between passes only the props that the last pass
/// placed are shown again. Books appear within 60 m and go beyond 65 m or once searched; the base station
/// shows within 100 m and is rebuilt only when the base's version changes. Nothing is saved.
/// </summary>
public sealed class FieldSitePresenter
{
    public const float RefreshIntervalSeconds = 0.5f;
    public const double BookAddMeters = 60d;
    public const double BookRemoveMeters = 65d;
    public const double BaseRangeMeters = 100d;

    /// <summary>The ground below a hand-held device at the world origin.</summary>
    public const float DeviceHeightMeters = 1.55f;

    private const float MinimumColliderSize = 0.12f;

    private readonly List<Entry> entries = new(8);
    private readonly SceneObject parent;
    private float nextRefresh;
    private int baseVersion = -1;
    private bool basePlaced;
    private AppStateSiteSource? stateSource;
    private IFieldSiteSource? lastSource;

    public FieldSitePresenter(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        this.parent = parent;
    }

    /// <summary>The base station prop, or null before one was built.</summary>
    public SceneObject? BaseVisual { get; private set; }

    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>Where props stand while the night street stands in for the camera picture; none leaves them where the map
    /// puts them.</summary>
    public StreetStage? Stage { get; set; }

    public void Refresh(AppState state, WorldSpatialFrame frame, float now)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (stateSource?.State != state)
        {
            stateSource = new AppStateSiteSource(state);
        }

        Refresh(stateSource, frame, now);
    }

    /// <summary>Called every frame while the field view patrols; <paramref name="now"/> is the unscaled time since start-up.</summary>
    public void Refresh(IFieldSiteSource source, WorldSpatialFrame frame, float now)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(frame);
        if (!ReferenceEquals(source, lastSource))
        {
            // A new game state (a reset): what was shown belonged to the old one.
            Forget();
            lastSource = source;
        }

        SetVisible(true);
        if (now < nextRefresh || !frame.IsInitialized)
        {
            return;
        }

        nextRefresh = now + RefreshIntervalSeconds;
        PruneBooks(source);
        AddBooks(source, frame);
        PlaceBase(source, frame);
    }

    /// <summary>Shows or hides the props; showing brings back only what the last full pass placed.</summary>
    public void SetVisible(bool visible)
    {
        foreach (Entry entry in entries)
        {
            SetActive(entry.Visual, visible);
        }

        SetActive(BaseVisual, visible && basePlaced);
    }

    /// <summary>Makes the next refresh a full pass.</summary>
    public void Invalidate() => nextRefresh = 0f;

    /// <summary>The book entry whose prop is, or holds, the target's object; null for other kinds of target.</summary>
    public Entry? FindTarget(WorldInteractionTarget? target)
    {
        if (target is null || target.IsDestroyed || target.Kind != WorldInteractionTargetKind.Knowledge)
        {
            return null;
        }

        SceneObject hit = target.SceneObject;
        foreach (Entry entry in entries)
        {
            if (!entry.Visual.IsDestroyed && hit.IsSelfOrDescendantOf(entry.Visual))
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>The point on the ground below a geographic position: 1.55 m under the world origin's height.</summary>
    internal static Vector3 GroundPosition(WorldSpatialFrame frame, GeoCoordinate position)
    {
        Vector3 p = frame.Project(position, 0f);
        return p with { Y = frame.WorldOrigin.Y - DeviceHeightMeters };
    }

    private Vector3 Staged(Vector3 ground) => Stage is null ? ground : Stage.Place(ground);

    /// <summary>Puts the prop on the ray's layer with a solid box around its meshes (at least 0.12 m a side) and a target tag.</summary>
    internal static void AttachTarget(SceneObject visual, WorldInteractionTargetKind kind)
    {
        visual.Layer = 0;
        Bounds b = FieldPropVisualFactory.LocalRenderBounds(visual);
        BoxCollider box = visual.AddComponent<BoxCollider>();
        box.Center = b.Center;
        box.Size = Vector3.Max(b.Extents * 2f, new Vector3(MinimumColliderSize));
        visual.AddComponent<WorldInteractionTarget>().Kind = kind;
    }

    private void PruneBooks(IFieldSiteSource source)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            Entry entry = entries[i];
            if (entry.Visual.IsDestroyed
                || source.HasSearched(entry.Node.Id)
                || source.GameplayPosition.DistanceToMeters(entry.Node.Position) > BookRemoveMeters)
            {
                Discard(entry.Visual);
                entries.RemoveAt(i);
            }
        }
    }

    private void AddBooks(IFieldSiteSource source, WorldSpatialFrame frame)
    {
        // Books already present are grounded again, so they follow a rebuilt world frame.
        foreach (Entry entry in entries)
        {
            entry.Visual.Transform.Position = Staged(GroundPosition(frame, entry.Node.Position));
        }

        IReadOnlyList<KnowledgeNodeState> nodes = source.NearbyKnowledgeNodes;
        for (int n = 0; n < nodes.Count; n++)
        {
            KnowledgeNodeState node = nodes[n];
            if (source.HasSearched(node.Id)
                || source.GameplayPosition.DistanceToMeters(node.Position) > BookAddMeters
                || Find(node.Id) is not null)
            {
                continue;
            }

            SceneObject book = FieldPropVisualFactory.CreateKnowledgeBook(parent.Scene);
            book.Name = "Knowledge: " + node.DisplayName;
            book.SetParent(parent, keepWorldPose: false);
            book.Transform.Position = Staged(GroundPosition(frame, node.Position));
            AttachTarget(book, WorldInteractionTargetKind.Knowledge);
            entries.Add(new Entry(node, book));
        }
    }

    private void PlaceBase(IFieldSiteSource source, WorldSpatialFrame frame)
    {
        if (!source.HasBase
            || !source.TryGetBaseGameplayPosition(out GeoCoordinate position)
            || source.GameplayPosition.DistanceToMeters(position) > BaseRangeMeters)
        {
            basePlaced = false;
            SetActive(BaseVisual, false);
            return;
        }

        if (BaseVisual is null || BaseVisual.IsDestroyed || baseVersion != source.BaseVersion)
        {
            Discard(BaseVisual);
            SceneObject station = FieldPropVisualFactory.CreateBaseBeacon(parent.Scene, sheltered: true);
            station.SetParent(parent, keepWorldPose: false);
            if (source.BaseLevel("workshop") > 0)
            {
                SceneObject bench = FieldPropVisualFactory.CreateWorkbench(parent.Scene);
                bench.SetParent(station, keepWorldPose: false);
                bench.Transform.LocalPosition = new Vector3(1.4f, 0f, 0f);
            }

            if (source.BaseLevel("barricade") > 0)
            {
                SceneObject barricade = FieldPropVisualFactory.CreateBarricade(parent.Scene);
                barricade.SetParent(station, keepWorldPose: false);
                barricade.Transform.LocalPosition = new Vector3(0f, 0f, 1.8f);
            }

            AttachTarget(station, WorldInteractionTargetKind.Base);
            BaseVisual = station;
            baseVersion = source.BaseVersion;
        }

        basePlaced = true;
        BaseVisual.SetActive(true);
        if (source.TryGetBaseGameplayPosition(out position))
        {
            BaseVisual.Transform.Position = Staged(GroundPosition(frame, position));
        }
    }

    private Entry? Find(string id)
    {
        foreach (Entry entry in entries)
        {
            if (string.Equals(entry.Node.Id, id, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        return null;
    }

    private void Forget()
    {
        foreach (Entry entry in entries)
        {
            Discard(entry.Visual);
        }

        entries.Clear();
        Discard(BaseVisual);
        BaseVisual = null;
        baseVersion = -1;
        basePlaced = false;
        nextRefresh = 0f;
    }

    private static void Discard(SceneObject? visual)
    {
        if (visual is null || visual.IsDestroyed)
        {
            return;
        }

        visual.SetActive(false);
        visual.Scene.Destroy(visual);
    }

    private static void SetActive(SceneObject? visual, bool active)
    {
        if (visual is not null && !visual.IsDestroyed && visual.ActiveSelf != active)
        {
            visual.SetActive(active);
        }
    }

    /// <summary>One recipe-book site shown in the world.</summary>
    public sealed class Entry(KnowledgeNodeState node, SceneObject visual)
    {
        public KnowledgeNodeState Node { get; } = node;

        public SceneObject Visual { get; } = visual;
    }
}
