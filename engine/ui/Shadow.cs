using System.Numerics;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Ui;

/// <summary>A drop shadow: the graphic of the same object drawn once more, shifted and in one colour, beneath it.</summary>
public class Shadow : Component
{
    /// <summary>RGBA in 0..1.</summary>
    public Vector4 EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Shift in local units, y up.</summary>
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);

    /// <summary>When true the shadow's alpha is multiplied by the graphic's.</summary>
    public bool UseGraphicAlpha { get; set; } = true;
}
