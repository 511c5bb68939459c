namespace DidovavoZE.Engine.Scene;

/// <summary>
/// An object template built in code and registered under a resource path, standing where an authored model
/// would be loaded: each <see cref="Instantiate"/> builds a fresh copy under a root of the model's name.
/// </summary>
public sealed class ModelAsset
{
    private readonly Action<SceneObject> build;

    public ModelAsset(string name, Action<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>A new copy: a root named after the model under <paramref name="parent"/> (a scene root when none), filled by the builder.</summary>
    public SceneObject Instantiate(GameScene scene, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject root = scene.CreateObject(Name, parent);
        build(root);
        return root;
    }
}
