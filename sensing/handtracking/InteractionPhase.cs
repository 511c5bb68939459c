/*
 * Names the steps that InteractionSample groups into active and released.
 */
namespace DidovavoZE.Interaction.HandTracking;

/// <summary>Where an interaction stands.</summary>
public enum InteractionPhase
{
    None = 0,
    Hover = 1,
    Started = 2,
    Active = 3,
    Ended = 4,
    Canceled = 5,
}
