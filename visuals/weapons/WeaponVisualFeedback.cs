using System.Numerics;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// The first-person weapon in the lower right of the field view, on an object under a camera: the sidearm
/// with gloved hands, or any other weapon as a <see cref="FieldWeaponVariantFeedback"/>. It frames itself to
/// the camera's field of view, sways, kicks and cycles the slide on a shot, plays the reload from the
/// equipped weapon's remaining reload time, and shows a muzzle flare with a small light, ejected casings and
/// a puff of vapour. Everything is made at creation and reused; a frame allocates nothing. All timing is
/// unscaled, and a disabled view model comes back at rest.
/// </summary>
public sealed partial class WeaponVisualFeedback : Component
{
    public const string AuthoredResourcePath = "FieldKit/Weapons/FieldSidearm";
    public const string SidearmId = "pistol";
    public const float FlashSeconds = 0.045f;
    public const float CasingSeconds = 0.36f;
    public const float VapourSeconds = 0.28f;
    public const float MaxFrameSeconds = 0.05f;
    public const float MinReloadSeconds = 0.15f;
    public const float FramingDepth = 0.65f;

    /// <summary>The warm light on the fallback sidearm's gloves.</summary>
    public const string GloveLightName = "Glove lamp light";

    /// <summary>The layer of the fallback sidearm's gloves, so their lamplight leaves the gun, its glowing sight and its
    /// flare as they are; like the kit layer it holds no collider.</summary>
    public const int GloveLayer = 3;

    private static readonly Vector3 DefaultEjectionPosition = new(0.038f, 0.042f, -0.022f);

    private readonly Material?[] materials = new Material?[4];
    private readonly SceneObject?[] casings = new SceneObject?[2];
    private readonly float[] casingAges = [1f, 1f];
    private SceneObject? slide;
    private SceneObject? magazine;
    private SceneObject? supportHand;
    private SceneObject? triggerFinger;
    private SceneObject? flash;
    private SceneObject? smoke;
    private int nextCasing;
    private Vector3 muzzlePosition;
    private Vector3 ejectionPosition = DefaultEjectionPosition;
    private Vector3 slideRest;
    private Vector3 magazineRest;
    private Vector3 supportRest;
    private Vector3 triggerRest;
    private Quaternion supportRotation = Quaternion.Identity;
    private Material? smokeMaterial;
    private Material? brassMaterial;
    private Mesh? smokeMesh;
    private Mesh? sphereMesh;
    private Mesh? flashMesh;
    private Mesh? boxMesh;
    private Mesh? cylinderMesh;
    private Vector3 restPosition;
    private Quaternion restRotation = Quaternion.Identity;
    private float kick;
    private double flashUntil;
    private int flashLateUpdates;
    private float reloadRemaining;
    private float reloadDuration = 0.9f;
    private float smokeAge = 1f;
    private Camera? viewCamera;
    private float viewScale = 0.45f;
    private string selectedWeaponId = SidearmId;
    private SceneObject? pistolVisual;
    private bool pistolUsesAuthoredModel;
    private Vector3 pistolMuzzlePosition;
    private Vector3 pistolEjectionPosition;
    private FieldWeaponVariantFeedback? variant;
    private float variantAttackAge = float.PositiveInfinity;
    private Random? cosmetic;

    /// <summary>The shown weapon's id.</summary>
    public string WeaponId => selectedWeaponId;

    /// <summary>The shown weapon comes from an authored model.</summary>
    public bool UsesAuthoredModel { get; private set; }

    /// <summary>The shown variant, or null while the sidearm shows.</summary>
    public FieldWeaponVariantFeedback? Variant => variant;

    /// <summary>The sidearm model: the authored instance or the fallback geometry.</summary>
    public SceneObject? SidearmVisual => pistolVisual;

    public SceneObject? Flash => flash;

    public SceneObject? Vapour => smoke;

    public IReadOnlyList<SceneObject?> Casings => casings;

    public float Kick => kick;

    public float ViewScale => viewScale;

