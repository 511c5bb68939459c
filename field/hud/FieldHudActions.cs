namespace DidovavoZE.UI;

/// <summary>What the field display's controls call: the field view's button listeners.</summary>
public sealed record FieldHudActions(
    Action Primary,
    Action<bool> PrimaryHeld,
    Action UseSupply,
    Action CycleAimZone,
    Action CancelOrRetreat,
    Action Scan,
    Action OpenBackpack,
    Action OpenCrafting,
    Action OpenStory,
    Action TapFire);
