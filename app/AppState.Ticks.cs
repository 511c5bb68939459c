using System.Numerics;
using DidovavoZE.Location;
using DidovavoZE.Safety;

namespace DidovavoZE.App;

// The per-frame side of the game state: the two ticks, where position and heading come from, the field-action safety
// verdict, world time and weather, the attention handed to the swarms, and the temporary shelter.
public sealed partial class AppState
{
    public const float ShelterRadiusMeters = 15f;

    /// <summary>World time between two automatic weather changes.</summary>
    public const double AtmosphereChangeIntervalSeconds = 300d;

    private const string ShelterLeftMessage = "You left the 15 m shelter area. Attention returned to normal.";

    private GeoCoordinate shelterAnchor;

    private bool shelterActive;

    /// <summary>World time, advanced by the scaled frame time; only grows.</summary>
    public double WorldTimeSeconds { get; private set; }

    public AtmosphereKind AtmosphereKind { get; private set; } = AtmosphereKind.ClearDusk;

    /// <summary>World time of the last weather change.</summary>
    public double AtmosphereChangedAtSeconds { get; private set; }

    public AtmosphereProfile CurrentAtmosphere => AtmosphereProfile.ForKind(AtmosphereKind);

    /// <summary>Device mode is on, the runtime is a phone, and the movement projector holds an anchor.</summary>
    public bool IsUsingPhysicalMovement =>
        DeviceLocationTestModeEnabled && DeviceLocationProvider.IsPhysicalDeviceRuntime && sessionMovementProjector.HasAnchor;

    public MovementSource MovementSource => IsUsingPhysicalMovement ? MovementSource.PhysicalDevice : MovementSource.Simulated;

    /// <summary>The position every rule of the game uses.</summary>
    public GeoCoordinate GameplayPosition
    {
        get
        {
            if (!IsUsingPhysicalMovement)
            {
                return LocationProvider.CurrentPosition;
            }

            return physicalMovement.HasPosition ? physicalMovement.Position : sessionMovementProjector.ProjectedPosition;
        }
    }

    public bool IsUsingDeviceHeading =>
        DeviceLocationTestModeEnabled && DeviceLocationProvider.HasUsableFix && DeviceLocationProvider.HasUsableHeading;

    public float GameplayHeadingDegrees =>
        IsUsingDeviceHeading ? DeviceLocationProvider.HeadingDegrees : LocationProvider.HeadingDegrees;

    public ILocationProvider ActiveLocationProvider =>
        DeviceLocationTestModeEnabled && DeviceLocationProvider.HasUsableFix ? DeviceLocationProvider : LocationProvider;

    /// <summary>The verdict of the field-action safety gate, recomputed on every read.</summary>
    public FieldActionSafetySnapshot CurrentFieldActionSafety => RecheckFieldActionSafety();

    public FieldActionSafetyState FieldActionSafetyStatus => RecheckFieldActionSafety().State;

    public string FieldActionSafetyStatusMessage => RecheckFieldActionSafety().Reason;

    public string LocationModeLabel
    {
        get
        {
            var device = DeviceLocationProvider;
            if (!DeviceLocationTestModeEnabled)
            {
                return "SIM LOCATION";
            }

            return device.PermissionState switch
            {
                DeviceLocationPermissionState.Denied => "GPS DENIED",
                DeviceLocationPermissionState.DeniedPermanently => "GPS BLOCKED",
                _ when device.IsPermissionPending => "GPS PERMISSION",
                _ => device.ServiceState switch
                {
                    DeviceLocationServiceState.DisabledByUser => "GPS DISABLED",
                    DeviceLocationServiceState.Failed => "GPS FAILED",
                    _ => device.HasUsableFix ? "DEVICE GPS" : "GPS PENDING",
                },
            };
        }
    }

    /// <summary>The shelter is on and the player is within 15 m of where it was switched on.</summary>
    public bool HasTemporaryShelter =>
        shelterActive && GameplayPosition.DistanceToMeters(shelterAnchor) <= ShelterRadiusMeters;

