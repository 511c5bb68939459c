using DidovavoZE.Location;

namespace DidovavoZE.Tests.Geo;

/// <summary>Feeds a travel state with fixes one second apart, as the region download driver would.</summary>
public sealed class TravelDriver
{
    /// <summary>Centre of the origin's region 1067_388.</summary>
    public static readonly GeoCoordinate ActiveCentre = new(42.70, 23.31);

    public const double NorthEdge = 42.72;

    public PhysicalTravelState Travel { get; } = new();

    public GeoCoordinate Position { get; private set; } = ActiveCentre;

    public double Utc { get; private set; } = 1_800_000_000;

    /// <summary>A point at a distance north of the active region's northern edge, on the centre's meridian (negative
    /// values stay south of it).</summary>
    public static GeoCoordinate NorthOfEdge(double metres) =>
        new GeoCoordinate(NorthEdge, ActiveCentre.Longitude).OffsetMeters(metres, 0);

    public static GeoCoordinate CellsNorth(int cells, double metresInside) =>
        NorthOfEdge(((cells - 1) * 4448) + metresInside);

    public TravelDriver Fix(GeoCoordinate position, double speed = 0.3, bool trusted = true)
    {
        Position = position;
        Travel.Observe(position, speed, Utc, trusted);
        return this;
    }

    /// <summary>Stands at the current position, one fix a second, for that many seconds after the current fix.</summary>
    public TravelDriver Stay(double seconds, double speed = 0.3)
    {
        for (int i = 0; i < seconds; i++)
        {
            Utc += 1;
            Fix(Position, speed);
        }

        return this;
    }

    /// <summary>Walks in a straight line, one fix a second, ending with a fix at the target.</summary>
    public TravelDriver WalkTo(GeoCoordinate target, double speed = 1.4)
    {
        double distance = Position.DistanceToMeters(target);
        int steps = Math.Max(1, (int)Math.Ceiling(distance / speed));
        GeoCoordinate start = Position;
        for (int i = 1; i <= steps; i++)
        {
            double share = (double)i / steps;
            Utc += 1;
            Fix(new GeoCoordinate(start.Latitude + ((target.Latitude - start.Latitude) * share),
                start.Longitude + ((target.Longitude - start.Longitude) * share)), speed);
        }

        return this;
    }

    /// <summary>Lets time pass without a fix, then reports one at the position moved by the given metres north.</summary>
    public TravelDriver GapThenFix(double seconds, double metresNorth = 0, double speed = 0.3)
    {
        Utc += seconds;
        return Fix(Position.OffsetMeters(metresNorth, 0), speed);
    }

    /// <summary>Walks at 3 m/s to 99 m inside the cell that many cells north (outside its arrival inset), steps to
    /// 101 m inside and stands there for 8 s: a settled arrival.</summary>
    public TravelDriver SettleIn(int cells) =>
        WalkTo(CellsNorth(cells, 99), speed: 3).WalkTo(CellsNorth(cells, 101)).Stay(ArrivalSeconds);

    public const int ArrivalSeconds = 8;

    /// <summary>A fix one second later that the caller does not trust.</summary>
    public TravelDriver Untrusted()
    {
        Utc += 1;
        return Fix(Position, trusted: false);
    }

    public TravelDriver Activate(bool validCachedPack = false)
    {
        Assert.True(Travel.Activate(RegionBounds.For(Position), validCachedPack), "activation refused");
        return this;
    }

    /// <summary>Starts with the origin's region active and the player standing at its centre.</summary>
    public static TravelDriver InActiveRegion() => new TravelDriver().Fix(ActiveCentre).Activate();
}
