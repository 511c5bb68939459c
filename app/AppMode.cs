namespace DidovavoZE.App;

/// <summary>What the game is doing; most field actions require <see cref="Patrol"/>. The screens show the name in
/// diagnostics.</summary>
public enum AppMode
{
    Boot = 0,
    Safety = 1,
    Patrol = 2,
    Encounter = 3,
    Collection = 4,
}
