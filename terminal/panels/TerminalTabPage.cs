using DidovavoZE.App;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// The content of one terminal tab, a plain object the screen builds once into the tab's panel and keeps for its
/// life. It reads the game state through a function at each use (a reset replaces the state), rewrites only texts,
/// colours and availability in <see cref="Refresh"/>, which the screen calls while the tab shows, and after a player
/// operation succeeds hands its cue to the completion action, which plays it, saves and forces a refresh.
/// </summary>
public abstract class TerminalTabPage
{
    protected TerminalTabPage(UiParent parent, Func<AppState?> state, Action<AudioCue>? completed)
    {
        Panel = parent.Object;
        GetState = state ?? throw new ArgumentNullException(nameof(state));
        Completed = completed ?? (static _ => { });
    }

    /// <summary>The tab's panel the page builds into.</summary>
    public SceneObject Panel { get; }

    protected Func<AppState?> GetState { get; }

    protected Action<AudioCue> Completed { get; }

    public abstract void Refresh();

    /// <summary>The game state was replaced (a reset): what the page remembers of the old one goes.</summary>
    public virtual void Forget()
    {
    }
}
