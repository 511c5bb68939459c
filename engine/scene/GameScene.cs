using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Engine.Scene;

/// <summary>
/// The scene graph and the component lifecycle. Components run in a stable order of creation;
/// destroys requested during a frame take effect at its end.
/// </summary>
public sealed class GameScene
{
    private readonly List<SceneObject> roots = [];
    private readonly List<Component> components = [];
    private readonly List<SceneObject> pendingObjects = [];
    private readonly List<Component> pendingComponents = [];
    private readonly List<EngineObject> pendingAssets = [];
    private int nextOrder;
    private bool componentsRemoved;

    internal GameScene(EngineRuntime runtime) => Runtime = runtime;

    public EngineRuntime Runtime { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Live components in creation order (destroyed ones are dropped at the end of the frame).</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Counts changes of the tree's shape: parenting, sibling order, activity and component liveness.</summary>
    public int StructureVersion { get; private set; }

    internal List<SceneObject> RootList => roots;

    private EngineLog Log => Runtime.Log;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var created = new SceneObject(this, name);
        if (parent is null)
        {
            roots.Add(created);
        }
        else
        {
            created.SetParent(parent, keepWorldPose: false);
        }

        return created;
    }

    /// <summary>Finds an object by exact name anywhere in the scene, depth-first, inactive ones included.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (SceneObject root in roots)
        {
            if (!root.IsDestroyed && root.Name == name)
            {
                return root;
            }

            SceneObject? found = root.FindChild(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of type T in creation order; inactive objects only when asked.</summary>
    public T? FindComponent<T>(bool includeInactive = false)
        where T : class
    {
        foreach (Component c in components)
        {
            if (c is T match && !c.IsDestroyed && !c.PendingDestroy && (includeInactive || c.IsLive))
            {
                return match;
            }
        }

        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false)
        where T : class
    {
        List<T> found = [];
        foreach (Component c in components)
        {
            if (c is T match && !c.IsDestroyed && !c.PendingDestroy && (includeInactive || c.IsLive))
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public void Destroy(SceneObject target)
    {
        if (target.IsDestroyed || target.PendingDestroy)
        {
            return;
        }

        target.PendingDestroy = true;
        pendingObjects.Add(target);
    }

    /// <summary>Removes the component at the end of the frame.</summary>
    public void Destroy(Component target)
    {
        if (target.IsDestroyed || target.PendingDestroy)
        {
            return;
        }

        target.PendingDestroy = true;
        pendingComponents.Add(target);
    }

    /// <summary>
    /// Destroys a texture, material or mesh at the end of the frame while the application is playing, so
    /// whatever still uses it this frame keeps working; at once when it is not playing.
    /// </summary>
    public void Destroy(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
        {
            return;
        }

        if (!Runtime.IsPlaying)
        {
            target.Destroy();
            return;
        }

        if (!pendingAssets.Contains(target))
        {
            pendingAssets.Add(target);
        }
    }

    public void DestroyImmediate(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Destroy();
    }

    public void DestroyImmediate(SceneObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        DestroyTree(target);
        Detach(target);
    }

    public void DestroyImmediate(Component target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        DestroyComponent(target);
        target.OwnerOrNull?.RemoveComponent(target);
    }

    /// <summary>Destroys every root object that is not kept across scene changes.</summary>
    public void ChangeScene()
    {
        foreach (SceneObject root in roots.ToArray())
        {
            if (!root.KeepAcrossSceneChanges)
            {
                DestroyImmediate(root);
            }
        }
    }

    /// <summary>Destroys everything, kept objects included (the host's shut-down).</summary>
    public void DestroyAll()
    {
        foreach (SceneObject root in roots.ToArray())
        {
            DestroyImmediate(root);
        }

        DestroyPendingAssets();
        CompactComponents();
    }

    internal void Register(Component component)
    {
        component.CreationOrder = nextOrder++;
        components.Add(component);
        StructureVersion++;
        Refresh(component);
    }

    /// <summary>Brings a component's created/enabled state in line with its flags and its object.</summary>
    internal void Refresh(Component c)
    {
        if (c.IsDestroyed || c.OwnerOrNull is null)
        {
            return;
        }

        bool active = c.SceneObject.ActiveInHierarchy;
        if (active && !c.Created)
        {
            c.Created = true;
            Invoke(c, static x => x.OnCreated(), "created");
            if (c.IsDestroyed)
            {
                return;
            }
        }

        bool live = active && c.Enabled && !c.PendingDestroy;
        if (live == c.IsLive)
        {
            return;
        }

        c.IsLive = live;
        StructureVersion++;
        if (live)
        {
            Invoke(c, static x => x.OnEnabled(), "enabled");
        }
        else
        {
            Invoke(c, static x => x.OnDisabled(), "disabled");
        }
    }

    internal void RefreshSubtree(SceneObject root)
    {
        StructureVersion++;
        IReadOnlyList<Component> own = root.Components;
        for (int i = 0; i < own.Count; i++)
        {
            Refresh(own[i]);
        }

        IReadOnlyList<SceneObject> children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            RefreshSubtree(children[i]);
        }
    }

    internal void Detach(SceneObject o)
    {
        StructureVersion++;
        if (o.Parent is null)
        {
            roots.Remove(o);
        }
        else
        {
            o.Parent.ChildList.Remove(o);
        }
    }

    internal void Attach(SceneObject o)
    {
        StructureVersion++;
        if (o.Parent is null)
        {
            roots.Add(o);
        }
        else
        {
            o.Parent.ChildList.Add(o);
        }
    }

    /// <summary>Calls the start hook of every live component that has not started yet.</summary>
    internal void RunStarts()
    {
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsLive && !c.Started)
            {
                c.Started = true;
                Invoke(c, static x => x.OnStarted(), "started");
            }
        }
    }

    internal void RunUpdates()
    {
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = components[i];
            if (c.IsLive && c.Started && (c.Hooks & FrameHooks.Update) != 0)
            {
                Invoke(c, static x => x.OnUpdate(), "update");
            }
        }
    }

