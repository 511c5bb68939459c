using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// Where a kit builder puts its element: any scene object, or the object of any component on it (a rectangle,
/// an image, a text, a button), so a screen passes whatever the previous builder returned.
/// </summary>
public readonly struct UiParent
{
    public UiParent(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        Object = sceneObject;
    }

    public SceneObject Object { get; }

    public static implicit operator UiParent(SceneObject sceneObject) => new(sceneObject);

    public static implicit operator UiParent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return new(component.SceneObject);
    }
}