    public bool IsSheltered
    {
        get
        {
            var (atMainPlace, atTemporaryPlace) = PlacePresence();
            return atMainPlace || atTemporaryPlace || HasTemporaryShelter;
        }
    }

    /// <summary>Where the shelter was switched on; kept while it is off.</summary>
    public GeoCoordinate ShelterAnchor => shelterAnchor;

    /// <summary>Once per frame with unscaled time: weapons, device location, the walker (outside Patrol), movement
    /// projection, place presence, the GPS search slot on a phone, and the shelter boundary.</summary>
    public void TickLocation(float dt, bool tickSimulatedLocation)
    {
        var step = float.IsFinite(dt) && dt > 0f ? dt : 0f;
        Player.Weapons.Tick(step, Player);
        DeviceLocationProvider.Tick(step);
        if (tickSimulatedLocation)
        {
            LocationProvider.Tick(step);
        }

        UpdatePhysicalMovementProjection();
        UpdatePlacePresence();
        if (DeviceLocationProvider.IsPhysicalDeviceRuntime)
        {
            KeepGeographicSearchSlotCurrent();
        }

        CheckShelterBoundary();
    }

    /// <summary>Once per frame with scaled time, after the safety notice is accepted: world time, search pruning,
    /// the shelter boundary, the cell under the player, and the weather change due every 300 s.</summary>
    public void TickWorld(float dt)
    {
        if (float.IsFinite(dt) && dt > 0f)
        {
            WorldTimeSeconds += dt;
        }

        PruneSearchConsequences();
        CheckShelterBoundary();
        World.GetOrCreateCell(GameplayPosition, WorldTimeSeconds);
        if (WorldTimeSeconds - AtmosphereChangedAtSeconds >= AtmosphereChangeIntervalSeconds)
        {
            AdvanceAtmosphere(false);
        }
    }

    public void SetDeviceLocationTestMode(bool enabled)
    {
        DeviceLocationTestModeEnabled = enabled;
        if (enabled)
        {
            if (!DeviceLocationProvider.IsPhysicalDeviceRuntime)
            {
                ResetPhysicalMovement();
            }

            DeviceLocationProvider.Start();
        }
        else
        {
            ResetPhysicalMovement();
            DeviceLocationProvider.Stop();
        }
    }

    /// <summary>Feeds the AR camera's tracked movement; answers what the arbitrator made of it (0 without physical
    /// movement).</summary>
    public float ObserveTrackedArPose(Vector2 absoluteNorthEastMeters, double timestampSeconds, bool trackingValid)
    {
        if (!IsUsingPhysicalMovement)
        {
            physicalMovement.Reset();
            return 0f;
        }

        physicalMovement.ObserveGps(sessionMovementProjector.ProjectedPosition);
        var result = physicalMovement.ObserveAr(absoluteNorthEastMeters, timestampSeconds, trackingValid);
        CheckShelterBoundary();
        return result;
    }

    public void ReanchorTrackedArPose(Vector2 absoluteNorthEastMeters, double timestampSeconds)
    {
        if (IsUsingPhysicalMovement)
        {
            physicalMovement.ReanchorAr(absoluteNorthEastMeters, timestampSeconds);
        }
    }

    public FieldActionSafetySnapshot RecheckFieldActionSafety()
    {
        var device = DeviceLocationProvider;
        var speed = DeviceLocationTestModeEnabled ? device.SpeedMetersPerSecond : LocationProvider.SpeedMetersPerSecond;
        return FieldActionSafetyGate.Evaluate(
            DeviceLocationTestModeEnabled,
            device.PermissionState,
            device.ServiceState,
            device.HasUsableFix,
            speed,
            device.StatusMessage,
            RequiresDeviceMotionVerification,
            device.HasUsableMotion);
    }

    public bool CanContinueFieldAction(out string reason)
    {
        var verdict = RecheckFieldActionSafety();
        reason = verdict.Reason;
        return verdict.CanContinue;
    }

    /// <summary>Moves to the next weather; a manual change says so, the automatic one is silent.</summary>
    public void AdvanceAtmosphere(bool manual)
    {
        AtmosphereKind = AtmosphereProfile.Next(AtmosphereKind);
        AtmosphereChangedAtSeconds = WorldTimeSeconds;
        if (manual)
        {
            SetResourceMessage("Weather shifted: " + CurrentAtmosphere.DisplayName + ".");
        }
    }

