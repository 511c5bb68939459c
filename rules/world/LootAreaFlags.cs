namespace DidovavoZE.World;

/// <summary>
/// What kind of area a search happens in, from the region data; decides the loot chances.
/// Values above 1023 are invalid wherever a search is stored.
/// </summary>
[Flags]
public enum LootAreaFlags
{
    None = 0,
    Park = 1,
    Woodland = 2,
    Timber = 4,
    Education = 8,
    Library = 16,
    Industrial = 32,
    Workshop = 64,
    Residential = 128,
    Retail = 256,
    Medical = 512,
}
