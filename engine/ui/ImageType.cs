namespace DidovavoZE.Engine.Ui;

/// <summary>How an image spreads its sprite over its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched (or fitted, with preserved aspect) over the rectangle.</summary>
    Simple = 0,

    /// <summary>Nine-sliced: corners keep their size, edges and centre stretch.</summary>
    Sliced = 1,

    /// <summary>Only the part given by the fill amount is drawn.</summary>
    Filled = 2,
}