    /// <summary>How strongly the swarms are drawn to the player's noise: the weather's pull, lowered by the base's
    /// shelter and barricades or by any shelter, and again by an active safe spot; 0.25 to 1.25.</summary>
    public float GetAttentionMultiplier()
    {
        var attention = CurrentAtmosphere.SoundAttractionMultiplier;
        if (PlacePresence().AtMainPlace)
        {
            attention *= (0.85f - (0.05f * Base.GetLevel("shelter"))) * (1f - (0.1f * Base.GetLevel("barricade")));
        }
        else if (IsSheltered)
        {
            attention *= 0.55f;
        }

        if (World.HasActiveSafeSpot(GameplayPosition, WorldTimeSeconds))
        {
            attention *= 0.55f;
        }

        return Math.Clamp(attention, 0.25f, 1.25f);
    }

    public string GetAttentionLabel()
    {
        var attention = GetAttentionMultiplier();
        return attention <= 0.45f ? "LOW" : attention <= 0.8f ? "MED" : "HIGH";
    }

    public void RestoreWorldTime(double worldTimeSeconds) =>
        WorldTimeSeconds = double.IsFinite(worldTimeSeconds) ? Math.Max(0d, worldTimeSeconds) : 0d;

    /// <summary>Adopts saved weather; an undefined kind becomes clear dusk.</summary>
    public void RestoreAtmosphere(AtmosphereKind kind, double changedAtSeconds)
    {
        AtmosphereKind = Enum.IsDefined(kind) ? kind : AtmosphereKind.ClearDusk;
        AtmosphereChangedAtSeconds = double.IsFinite(changedAtSeconds) ? Math.Max(0d, changedAtSeconds) : 0d;
    }

    public void RestoreShelterState(bool isSheltered, GeoCoordinate anchor)
    {
        shelterAnchor = anchor;
        shelterActive = isSheltered;
        CheckShelterBoundary();
    }

    public void RestoreShelterState(bool isSheltered) => RestoreShelterState(isSheltered, GameplayPosition);

    // The place operations answer IsAtMainPlace and IsAtTemporaryPlace here.
    partial void ReadPlacePresence(ref bool atMainPlace, ref bool atTemporaryPlace);

    // The place operations refresh the presence of the player's places here each location tick.
    partial void UpdatePlacePresence();

    // The GPS area search keeps its search slot current here each location tick on a phone (its view is dropped).
    partial void KeepGeographicSearchSlotCurrent();

    // The GPS area search prunes its expired geographic searches here each world tick.
    partial void PruneSearchConsequences();

    private (bool AtMainPlace, bool AtTemporaryPlace) PlacePresence()
    {
        var atMainPlace = false;
        var atTemporaryPlace = false;
        ReadPlacePresence(ref atMainPlace, ref atTemporaryPlace);
        return (atMainPlace, atTemporaryPlace);
    }

    private void UpdatePhysicalMovementProjection()
    {
        var device = DeviceLocationProvider;
        if (!DeviceLocationTestModeEnabled || !device.IsPhysicalDeviceRuntime)
        {
            ResetPhysicalMovement();
            return;
        }

        if (!device.HasTrustedPhysicalFix)
        {
            return;
        }

        sessionMovementProjector.TryProject(device.CurrentPosition, device.AccuracyMeters, device.SampleTimestampSeconds,
            LocationProvider.CurrentPosition, out _);
        if (sessionMovementProjector.HasAnchor)
        {
            physicalMovement.ObserveGps(sessionMovementProjector.ProjectedPosition);
        }
    }

    private void ResetPhysicalMovement()
    {
        sessionMovementProjector.Reset();
        physicalMovement.Reset();
    }

    private void CheckShelterBoundary()
    {
        if (shelterActive && !HasTemporaryShelter)
        {
            shelterActive = false;
            SetResourceMessage(ShelterLeftMessage);
        }
    }
}