    public Vector3 RestPosition => restPosition;

    public Quaternion RestRotation => restRotation;

    public Vector3 MuzzlePosition => muzzlePosition;

    public Vector3 EjectionPosition => ejectionPosition;

    public float ReloadDuration => reloadDuration;

    /// <summary>1 − remaining / duration while a reload runs, else 1.</summary>
    public float ReloadProgress => reloadRemaining > 0f ? 1f - (reloadRemaining / reloadDuration) : 1f;

    public SceneObject? Slide => slide;

    public SceneObject? Magazine => magazine;

    public SceneObject? SupportHand => supportHand;

    public SceneObject? TriggerFinger => triggerFinger;

    /// <summary>
    /// Makes the view model <paramref name="name"/> under a camera's object, showing the sidearm: the authored
    /// model when it loads and carries its moving parts, else the procedural one (a malformed model is logged
    /// and removed). <paramref name="muzzleFlash"/> receives the flare. Should building fail, everything made
    /// so far is destroyed before the error passes on.
    /// </summary>
    public static WeaponVisualFeedback Create(SceneObject camera, string name, out SceneObject muzzleFlash)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(name);
        SceneObject root = camera.CreateChild(name);
        root.SetActive(false);
        root.Layer = FieldVisualBatch.MeshLayer;
        root.Transform.LocalPosition = new Vector3(0.075f, -0.125f, FramingDepth);
        root.Transform.LocalScale = new Vector3(0.45f);
        root.Transform.LocalEulerAngles = new Vector3(-3f, -3f, 1f);
        WeaponVisualFeedback view = root.AddComponent<WeaponVisualFeedback>();
        try
        {
            view.Build();
        }
        catch
        {
            view.DestroyOwnedAssets();
            camera.Scene.DestroyImmediate(root);
            throw;
        }

