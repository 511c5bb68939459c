namespace DidovavoZE.Places;

/// <summary>What a place's doorway holds: its reinforcing layers, their rating and the door's state.</summary>
public readonly struct PlaceDefenseSummary
{
    public PlaceDefenseSummary(int doorLayers, int defenseRating, int walls, bool workTable, int durability, bool breached)
    {
        DoorLayers = doorLayers;
        DefenseRating = defenseRating;
        WallPanels = walls;
        HasWorkTable = workTable;
        Durability = durability;
        Breached = breached;
    }

    public int DoorLayers { get; }

    public int DefenseRating { get; }

    public int WallPanels { get; }

    public bool HasWorkTable { get; }

    public int Durability { get; }

    public bool Breached { get; }

    /// <summary>The reinforced door is intact and holds attackers back.</summary>
    public bool BlocksDoor => DoorLayers > 0 && !Breached && Durability > 0;
}
