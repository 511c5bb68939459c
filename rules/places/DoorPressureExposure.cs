using System.Globalization;

namespace DidovavoZE.Places;

/// <summary>One completed window of a horde pressing against a defended door.</summary>
public readonly struct DoorPressureExposure
{
    public DoorPressureExposure(string siteId, int ordinal, double seconds, double averageHordeSize, int defenseRating)
    {
        SiteId = siteId;
        Ordinal = ordinal;
        Seconds = seconds;
        AverageHordeSize = averageHordeSize;
        DefenseRating = defenseRating;
    }

    public string SiteId { get; }

    /// <summary>The window's number at its site, from 1.</summary>
    public int Ordinal { get; }

    public double Seconds { get; }

    public double AverageHordeSize { get; }

    /// <summary>The door's rating when the window completed.</summary>
    public int DefenseRating { get; }

    /// <summary>The event id under which the breach chance is rolled.</summary>
    public string Id => SiteId + ":pressure-" + Ordinal.ToString(CultureInfo.InvariantCulture);
}
