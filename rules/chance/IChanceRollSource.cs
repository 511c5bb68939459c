namespace DidovavoZE.Chance;

/// <summary>A replacement for the seeded roll, for tools and tests that must force outcomes.</summary>
public interface IChanceRollSource
{
    /// <summary>The roll in [0, 1) for the seed, event id and ordinal.</summary>
    double Roll(int seed, string eventId, long ordinal);
}
