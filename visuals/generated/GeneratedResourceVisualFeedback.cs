using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// Animates a resource visual: a breathing focus ring, a bobbing and spinning diamond, and a 0.42 s
/// collection that lifts, turns and shrinks the prop. The pulse runs faster under focus; its phase is
/// accumulated frame by frame, so a change of focus changes the speed without a jump in the pose.
/// </summary>
public sealed class GeneratedResourceVisualFeedback : Component
{
    public const float TwoPi = GeneratedVisualFactory.TwoPi;
    public const float CollectionAnimationDuration = 0.42f;

    private const float IdlePulseRate = 1.8f;
    private const float FocusedPulseRate = 3.2f;
    private const float FocusBlendRate = 4f;
    private const float MarkerTurnDegreesPerSecond = 24f;

    private Transform? beacon;
    private Transform? marker;
    private Vector3 beaconBaseScale = Vector3.One;
    private Vector3 markerBaseScale = Vector3.One;
    private Vector3 markerBasePosition;
    private Quaternion markerBaseRotation = Quaternion.Identity;
    private Transform[] propParts = [];
    private Vector3[] propPositions = [];
    private Vector3[] propScales = [];
    private Quaternion[] propRotations = [];
    private float elapsed;
    private float collectElapsed;
    private float focusBlend;
    private float pulseAngle;

    public bool IsFocused { get; private set; }

    /// <summary>Phase offset of the pulse, radians in [0, 2π].</summary>
    public float PulsePhase { get; private set; }

    /// <summary>The search's focus progress as last reported, 0 to 1; kept for readers, the animation does not use it.</summary>
    public float CollectionProgress { get; private set; }

    public bool IsCollected { get; private set; }

    /// <summary>Binds the ring and the diamond and remembers the pose of the prop parts (the other children that draw).</summary>
    public void Configure(Transform? beaconTransform, Transform? markerTransform, float phaseOffset)
    {
        beacon = beaconTransform;
        marker = markerTransform;
        elapsed = 0f;
        pulseAngle = 0f;
        PulsePhase = Math.Clamp(CycleMath.Repeat(phaseOffset, TwoPi), 0f, TwoPi);
        if (beacon is not null)
        {
            beaconBaseScale = beacon.LocalScale;
        }

        if (marker is not null)
        {
            markerBaseScale = marker.LocalScale;
            markerBasePosition = marker.LocalPosition;
            markerBaseRotation = marker.LocalRotation;
        }

        var parts = new List<Transform>();
        foreach (SceneObject child in SceneObject.Children)
        {
            if (child.Transform != beacon && child.Transform != marker && child.GetComponentInChildren<MeshRenderer>() is not null)
            {
                parts.Add(child.Transform);
            }
        }

        propParts = [.. parts];
        propPositions = new Vector3[propParts.Length];
        propScales = new Vector3[propParts.Length];
        propRotations = new Quaternion[propParts.Length];
        for (int i = 0; i < propParts.Length; i++)
        {
            propPositions[i] = propParts[i].LocalPosition;
            propScales[i] = propParts[i].LocalScale;
            propRotations[i] = propParts[i].LocalRotation;
        }

        Enabled = beacon is not null || marker is not null;
        ApplyPulse(0f);
    }

    /// <summary>Asks for focus; the pose follows at once, the blend eases in over the next frames.</summary>
    public void SetFocused(bool focused)
    {
        IsFocused = focused;
        ApplyPulse(elapsed);
    }

    public void SetCollectionProgress(float progress) =>
        CollectionProgress = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);

    /// <summary>Starts the collection animation once and takes the resource out of the ray's reach.</summary>
    public void PlayCollected()
    {
        if (IsCollected)
        {
            return;
        }

        IsCollected = true;
        collectElapsed = 0f;
        Enabled = true;
        foreach (BoxCollider box in SceneObject.GetComponentsInChildren<BoxCollider>())
        {
            box.Enabled = false;
        }
    }

    /// <summary>Advances the animation by a frame of unscaled time; a negative time counts as none.</summary>
    public void AdvancePresentation(float deltaTime)
    {
        float dt = deltaTime > 0f && float.IsFinite(deltaTime) ? deltaTime : 0f;
        elapsed += dt;
        float target = IsFocused ? 1f : 0f;
        float step = FocusBlendRate * dt;
        focusBlend = MathF.Abs(target - focusBlend) <= step ? target : focusBlend + MathF.CopySign(step, target - focusBlend);
        pulseAngle = CycleMath.Repeat(pulseAngle + (PulseRate(Math.Clamp(focusBlend, 0f, 1f)) * dt), TwoPi);
        if (IsCollected)
        {
            collectElapsed += dt;
        }

        ApplyPulse(elapsed);
    }

    protected override void OnUpdate() => AdvancePresentation(Runtime.Clock.UnscaledDeltaTime);

    /// <summary>Poses ring, diamond and prop parts for presentation time <paramref name="sampleTime"/>.</summary>
    internal void ApplyPulse(float sampleTime)
    {
        float f = Math.Clamp(focusBlend, 0f, 1f);
        float c = IsCollected ? Math.Clamp(collectElapsed / CollectionAnimationDuration, 0f, 1f) : 0f;
        float p = (MathF.Sin(pulseAngle + PulsePhase) + 1f) * 0.5f;

        if (beacon is not null && !beacon.Owner.IsDestroyed)
        {
            float s = (c * 0.6f) + ((0.07f + (0.07f * f)) * p) + 0.95f;
            beacon.LocalScale = new Vector3(s * beaconBaseScale.X, beaconBaseScale.Y, s * beaconBaseScale.Z);
            if (IsCollected && c >= 0.75f)
            {
                beacon.Owner.SetActive(false);
            }
        }

        if (marker is not null && !marker.Owner.IsDestroyed)
        {
            marker.LocalScale = markerBaseScale * (1f - c) * (0.92f + (0.12f * p));
            marker.LocalPosition = markerBasePosition + new Vector3(0f, (c * 0.26f) + (p * 0.035f), 0f);
            Quaternion spin = QuaternionMath.AngleAxis(CycleMath.Repeat(sampleTime * MarkerTurnDegreesPerSecond, 360f), Vector3.UnitY);
            marker.LocalRotation = spin * markerBaseRotation;
        }

        Quaternion turn = QuaternionMath.AngleAxis(c * 28f, Vector3.UnitY);
        float lift = MathF.Sin(c * MathF.PI / 2f) * 0.46f;
        float k = IsCollected ? 1.04f - (MathF.Min(c * c, 1f) * 1.04f) : 1f;
        for (int i = 0; i < propParts.Length; i++)
        {
            Transform part = propParts[i];
            if (part.Owner.IsDestroyed)
            {
                continue;
            }

            part.LocalPosition = (k * Vector3.Transform(propPositions[i], turn)) + new Vector3(0f, lift, 0f);
            part.LocalRotation = turn * propRotations[i];
            part.LocalScale = k * propScales[i];
        }

        if (IsCollected && c >= 1f)
        {
            Enabled = false;
        }
    }

    private static float PulseRate(float focus) => IdlePulseRate + ((FocusedPulseRate - IdlePulseRate) * focus);
}
