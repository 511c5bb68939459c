namespace DidovavoZE.UI;

/// <summary>The five tabs of the field terminal, in the order of their buttons.</summary>
public enum TacticalTab
{
    Map = 0,
    Pack = 1,
    Craft = 2,
    Story = 3,

    /// <summary>The story tab under its older name; the same tab.</summary>
    Expedition = 3,
    Home = 4,
}
