using DidovavoZE.App;

namespace DidovavoZE.UI;

/// <summary>The HOME tab: the main base, storage, camps and building. Nothing is built into it yet, so the tab shows
/// empty; <c>openArrival</c> is the screen's way to show the arrival overlay from it.</summary>
public sealed class HomeTerminalPanel(UiParent parent, Func<AppState?> state, Action<AudioCue>? onCompleted, Action? openArrival)
    : TerminalTabPage(parent, state, onCompleted)
{
    /// <summary>Shows the arrival overlay; nothing when the screen gave no way to.</summary>
    public Action OpenArrival { get; } = openArrival ?? (static () => { });

    public override void Refresh()
    {
    }
}
