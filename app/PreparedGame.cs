using DidovavoZE.Engine.Services;

namespace DidovavoZE.App;

/// <summary>
/// A game state made and loaded ahead of the scene by <see cref="GameBootstrap.PrepareStart"/>, with the warnings of
/// its load held back until a bootstrap over the same store adopts it and hands them to the engine's log.
/// </summary>
public sealed class PreparedGame
{
    internal PreparedGame(IPreferenceStore store, AppState state, IReadOnlyList<string> warnings, string loadNotice)
    {
        Store = store;
        State = state;
        Warnings = warnings;
        LoadNotice = loadNotice;
    }

    /// <summary>The store the game was loaded from; a bootstrap over another store does not adopt it.</summary>
    public IPreferenceStore Store { get; }

    public AppState State { get; }

    /// <summary>The warnings of the state and the save store while it was made and loaded, in order.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>What the load has to tell the player (see <see cref="GameBootstrap.LoadNotice"/>).</summary>
    public string LoadNotice { get; }
}