        view.pistolMuzzlePosition = view.muzzlePosition;
        view.pistolEjectionPosition = view.ejectionPosition;
        view.pistolUsesAuthoredModel = view.UsesAuthoredModel;
        muzzleFlash = view.flash!;
        root.SetActive(true);
        return view;
    }

    /// <summary>Shows the weapon of that id; the one already shown changes nothing, not even a running motion.</summary>
    public void SetWeapon(string id)
    {
        if (!WeaponDefinitions.TryGet(id, out _))
        {
            throw new ArgumentException("Unknown weapon ID.", nameof(id));
        }

        if (id == selectedWeaponId)
        {
            return;
        }

        ResetPresentation();
        DropVariant();
        selectedWeaponId = id;
        bool sidearm = id == SidearmId;
        pistolVisual?.SetActive(sidearm);
        if (sidearm)
        {
            muzzlePosition = pistolMuzzlePosition;
            ejectionPosition = pistolEjectionPosition;
            UsesAuthoredModel = pistolUsesAuthoredModel;
        }
        else
        {
            variant = FieldWeaponVariantFeedback.Create(id, SceneObject);
            UsesAuthoredModel = variant.UsesAuthoredModel;
            CopyVariantOrigins();
        }

        if (flash is not null)
        {
            flash.Transform.LocalPosition = muzzlePosition;
        }
    }

    /// <summary>Plays one strike or shot; ignored while the view model is hidden.</summary>
    public void PlayAttack()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        if (variant is not null)
        {
            variantAttackAge = 0f;
            variant.SampleAttack(0.06f);
            if (variant.IsMelee)
            {
                return;
            }

            CopyVariantOrigins();
            ShowMuzzleFeedback(casing: variant.WeaponId == "carbine");
            return;
        }

        kick = 1f;
        ShowMuzzleFeedback(casing: true);
    }

    /// <summary>The same as <see cref="PlayAttack"/>.</summary>
    public void PlayShot() => PlayAttack();

    /// <summary>Poses the attack at a progress: the variant's, or the sidearm's kick with its slide and trigger.</summary>
    public void SampleAttack(float normalizedProgress)
    {
        if (variant is not null)
        {
            variant.SampleAttack(normalizedProgress);
            return;
        }

        FieldWeaponAttackPose pose = FieldWeaponAttackPose.Evaluate(SidearmId, normalizedProgress);
        Transform.SetLocalPose(restPosition + (viewScale * pose.Offset), restRotation * EulerAngles.ToQuaternion(pose.Euler));
        SetLocal(slide, slideRest + new Vector3(0f, 0f, -0.035f * pose.Mechanism));
        SetLocal(triggerFinger, triggerRest + new Vector3(0f, 0f, -0.003f * pose.Mechanism));
    }

    /// <summary>
    /// The equipped weapon's remaining reload seconds, given every frame. A reload that starts, or a value that
    /// jumps up by more than 0.03 s, sets the reload's duration (at least 0.15 s); melee weapons never reload.
    /// </summary>
    public void SetReloadRemaining(float remaining)
    {
        float value = float.IsFinite(remaining) && remaining > 0f && variant is not { IsMelee: true } ? remaining : 0f;
        if (value > 0f && (reloadRemaining <= 0f || value > reloadRemaining + 0.03f))
        {
            reloadDuration = MathF.Max(value, MinReloadSeconds);
        }

        reloadRemaining = value;
    }

    protected override void OnLateUpdate()
    {
        float dt = Math.Clamp(Runtime.Clock.UnscaledDeltaTime, 0f, MaxFrameSeconds);
        double now = Runtime.Clock.UnscaledTime;
        FrameToCamera();
        float sway = (float)Math.Sin(1.7 * now);
        float reload = ReloadProgress;
        if (variant is not null)
        {
            variantAttackAge += dt;
            variant.SampleAttack(variantAttackAge / MathF.Max(variant.AttackDuration, 0.1f));
            variant.SampleReload(reload);
            Transform.SetLocalPose(restPosition + new Vector3(0f, 0.0014f * sway * viewScale, 0f), restRotation);
            CopyVariantOrigins();
        }
        else
        {
            kick = MathF.Max(kick - (8f * dt), 0f);
            SidearmMotion.Pose r = SidearmMotion.Reload(reload);
            float l = r.Lowering;
            Transform.SetLocalPose(
                restPosition + (viewScale * new Vector3(0.025f * l, (0.0014f * sway) - (0.06f * l), -0.045f * kick)),
                restRotation * EulerAngles.ToQuaternion((19f * l) - (7.5f * kick), 0f, -19f * l));
            SetLocal(slide, slideRest + new Vector3(0f, 0f, -0.035f * kick));
            SetLocal(triggerFinger, triggerRest + new Vector3(0f, 0f, -0.003f * kick));
            SetLocal(magazine, magazineRest + r.MagazineOffset);
            supportHand?.Transform.SetLocalPose(supportRest + r.SupportOffset, supportRotation * EulerAngles.ToQuaternion(0f, 0f, r.SupportRoll));
        }

        // The flare goes out on time, but only after it has been drawn once, however long the frames.
        if (flash is { ActiveSelf: true })
        {
            if (flashLateUpdates > 0 && now >= flashUntil)
            {
                flash.SetActive(false);
            }

            flashLateUpdates++;
        }

        AdvanceEffects(dt);
    }

    protected override void OnDisabled() => ResetPresentation();

    protected override void OnDestroyed() => DestroyOwnedAssets();

    private static void SetLocal(SceneObject? part, Vector3 position)
    {
        if (part is not null)
        {
            part.Transform.LocalPosition = position;
        }
    }

    private void ShowMuzzleFeedback(bool casing)
    {
        flashUntil = Runtime.Clock.UnscaledTime + FlashSeconds;
        if (flash is not null)
        {
            cosmetic ??= new Random(SceneObject.InstanceId);
            flash.Transform.SetLocalPose(muzzlePosition, EulerAngles.ToQuaternion(0f, 0f, (float)(cosmetic.NextDouble() * 360.0)));
            flash.SetActive(true);
            flashLateUpdates = 0;
        }

        if (casing && casings[nextCasing] is { } shell)
        {
            casingAges[nextCasing] = 0f;
            shell.Transform.LocalPosition = ejectionPosition;
            shell.SetActive(true);
            nextCasing = 1 - nextCasing;
        }

        smokeAge = 0f;
        smoke?.SetActive(true);
    }

    private void AdvanceEffects(float dt)
    {
        for (int i = 0; i < casings.Length; i++)
        {
            if (casings[i] is not { ActiveSelf: true } shell)
            {
                continue;
            }

            float a = casingAges[i] += dt;
            shell.Transform.SetLocalPose(
                ejectionPosition + new Vector3(0.28f * a, (0.2f * a) - (0.8f * a * a), -0.11f * a),
                EulerAngles.ToQuaternion((720f * a) + 55f, 850f * a, (340f * a) + 30f));
            if (a >= CasingSeconds)
            {
                shell.SetActive(false);
            }
        }

        if (smoke is { ActiveSelf: true })
        {
            smokeAge += dt;
            float u = Math.Clamp(smokeAge / VapourSeconds, 0f, 1f);
            Transform t = smoke.Transform;
            t.LocalPosition = muzzlePosition + new Vector3(0.006f * u, 0.028f * u, 0.01f * u);
            t.LocalScale = new Vector3(0.009f + (0.013f * u));
            t.Rotation = viewCamera is { IsDestroyed: false } ? viewCamera.Transform.Rotation : Transform.Rotation;
            if (smokeMaterial is not null)
            {
                smokeMaterial.Color = new Color(0.78f, 0.8f, 0.76f, 0.55f * (1f - u));
            }

            if (u >= 1f)
            {
                smoke.SetActive(false);
            }
        }
    }

    /// <summary>Scales and places the view model for the camera's field of view; nothing without a camera.</summary>
    private void FrameToCamera()
    {
        if (viewCamera is not { IsDestroyed: false } camera)
        {
            return;
        }

        Vector3 a = camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, FramingDepth));
        Vector3 b = camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, FramingDepth));
        float w = 4f * Vector3.Distance(a, b);
        viewScale = Math.Clamp(float.IsFinite(w) ? w : 0.3f, 0.3f, 0.72f) * 0.66f;
        restPosition = camera.Transform.InverseTransformPoint(camera.ViewportToWorldPoint(new Vector3(0.72f, 0.345f, FramingDepth)));
        Transform.LocalScale = new Vector3(viewScale);
        Transform.LocalPosition = restPosition;
    }

    private void CopyVariantOrigins()
    {
        if (variant is null || variant.IsDestroyed)
        {
            return;
        }

        muzzlePosition = Transform.InverseTransformPoint(variant.Muzzle.Transform.Position);
        ejectionPosition = Transform.InverseTransformPoint(variant.Ejection.Transform.Position);
        if (flash is not null)
        {
            flash.Transform.LocalPosition = muzzlePosition;
        }
    }

    private void ResetPresentation()
    {
        reloadRemaining = 0f;
        kick = 0f;
        variantAttackAge = float.PositiveInfinity;
        if (variant is { IsDestroyed: false })
        {
            variant.ResetPresentation();
        }

        flash?.SetActive(false);
        smoke?.SetActive(false);
        foreach (SceneObject? shell in casings)
        {
            shell?.SetActive(false);
        }

        SetLocal(slide, slideRest);
        SetLocal(magazine, magazineRest);
        SetLocal(triggerFinger, triggerRest);
        supportHand?.Transform.SetLocalPose(supportRest, supportRotation);
        Transform.SetLocalPose(restPosition, restRotation);
    }

    private void DropVariant()
    {
        if (variant is null)
        {
            return;
        }

        SceneObject old = variant.SceneObject;
        variant = null;
        old.SetActive(false);
        if (Runtime.IsPlaying)
        {
            old.Scene.Destroy(old);
        }
        else
        {
            old.Scene.DestroyImmediate(old);
        }
    }
}
