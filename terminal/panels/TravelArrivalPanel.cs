using DidovavoZE.App;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// The arrival overlay over the map panel, where the player reports how they reached a new area. Its widgets are
/// not built yet: the root stays hidden and <see cref="Show"/> opens nothing, so the terminal never shows an empty
/// overlay it could not leave.
/// </summary>
public sealed class TravelArrivalPanel
{
    public const string RootName = "TravelArrivalPanel";

    public TravelArrivalPanel(UiParent parent, Func<AppState?> state)
    {
        ArgumentNullException.ThrowIfNull(state);
        Root = parent.Object.CreateChild(RootName);
        Root.SetActive(false);
    }

    public SceneObject Root { get; }

    public bool IsOpen => Root.ActiveSelf;

    public void Show()
    {
    }

    public void Hide() => UiFactory.SetActive(Root, false);

    public void Refresh()
    {
    }
}
