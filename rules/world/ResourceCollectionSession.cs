using DidovavoZE.Location;
using DidovavoZE.Templates;

namespace DidovavoZE.World;

/// <summary>
/// The focus timer of a running search: how long the camera has held the cache, out of the time its template
/// asks for. Not saved; the game state turns a complete session into a claim.
/// </summary>
public sealed class ResourceCollectionSession
{
    public const float MinimumFocusSeconds = 0.1f;

    public ResourceCollectionSession(
        ResourceNodeState node,
        ResourceTemplate template,
        GeoCoordinate playerPosition,
        bool isPhysicalAreaProxy = false)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(template);
        NodeId = node.Id;
        TemplateId = template.Id;
        DisplayName = template.DisplayName;
        IsPhysicalAreaProxy = isPhysicalAreaProxy;
        Kind = template.Kind;
        EnvironmentTag = node.EnvironmentTag;
        ResourcePosition = node.Position;
        RequiredFocusSeconds = Math.Max(MinimumFocusSeconds, template.FocusSeconds);
        BearingFromPlayerDegrees = (float)playerPosition.BearingToDegrees(node.Position);
        DistanceFromPlayerMeters = (float)playerPosition.DistanceToMeters(node.Position);
    }

    /// <summary>The node's id; for an area search, its geographic key.</summary>
    public string NodeId { get; }

    public string TemplateId { get; }

    public string DisplayName { get; }

    /// <summary>True when the node stands for a search of the area at the player's GPS position.</summary>
    public bool IsPhysicalAreaProxy { get; }

    public ResourceKind Kind { get; }

    public EnvironmentTag EnvironmentTag { get; }

    public GeoCoordinate ResourcePosition { get; }

    public float RequiredFocusSeconds { get; }

    /// <summary>Focus so far, always within 0 and the required time.</summary>
    public float CompletedFocusSeconds { get; private set; }

    public float BearingFromPlayerDegrees { get; }

    public float DistanceFromPlayerMeters { get; }

    public float FocusProgress01 =>
        RequiredFocusSeconds <= 0f ? 1f : Math.Clamp(CompletedFocusSeconds / RequiredFocusSeconds, 0f, 1f);

    public bool IsComplete => RequiredFocusSeconds <= 0f || FocusProgress01 >= 1f;

    public void AddFocus(float deltaSeconds) =>
        CompletedFocusSeconds = WithinRequired(CompletedFocusSeconds + NonNegative(deltaSeconds));

    public void RemoveFocus(float deltaSeconds, float decayMultiplier) =>
        CompletedFocusSeconds = WithinRequired(
            CompletedFocusSeconds - NonNegative(NonNegative(deltaSeconds) * NonNegative(decayMultiplier)));

    public void ResetFocus() => CompletedFocusSeconds = 0f;

    // NaN counts as no time at all, so a bad frame time can never poison the timer.
    private static float NonNegative(float value) => value > 0f ? value : 0f;

    private float WithinRequired(float value) => value > 0f ? Math.Min(value, RequiredFocusSeconds) : 0f;
}
