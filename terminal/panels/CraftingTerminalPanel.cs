using DidovavoZE.App;

namespace DidovavoZE.UI;

/// <summary>The CRAFT tab: recipes, experiments and books. Nothing is built into it yet, so the tab shows empty.</summary>
public sealed class CraftingTerminalPanel(UiParent parent, Func<AppState?> state, Action<AudioCue>? onCompleted)
    : TerminalTabPage(parent, state, onCompleted)
{
    public override void Refresh()
    {
    }
}
