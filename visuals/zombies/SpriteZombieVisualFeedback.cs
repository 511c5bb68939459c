/*
 * Animates a zombie drawn as a flat billboard, purely by code. Configure captures the rest pose
 * and the mesh, and PlayAttack, PlayHit and PlayDeath switch a small state machine through Enter,
 * which restarts the state's clock. Each frame AdvancePresentation moves the walk cycles on, picks
 * the atlas frame and builds the state's pose from the rest pose. Attack and hit fall back to
 * locomotion when their time is up; death holds its final pose and switches the component off
 * until ResetPose.
 */
using System.Numerics;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// The feedback of a billboard zombie: walks through the eight frames of a 4 × 2 atlas at 2.2 to 7.2 frames
/// a second by speed with a bob and a roll, and lunges, sways or falls by code. Frames change only the
/// billboard's four texture coordinates, and only when the frame changes. Owns its mesh and material.
/// </summary>
public sealed class SpriteZombieVisualFeedback : Component, IZombieVisualFeedback
{
    public const int Columns = 4;
    public const int Rows = 2;
    public const int FrameCount = 8;
    public const float MaxLocomotionSpeed = 2.5f;
    public const float AttackDuration = 0.38f;
    public const float HitDuration = 0.28f;
    public const float DeathDuration = 0.62f;

    /// <summary>
    /// Scratch buffer reused for each frame change, which avoids an allocation.
    /// </summary>
    private readonly Vector2[] atlasUvs = new Vector2[4];
    private MeshRenderer? visualRenderer;
    private Transform? visual;
    private Mesh? visualMesh;
    private Material? ownedMaterial;
    private BoxCollider[] targetColliders = [];
    private Vector3 basePosition;
    private Quaternion baseRotation = Quaternion.Identity;
    private Vector3 baseScale = Vector3.One;
    private float locomotionSpeed;
    private float phase;
    /// <summary>
    /// Position in the eight-frame walk, kept in 0..8; the phase is added only when it is read.
    /// </summary>
    private float frameCycle;
    /// <summary>
    /// Advances at the same rate as frameCycle but wraps at 4π, because the sway needs its own
    /// period.
    /// </summary>
    private float swayCycle;
    private float stateElapsed;
    private float stateDuration;
    private float hitDirection = 1f;
    private HitZone hitZone = HitZone.Torso;
    /// <summary>
    /// The frame last written to the mesh; -1 matches no frame, so it forces the next write.
    /// </summary>
    private int appliedFrame = -1;
    private VisualState state;

    /// <summary>What the billboard is showing.</summary>
    public enum VisualState
    {
        Locomotion = 0,
        Attack = 1,
        Hit = 2,
        Death = 3,
    }

    public VisualState State => state;

    public bool IsDead => state == VisualState.Death;

    public float LocomotionSpeed => locomotionSpeed;

    public float Phase => phase;

    /// <summary>The atlas frame the billboard shows, 0..7; -1 before the first.</summary>
    public int AppliedFrame => appliedFrame;

    public float HitDirection => hitDirection;

    /// <summary>
    /// Call it while the billboard stands in its rest pose, since that pose is captured here. The
    /// renderer's mesh and material become this component's to rewrite and destroy, so they must
    /// not be shared with another zombie.
    /// </summary>
    public void Configure(MeshRenderer? renderer, Transform? visualTransform, IReadOnlyList<BoxCollider>? colliders, int variantSeed)
    {
        visualRenderer = renderer;
        visual = visualTransform;
        visualMesh = renderer?.Mesh;
        ownedMaterial = renderer?.Material;
        targetColliders = colliders is null ? [] : [.. colliders];
        if (visual is not null)
        {
            basePosition = visual.LocalPosition;
            baseRotation = visual.LocalRotation;
            baseScale = visual.LocalScale;
        }

        // Gives each variant a different starting phase until SetLocomotion supplies one: seed 10
        // gives 7.9, wrapped to about 1.62.
        phase = CycleMath.Repeat(variantSeed * 0.79f, GeneratedVisualFactory.TwoPi);
        ResetPose();
    }

    public void ResetPose()
    {
        // A finished death disables the component; without this a reused billboard would stay
        // frozen.
        Enabled = true;
        state = VisualState.Locomotion;
        stateElapsed = 0f;
        stateDuration = 0f;
        if (visual is not null)
        {
            visual.SetLocalPose(basePosition, baseRotation);
            visual.LocalScale = baseScale;
        }

        SetCollidersEnabled(true);
        // Forgetting the last frame makes ApplyFrame write frame 0 even if it was already showing.
        appliedFrame = -1;
        ApplyFrame(0);
    }

