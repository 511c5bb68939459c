using DidovavoZE.App;

namespace DidovavoZE.UI;

/// <summary>The STORY tab: the optional three-chapter story. Nothing is built into it yet, so the tab shows empty.</summary>
public sealed class StoryTerminalPanel(UiParent parent, Func<AppState?> state, Action<AudioCue>? completed)
    : TerminalTabPage(parent, state, completed)
{
    public override void Refresh()
    {
    }
}
