namespace DidovavoZE.Engine.DebugGui;

/// <summary>What a recorded debug-overlay command draws.</summary>
public enum GuiCommandKind
{
    /// <summary>A panel background with its title centred along the top edge.</summary>
    Box = 0,

    /// <summary>Text from the top-left corner of the rectangle, clipped to it.</summary>
    Label = 1,

    /// <summary>A button face with its text centred.</summary>
    Button = 2,

    /// <summary>The rectangle filled with the command's colour.</summary>
    Fill = 3,
}
