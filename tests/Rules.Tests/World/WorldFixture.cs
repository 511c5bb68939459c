/*
 * Gives the world tests one common setting, so that the cell ids and positions they spell out
 * agree.
 */
using DidovavoZE.Location;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.World;

/// <summary>The default world used by the world tests: seed 90210 at the Sofia origin.</summary>
internal static class WorldFixture
{
    public const int Seed = 90210;
    public const string WorldId = "local-sofia-dev";
    public static readonly GeoCoordinate Origin = new(42.6977, 23.3219);
    /// <summary>
    /// One registry serves every world made here.
    /// </summary>
    public static readonly TemplateRegistry Templates = TemplateRegistry.CreateDefault();

    public static LocalWorldState Create(int maxActiveCells = 25, string worldId = WorldId, int seed = Seed) =>
        new(worldId, seed, Origin, Templates, 180f, maxActiveCells);

    /// <summary>
    /// Uses the same origin and 180 m size as Create; if they differed, a centre could land in
    /// another cell.
    /// </summary>
    public static GeoCoordinate CentreOf(int x, int y) => new WorldCellCoordinate(x, y).Center(Origin, 180f);

    public static string Json(object value) => System.Text.Json.JsonSerializer.Serialize(value);
}
