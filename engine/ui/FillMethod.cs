namespace DidovavoZE.Engine.Ui;

/// <summary>Direction of a filled image: horizontal fills from the left, vertical from the bottom.</summary>
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
}
