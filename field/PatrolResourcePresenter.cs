using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Spatial;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.UI;

/// <summary>
/// The ground markers of the searchable places near the walker in the patrol view. Refreshed at most every 0.35 s;
/// a marker lives while its search stays within reach and is dimmed while it cannot be searched. The reticle asks
/// which marker it aims at; a search that starts takes its marker over.
/// </summary>
public sealed class PatrolResourcePresenter
{
    public const float RefreshIntervalSeconds = 0.35f;
    public const double QueryRadiusMeters = 42d;
    public const double MinimumReachMeters = 18d;
    public const float MarkerHeightOffset = -1.55f;
    public const float MarkerScale = 0.65f;
    public const string MarkerNamePrefix = "Patrol Search ";
    public const string AreaSearchVisualName = "Virtual area search guide";
    public static readonly Color DimmedAreaColor = new(0.38f, 0.43f, 0.4f, 1f);

    private readonly List<Entry> entries = new(24);
    private readonly List<ResourceSearchView> scratch = new(24);
    private readonly SceneObject parent;
    private float nextRefresh;

    public PatrolResourcePresenter(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        this.parent = parent;
    }

    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>Where markers stand while the night street stands in for the camera picture; none leaves them where the
    /// map puts them.</summary>
    public StreetStage? Stage { get; set; }

    /// <summary>Shows every marker and, when due and the world frame stands, brings the set up to date.</summary>
    public void Refresh(AppState state, WorldSpatialFrame frame, float now)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(frame);
        SetVisible(true);
        if (now < nextRefresh || !frame.IsInitialized)
        {
            return;
        }

        nextRefresh = now + RefreshIntervalSeconds;
        for (int i = 0; i < entries.Count; i++)
        {
            entries[i].Retained = false;
        }