    internal void RunLateUpdates()
    {
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = components[i];
            if (c.IsLive && c.Started && (c.Hooks & FrameHooks.LateUpdate) != 0)
            {
                Invoke(c, static x => x.OnLateUpdate(), "late update");
            }
        }
    }

    internal void RunGui()
    {
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = components[i];
            if (c.IsLive && c.Started && (c.Hooks & FrameHooks.Gui) != 0)
            {
                Invoke(c, static x => x.OnGui(), "GUI");
            }
        }
    }

    /// <summary>Carries out the destroys requested during the frame, including ones requested by destroy hooks.</summary>
    internal void RunDeferredDestroys()
    {
        for (int guard = 0; guard < 16 && (pendingObjects.Count > 0 || pendingComponents.Count > 0 || pendingAssets.Count > 0); guard++)
        {
            Component[] comps = [.. pendingComponents];
            SceneObject[] objects = [.. pendingObjects];
            pendingComponents.Clear();
            pendingObjects.Clear();
            foreach (Component c in comps)
            {
                DestroyImmediate(c);
            }

            foreach (SceneObject o in objects)
            {
                DestroyImmediate(o);
            }

            DestroyPendingAssets();
        }

        CompactComponents();
    }

    internal void Broadcast(Action<Component> hook, string name)
    {
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = components[i];
            if (c.IsLive)
            {
                Invoke(c, hook, name);
            }
        }
    }

    internal void BroadcastToCreated(Action<Component> hook, string name)
    {
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = components[i];
            if (c.Created && !c.IsDestroyed)
            {
                Invoke(c, hook, name);
            }
        }
    }

    internal void MarkStructureChanged() => StructureVersion++;

    private void DestroyPendingAssets()
    {
        // Destroying an asset runs no hook, so none can be added while this loop runs.
        foreach (EngineObject asset in pendingAssets)
        {
            asset.Destroy();
        }

        pendingAssets.Clear();
    }

    private void DestroyTree(SceneObject o)
    {
        // Children go first so a parent's destroy hook still finds a consistent object.
        foreach (SceneObject child in o.ChildList.ToArray())
        {
            DestroyTree(child);
        }

        foreach (Component c in o.Components.ToArray())
        {
            DestroyComponent(c);
        }

        o.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.IsLive)
        {
            c.IsLive = false;
            Invoke(c, static x => x.OnDisabled(), "disabled");
        }

        Runtime.Routines.StopAll(c);
        c.IsDestroyed = true;
        StructureVersion++;
        if (c.Created)
        {
            Invoke(c, static x => x.OnDestroyed(), "destroyed");
        }

        componentsRemoved = true;
    }

    private void CompactComponents()
    {
        if (componentsRemoved)
        {
            components.RemoveAll(static c => c.IsDestroyed);
            componentsRemoved = false;
        }
    }

    private void Invoke(Component c, Action<Component> hook, string name)
    {
        try
        {
            hook(c);
        }
        catch (Exception ex)
        {
            Log.Error(EngineLog.Prefix + c.GetType().Name + " " + name + " failed: " + ex);
        }
    }
}
