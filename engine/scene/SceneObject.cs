using System.Numerics;

namespace DidovavoZE.Engine.Scene;

/// <summary>
/// A named object of the scene with a layer, an active flag, ordered children, a transform and
/// components. Names are part of the contract wherever code finds children by name.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private int layer;

    internal SceneObject(GameScene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public GameScene Scene { get; }

    public string Name { get; set; }

    /// <summary>Unique in the process and never 0, so 0 can stand for "none".</summary>
    public int InstanceId { get; } = InstanceIds.Next();

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Rendering and raycast layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Layer must be between 0 and 31.");
            }

            layer = value;
        }
    }

    /// <summary>Whether this object survives <see cref="GameScene.ChangeScene"/>; only root objects are kept.</summary>
    public bool KeepAcrossSceneChanges { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>True once destroyed (or marked for the deferred destroy at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool PendingDestroy { get; set; }

    public SceneObject CreateChild(string name) => Scene.CreateObject(name, this);

    public void SetActive(bool active)
    {
        if (activeSelf == active || IsDestroyed)
        {
            return;
        }

        activeSelf = active;
        Scene.RefreshSubtree(this);
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made elsewhere (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        }

        if (component.OwnerOrNull is not null)
        {
            throw new InvalidOperationException("The component already belongs to an object.");
        }

        component.Attach(this);
        components.Add(component);
        Scene.Register(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        List<T> found = [];
        foreach (Component c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>The first component of type T on this object or below, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (SceneObject child in children)
        {
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of type T on this object or its nearest ancestor that has one;
    /// inactive objects are passed over unless asked for.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (SceneObject? o = this; o is not null; o = o.Parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }

            T? own = o.GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        List<T> found = [];
        CollectComponents(found, includeInactive);
        return found;
    }

    /// <summary>Finds a descendant by exact name, depth-first, inactive ones included.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (SceneObject child in children)
        {
            if (!child.IsDestroyed && child.Name == name)
            {
                return child;
            }

            SceneObject? deeper = child.FindChild(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    /// <summary>True when <paramref name="other"/> is this object or lies below it.</summary>
    public bool IsSelfOrDescendantOf(SceneObject other)
    {
        for (SceneObject? o = this; o is not null; o = o.Parent)
        {
            if (o == other)
            {
                return true;
            }
        }

        return false;
    }

    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsSelfOrDescendantOf(this))
        {
            throw new InvalidOperationException("An object cannot become a child of itself or of its own descendant.");
        }

        if (parent is not null && parent.Scene != Scene)
        {
            throw new InvalidOperationException("Objects of different scenes cannot be parented.");
        }

        Matrix4x4 oldWorld = Transform.LocalToWorldMatrix;
        Quaternion oldRotation = Transform.Rotation;
        Scene.Detach(this);
        Parent = parent;
        Scene.Attach(this);
        if (keepWorldPose)
        {
            Transform.ReparentKeepingWorld(oldWorld, oldRotation);
        }
        else
        {
            Transform.MarkDirty();
        }

        Scene.RefreshSubtree(this);
    }

    /// <summary>Moves this object to a new index among its siblings (draw order for UI).</summary>
    public void SetSiblingIndex(int index)
    {
        List<SceneObject> siblings = Parent?.children ?? Scene.RootList;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Scene.MarkStructureChanged();
    }

    public int GetSiblingIndex() => (Parent?.children ?? Scene.RootList).IndexOf(this);

    public override string ToString() => Name;

    internal List<SceneObject> ChildList => children;

    internal void RemoveComponent(Component component) => components.Remove(component);

    private void CollectComponents<T>(List<T> found, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (Component c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                found.Add(match);
            }
        }

        foreach (SceneObject child in children)
        {
            child.CollectComponents(found, includeInactive);
        }
    }
}