        // The state writes over the views of this list on every call, so each entry keeps a copy of its own.
        state.FillNearbySearchResources(scratch, QueryRadiusMeters, includeDepleted: true);
        for (int i = 0; i < scratch.Count; i++)
        {
            ResourceSearchView view = scratch[i];
            if (view.Node is not { } node || view.Template is not { } template)
            {
                continue;
            }

            double reach = Math.Max(MinimumReachMeters, template.CollectionDistanceMeters);
            if (state.GameplayPosition.DistanceToMeters(node.Position) > reach)
            {
                continue;
            }

            Entry entry = Find(node.Id) ?? Add(parent.Scene, view, node, template);
            entry.View.CopyFrom(view);
            entry.Retained = true;
            Vector3 p = frame.Project(node.Position, 0f) with { Y = frame.WorldOrigin.Y + MarkerHeightOffset };
            entry.Visual.Transform.Position = Stage is null ? p : Stage.Place(p);
            SetAvailability(entry, view.CanSearch);
        }

        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (!entries[i].Retained)
            {
                SceneObject visual = entries[i].Visual;
                if (!visual.IsDestroyed)
                {
                    visual.SetActive(false);
                    visual.Scene.Destroy(visual);
                }

                entries.RemoveAt(i);
            }
        }
    }

    private Entry Add(GameScene scene, ResourceSearchView view, ResourceNodeState node, ResourceTemplate template)
    {
        SceneObject visual = view.IsPhysicalAreaProxy
            ? CreateAreaSearchVisual(scene, true)
            : GeneratedVisualFactory.CreateResourceMesh(scene, view.DisplayName, template.Kind, node.EnvironmentTag);
        visual.Name = MarkerNamePrefix + ResourceSearchPresentation.Name(view);
        visual.SetParent(parent, keepWorldPose: true);
        visual.Transform.LocalScale = new Vector3(MarkerScale);
        List<Renderer> renderers = visual.GetComponentsInChildren<Renderer>(includeInactive: true);
        var colors = new Color[renderers.Count];
        for (int i = 0; i < renderers.Count; i++)
        {
            colors[i] = renderers[i].ColorOverride ?? renderers[i].Material?.Color ?? Color.White;
        }

        var entry = new Entry(new ResourceSearchView { Node = node, Template = template }, visual,
            visual.GetComponent<GeneratedResourceVisualFeedback>(), renderers, colors);
        entries.Add(entry);
        return entry;
    }

    public Entry? Find(string? nodeId)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (string.Equals(entries[i].Node.Id, nodeId, StringComparison.Ordinal))
            {
                return entries[i];
            }
        }

        return null;
    }

    /// <summary>The entry whose marker is the target's object or one of its ancestors.</summary>
    public Entry? FindTarget(WorldInteractionTarget? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return null;
        }

        SceneObject hit = target.SceneObject;
        for (int i = 0; i < entries.Count; i++)
        {
            if (!entries[i].Visual.IsDestroyed && hit.IsSelfOrDescendantOf(entries[i].Visual))
            {
                return entries[i];
            }
        }

        return null;
    }

    /// <summary>Hands a node's marker over to its search: it leaves the set, shows, and the next refresh runs at once.</summary>
    public SceneObject? Take(string? nodeId)
    {
        if (Find(nodeId) is not { } entry)
        {
            return null;
        }

        entries.Remove(entry);
        if (!entry.Visual.IsDestroyed)
        {
            entry.Visual.SetActive(true);
        }

        nextRefresh = 0f;
        return entry.Visual.IsDestroyed ? null : entry.Visual;
    }

    public void SetVisible(bool visible)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            SceneObject visual = entries[i].Visual;
            if (!visual.IsDestroyed && visual.ActiveSelf != visible)
            {
                visual.SetActive(visible);
            }
        }
    }

    /// <summary>Only the aimed, searchable marker glows, and only while the aim is acquired.</summary>
    public void SetFocused(WorldInteractionTarget? target, bool acquired)
    {
        Entry? aimed = acquired ? FindTarget(target) : null;
        for (int i = 0; i < entries.Count; i++)
        {
            Entry entry = entries[i];
            entry.Feedback?.SetFocused(ReferenceEquals(entry, aimed) && entry.View.CanSearch);
        }
    }

    private static void SetAvailability(Entry entry, bool available)
    {
        if (entry.Available == available)
        {
            return;
        }

        entry.Available = available;
        if (entry.Feedback is { } feedback)
        {
            feedback.SetFocused(false);
            feedback.Enabled = available;
        }

        for (int i = 0; i < entry.Renderers.Count; i++)
        {
            Renderer renderer = entry.Renderers[i];
            if (renderer.IsDestroyed)
            {
                continue;
            }

            Color c = entry.Colors[i];
            renderer.ColorOverride = available ? c : Dim(c);
        }
    }

    /// <summary>The tint of a marker that cannot be searched now.</summary>
    public static Color Dim(Color c) => new(c.R * 0.38f, c.G * 0.43f, c.B * 0.4f, c.A);

    /// <summary>The guide of an area search: a square footprint on the ground and a wire cube above it, with one
    /// box hit target over both.</summary>
    public static SceneObject CreateAreaSearchVisual(GameScene scene, bool available)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject root = scene.CreateObject(AreaSearchVisualName);
        Color accent = new(TacticalUiPresentation.Accent.X, TacticalUiPresentation.Accent.Y, TacticalUiPresentation.Accent.Z, TacticalUiPresentation.Accent.W);

        SceneObject footprint = root.CreateChild("SearchFootprint");
        var footBatch = new FieldVisualBatch(footprint);
        FieldMeshBuilder foot = footBatch.Surface("Search guide", Color.White, 0f, 0.2f);
        foot.Box(new Vector3(-0.4f, 0.025f, 0f), new Vector3(0.035f, 0.025f, 0.82f), accent, 0f);
        foot.Box(new Vector3(0.4f, 0.025f, 0f), new Vector3(0.035f, 0.025f, 0.82f), accent, 0f);
        foot.Box(new Vector3(0f, 0.025f, -0.4f), new Vector3(0.82f, 0.025f, 0.035f), accent, 0f);
        foot.Box(new Vector3(0f, 0.025f, 0.4f), new Vector3(0.82f, 0.025f, 0.035f), accent, 0f);
        footBatch.Complete();

        SceneObject volume = root.CreateChild("SearchVolume");
        volume.Transform.LocalPosition = new Vector3(0f, 0.58f, 0f);
        var volumeBatch = new FieldVisualBatch(volume);
        FieldMeshBuilder cube = volumeBatch.Surface("Search volume", Color.White, 0f, 0.2f);
        const float h = 0.23f;
        for (int a = -1; a <= 1; a += 2)
        {
            for (int b = -1; b <= 1; b += 2)
            {
                cube.Box(new Vector3(0f, a * h, b * h), new Vector3(0.48f, 0.024f, 0.024f), accent, 0f);
                cube.Box(new Vector3(a * h, 0f, b * h), new Vector3(0.024f, 0.48f, 0.024f), accent, 0f);
                cube.Box(new Vector3(a * h, b * h, 0f), new Vector3(0.024f, 0.024f, 0.48f), accent, 0f);
            }
        }

        volumeBatch.Complete();

        BoxCollider collider = root.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, 0.52f, 0f);
        collider.Size = new Vector3(0.86f, 0.96f, 0.86f);
        root.AddComponent<WorldInteractionTarget>().Configure(WorldInteractionTargetKind.Resource, Encounter.HitZone.Torso, -1);
        GeneratedResourceVisualFeedback feedback = root.AddComponent<GeneratedResourceVisualFeedback>();
        feedback.Configure(footprint.Transform, volume.Transform, 0f);
        if (!available)
        {
            feedback.Enabled = false;
            foreach (Renderer renderer in root.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                renderer.ColorOverride = DimmedAreaColor;
            }
        }

        return root;
    }

    /// <summary>One marker: its search as last refreshed (a copy the entry owns), its visual and its tint.</summary>
    public sealed class Entry
    {
        internal Entry(ResourceSearchView view, SceneObject visual, GeneratedResourceVisualFeedback? feedback,
            IReadOnlyList<Renderer> renderers, IReadOnlyList<Color> colors)
        {
            View = view;
            Visual = visual;
            Feedback = feedback;
            Renderers = renderers;
            Colors = colors;
        }

        public ResourceSearchView View { get; }

        public ResourceNodeState Node => View.Node;

        public ResourceTemplate Template => View.Template;

        public SceneObject Visual { get; }

        public GeneratedResourceVisualFeedback? Feedback { get; }

        public bool Retained { get; internal set; }

        public IReadOnlyList<Renderer> Renderers { get; }

        public IReadOnlyList<Color> Colors { get; }

        /// <summary>The availability last applied; empty until the first.</summary>
        public bool? Available { get; internal set; }
    }
}
