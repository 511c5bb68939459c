namespace DidovavoZE.App;

/// <summary>Which scene the program starts with.</summary>
public enum GameSceneKind
{
    /// <summary>The game: start-up, frame driver and region-download driver; the screens come with the start-up.</summary>
    Game = 0,

    /// <summary>The game plus the development tools: the walker on the keyboard, the simulated map and the placeholder
    /// encounter panel.</summary>
    Prototype = 1,
}
