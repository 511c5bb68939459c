namespace DidovavoZE.UI;

/// <summary>
/// The builders of the night street before any scene object exists: the road tiles, the levels of each side's
/// stretches, the road markings and the skyline. Made on any thread; the scene reads it once.
/// </summary>
internal sealed class StreetGeometry(
    FieldMeshBuilder[] roadTiles,
    List<(float Limit, FieldMeshBuilder[] Builders)>?[] stretches,
    FieldMeshBuilder paint,
    FieldMeshBuilder skyline)
{
    public FieldMeshBuilder[] RoadTiles { get; } = roadTiles;

    public FieldMeshBuilder Paint { get; } = paint;

    public FieldMeshBuilder Skyline { get; } = skyline;

    /// <summary>The slot of a stretch: side −1 or 1, stretch 0 to <see cref="SimulatorEnvironmentVisualFactory.StretchCount"/> − 1, pavement or building.</summary>
    public static int IndexOf(int side, int stretch, bool building) =>
        (((side < 0 ? 0 : 1) * SimulatorEnvironmentVisualFactory.StretchCount) + stretch) * 2 + (building ? 1 : 0);

    /// <summary>The levels of a stretch, finest first; null for an empty one.</summary>
    public List<(float Limit, FieldMeshBuilder[] Builders)>? Levels(int side, int stretch, bool building) => stretches[IndexOf(side, stretch, building)];
}
