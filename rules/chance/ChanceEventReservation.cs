namespace DidovavoZE.Chance;

/// <summary>A roll reserved for one player action, held so that a replay of the action gets it back.</summary>
public sealed class ChanceEventReservation
{
    public ChanceEventReservation(string eventId, long ordinal, double roll01)
    {
        EventId = eventId;
        Ordinal = ordinal;
        Roll01 = roll01;
    }

    public string EventId { get; }

    public long Ordinal { get; }

    public double Roll01 { get; }
}
