namespace DidovavoZE.UI;

/// <summary>The nine pictograms of the heads-up display, drawn in code.</summary>
public enum UiIcon
{
    Backpack = 0,
    Crafting = 1,
    Map = 2,
    Medkit = 3,
    Shelter = 4,
    Fire = 5,
    Reload = 6,
    Retreat = 7,
    Radar = 8,
}