    public void PlayAttack()
    {
        if (!IsDead)
        {
            Enter(VisualState.Attack, AttackDuration);
        }
    }

    /// <summary>
    /// Accepted in any state, death included: the values set only the walk's pace and phase, not
    /// the state.
    /// </summary>
    public void SetLocomotion(float speed, bool alerted, float phaseOffset)
    {
        locomotionSpeed = float.IsFinite(speed) ? Math.Clamp(speed, 0f, MaxLocomotionSpeed) : 0f;
        phase = CycleMath.Repeat(phaseOffset, GeneratedVisualFactory.TwoPi);
    }

    public void PlayHit(HitZone zone, float lateralDirection)
    {
        if (IsDead)
        {
            return;
        }

        hitZone = zone;
        // With no known side, a leg hit sways to -1 and the other zones to +1. NaN is caught here
        // because MathF.Sign throws on it.
        hitDirection = MathF.Abs(lateralDirection) < 0.01f || float.IsNaN(lateralDirection)
            ? (zone == HitZone.Leg ? -1f : 1f)
            : MathF.Sign(lateralDirection);
        // Replaces an attack in progress, and a second hit starts the sway over.
        Enter(VisualState.Hit, HitDuration);
    }

    public void PlayDeath()
    {
        if (IsDead)
        {
            return;
        }

        Enter(VisualState.Death, DeathDuration);
        SetCollidersEnabled(false);
    }

    /// <summary>The atlas frame of a walk cycle value: its floor modulo 8.</summary>
    public static int FrameOf(float cycle) => Math.Clamp((int)MathF.Floor(CycleMath.Repeat(cycle, FrameCount)), 0, FrameCount - 1);

    /// <summary>Writes the texture coordinates of an atlas frame: columns left to right, the top row for 0..3.</summary>
    public static void FrameUvs(int frame, Span<Vector2> uvs)
    {
        // Frame 5 is column 1 of the lower row: u runs from 0.25 to 0.5 and v from 0 to 0.5. The
        // corners are written low-left, low-right, high-left, high-right, which the mesh's vertex
        // order must match. The span needs room for four.
        int f = CycleMath.Mod(frame, FrameCount);
        int column = f % Columns;
        float u0 = column / (float)Columns;
        float u1 = (column + 1) / (float)Columns;
        float v0 = f < Columns ? 0.5f : 0f;
        float v1 = v0 + 0.5f;
        uvs[0] = new Vector2(u0, v0);
        uvs[1] = new Vector2(u1, v0);
        uvs[2] = new Vector2(u0, v1);
        uvs[3] = new Vector2(u1, v1);
    }

    /// <summary>Advances the billboard by <paramref name="deltaTime"/> seconds; the frame step calls it with the unscaled frame time.</summary>
    public void AdvancePresentation(float deltaTime)
    {
        if (visual is null || visualRenderer is null || visual.Owner.IsDestroyed)
        {
            return;
        }

        float dt = float.IsFinite(deltaTime) ? MathF.Max(deltaTime, 0f) : 0f;
        stateElapsed += dt;

        // The walk advances by rate × frame time, so a change of speed changes the pace without jumping the cycle.
        float rate = 2.2f + (5f * Math.Clamp(locomotionSpeed / MaxLocomotionSpeed, 0f, 1f));
        // At 1.25 m/s the rate is 2.2 + 2.5 = 4.7 frames a second, so the eight frames take about
        // 1.7 s.
        frameCycle = CycleMath.Repeat(frameCycle + (rate * dt), FrameCount);
        // The sway reads half this angle, so its sine repeats only after 4π; wrapping at 2π would
        // flip its sign and make the figure jump.
        swayCycle = CycleMath.Repeat(swayCycle + (rate * dt), 4f * MathF.PI);
        ApplyFrame(FrameOf(phase + frameCycle));

        // Locomotion has no duration, so t is 1 there and its pose does not use it.
        float t = stateDuration > 0f ? Math.Clamp(stateElapsed / stateDuration, 0f, 1f) : 1f;
        // Rises from 0 to 1 and back to 0, so attack and hit both start and end at the rest pose.
        float s = MathF.Sin(t * MathF.PI);
        switch (state)
        {
            case VisualState.Locomotion:
            {
                float a = MathF.Sin((phase + swayCycle) * 0.5f);
                float k = Math.Clamp(locomotionSpeed / 1.4f, 0f, 1f);
                // Taking the absolute value lifts the figure on both the left and the right sway.
                // From 1.4 m/s up the bob reaches 0.035 and the roll 2.5 degrees; standing still
                // leaves 0.006 and 0.6.
                Pose(basePosition + (Vector3.UnitY * (MathF.Abs(a) * (0.006f + (0.029f * k)))), Roll(a * (0.6f + (1.9f * k))), baseScale);
                break;
            }

            case VisualState.Attack:
                // Halfway, at 0.19 s, the figure is 0.12 along -Z, tipped 4 degrees and stretched
                // to 1.11 of its height.
                Pose(basePosition - (Vector3.UnitZ * (0.12f * s)), QuaternionMath.AngleAxis(-4f * s, Vector3.UnitX), baseScale * new Vector3(1f + (0.04f * s), 1f + (0.11f * s), 1f));
                ReturnToLocomotionAt(t);
                break;
            case VisualState.Hit:
            {
                float magnitude = hitZone switch
                {
                    HitZone.Head => 13f,
                    HitZone.Torso => 6f,
                    HitZone.Arm => 11f,
                    HitZone.Leg => 8f,
                    _ => 6f,
                };
                // Shift and roll share the side: a head hit at +1 peaks 0.08 along +X with a roll
                // of -13 degrees.
                Pose(basePosition + (Vector3.UnitX * (0.08f * s * hitDirection)), Roll(-s * magnitude * hitDirection), baseScale);
                ReturnToLocomotionAt(t);
                break;
            }

            case VisualState.Death:
            {
                // Eases out, falling fast and settling slowly: at t = 0.5, b is 0.875 and the roll
                // is already about -72 degrees.
                float b = 1f - ((1f - t) * (1f - t) * (1f - t));
                Pose(basePosition + new Vector3(0.24f * b, -0.48f * b, 0f), Roll(-82f * b), baseScale with { Y = baseScale.Y * (1f - (0.18f * b)) });
                if (t >= 1f)
                {
                    // The final pose has just been written, so the corpse keeps it while the
                    // updates stop.
                    Enabled = false;
                }

                break;
            }
        }
    }

    protected override void OnUpdate() => AdvancePresentation(Runtime.Clock.UnscaledDeltaTime);

    protected override void OnDestroyed()
    {
        DestroyOwned(visualMesh);
        DestroyOwned(ownedMaterial);
        visualMesh = null;
        ownedMaterial = null;
    }

    private static Quaternion Roll(float degrees) => QuaternionMath.AngleAxis(degrees, Vector3.UnitZ);

    private void DestroyOwned(EngineObject? asset)
    {
        if (asset is not null)
        {
            SceneObject.Scene.Destroy(asset);
        }
    }

    /// <summary>
    /// Does not check for death itself; the Play methods do that before calling.
    /// </summary>
    private void Enter(VisualState next, float duration)
    {
        state = next;
        stateElapsed = 0f;
        stateDuration = duration;
    }

    private void ReturnToLocomotionAt(float t)
    {
        if (t >= 1f)
        {
            Enter(VisualState.Locomotion, 0f);
        }
    }

    private void Pose(Vector3 position, Quaternion turn, Vector3 scale)
    {
        // Needs a non-null visual, which AdvancePresentation has checked. The turn is applied on
        // top of the rest rotation, so it acts about the billboard's own axes.
        visual!.SetLocalPose(position, baseRotation * turn);
        visual.LocalScale = scale;
    }

    private void ApplyFrame(int frame)
    {
        if (frame == appliedFrame || visualMesh is null || visualMesh.IsDestroyed)
        {
            return;
        }

        appliedFrame = frame;
        FrameUvs(frame, atlasUvs);
        Vector2[] uv = visualMesh.Uv;
        if (uv.Length < 4)
        {
            return;
        }

        // The coordinates go into the array the mesh returned and nothing is assigned back, so
        // MarkModified has to announce the change.
        atlasUvs.AsSpan().CopyTo(uv);
        visualMesh.MarkModified();
    }

    private void SetCollidersEnabled(bool value)
    {
        foreach (BoxCollider collider in targetColliders)
        {
            if (!collider.IsDestroyed)
            {
                collider.Enabled = value;
            }
        }
    }
}
