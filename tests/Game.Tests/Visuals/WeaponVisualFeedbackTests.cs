/*
 * Checks the first-person weapon view model: its parts, framing, shot and reload motion, weapon
 * switching, authored models, destruction and steady-frame allocation. The constructor makes a
 * headless host and an eye with a camera; Create then hangs a view model under that eye, and
 * host.Step advances the clock by one fixed step so that per-frame motion is applied. Shoot joins
 * an attack with one step, so effects are already one frame old when it returns, and the timing
 * expectations count from there. Authored models must be registered before Create, which is where
 * the model is picked.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Tests.Shared;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Visuals;

public sealed class WeaponVisualFeedbackTests
{
    /// <summary>
    /// The host steps by this amount, so expected values are written as multiples of it. A test
    /// that changes host.FixedStep can no longer use it for later frames.
    /// </summary>
    private const float Frame = 1f / 60f;
    private static readonly VectorComparer Close = new(1e-5f);

    /// <summary>
    /// The portrait screen has the aspect 540 / 960 = 0.5625, which the framing cases also set by
    /// hand. xUnit makes a new test class instance per case, so the clock, scene and registered
    /// assets start afresh each time.
    /// </summary>
    private readonly HeadlessHost host = new(Frame, new EngineRuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
    private readonly SceneObject eye;
    private readonly Camera camera;

    public WeaponVisualFeedbackTests()
    {
        eye = host.Runtime.Scene.CreateObject("Fallback Encounter Camera");
        // The eye stands away from the origin, so a rest place computed in world space instead of
        // the eye's own space would not match the framing expectations.
        eye.Transform.Position = new Vector3(0f, 1.55f, -3.4f);
        camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 62f;
    }

    /// <summary>
    /// Pins names, grouping, layers and anchor points together, because the view model and these
    /// tests look parts up by name: renaming a part breaks the lookup, not the build.
    /// </summary>
    [Fact]
    public void The_procedural_sidearm_holds_its_parts_and_gloved_hands_in_one_group_on_the_kit_layer()
    {
        WeaponVisualFeedback view = Create(out SceneObject flare);

        SceneObject geometry = view.SceneObject.FindChild("Fallback pistol geometry")!;
        Assert.Same(geometry, view.SidearmVisual);
        Assert.Equal(("pistol", false), (view.WeaponId, view.UsesAuthoredModel));
        // The names are sorted before comparing, so this checks which parts are bound, not which
        // property holds which part.
        Assert.Equal(["Cycling slide", "Magazine", "SupportHand", "TriggerFinger"], new[] { view.Slide, view.Magazine, view.SupportHand, view.TriggerFinger }.Select(p => p!.Name).Order());
        Assert.All(new[] { view.Slide, view.Magazine, view.SupportHand, view.TriggerFinger }, p => Assert.Same(geometry, p!.Parent));
        foreach (string part in new[] { "Lower frame", "Slide serration 3", "Front sight", "Bore", "Support finger 3", "Right finger 2", "Gloved trigger finger", "Support fallback SleeveFabric" })
        {
            Assert.True(geometry.FindChild(part) is not null, part);
        }

        Assert.Equal(["Fallback pistol geometry", "Muzzle flare", "Ejected casing 0", "Ejected casing 1", "Muzzle vapour"], view.SceneObject.Children.Select(c => c.Name));
        Assert.Same(flare, view.Flash);
        // Child 0 is the geometry group. Skipping it leaves the flare, two casings and the vapour,
        // which must start switched off until a shot shows them.
        Assert.All(view.SceneObject.Children.Skip(1), effect => Assert.False(effect.ActiveSelf));
        // Every part on the kit layer, but the gloves on their own, where only their lamplight reaches; no collider on either.
        Assert.All(Tree(view.SceneObject), o => Assert.Equal(o.GetComponent<MeshRenderer>()?.Material?.Name == "Polymer grip" && IsGlove(o) ? WeaponVisualFeedback.GloveLayer : 2, o.Layer));
        Light lamp = geometry.FindChild(WeaponVisualFeedback.GloveLightName)!.GetComponent<Light>()!;
        // A culling mask holds one bit per layer, so equality with a single shifted bit means the
        // lamp lights the glove layer and no other.
        Assert.Equal(1 << WeaponVisualFeedback.GloveLayer, lamp.CullingMask);
        Assert.Empty(view.SceneObject.GetComponentsInChildren<Engine.Physics.BoxCollider>(includeInactive: true));
        Assert.All(view.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.False(r.CastShadows || r.ReceiveShadows));
        Assert.Equal(new Vector3(0f, 0.029f, 0.195f), view.MuzzlePosition);
        Assert.Equal(new Vector3(0.038f, 0.042f, -0.022f), view.EjectionPosition);
        // The flare is a direct child of the view model, so its local position can be compared
        // with the muzzle position without converting spaces.
        Assert.Equal(view.MuzzlePosition, flare.Transform.LocalPosition);
    }

    /// <summary>A part of the hands: below the right hand, the support hand or the trigger finger.</summary>
    private static bool IsGlove(SceneObject o)
    {
        // The walk starts at the parent, so a hand's own group object does not count as a glove,
        // only what hangs beneath it. It ends with false once it passes the root.
        for (SceneObject? p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.Name is "RightHand" or "SupportHand" or "TriggerFinger")
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void The_materials_and_the_flares_light_are_as_tuned()
    {
        WeaponVisualFeedback view = Create(out SceneObject flare);

        Material slide = Renderer(view, "Slide body").Material!;
        Assert.Equal(("Graphite slide", new Color(0.19f, 0.22f, 0.23f, 1f), 0.68f, 0.68f), (slide.Name, slide.Color, slide.GetFloat("_Metallic"), slide.GetFloat("_Smoothness")));
        Assert.Equal("Polymer grip", Renderer(view, "Angled grip").Material!.Name);
        Assert.Equal("Steel details", Renderer(view, "Muzzle crown").Material!.Name);
        Material glow = Renderer(view, "Front sight").Material!;
        Assert.Equal(("Muzzle glow", new Color(2.7f, 1.3f, 0.25f, 1f)), (glow.Name, glow.GetColor("_EmissionColor")));
        // Sight and flare share one material instance, so a change to the glow shows on both, and
        // the instance counts once in the destruction test.
        Assert.Same(glow, flare.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal("Ejected brass", view.Casings[0]!.GetComponent<MeshRenderer>()!.Material!.Name);
        Assert.Equal("Small transient muzzle vapour", view.Vapour!.GetComponent<MeshRenderer>()!.Material!.Name);
        Light light = flare.GetComponent<Light>()!;
        Assert.Equal((LightType.Point, new Color(1f, 0.6f, 0.22f, 1f), 1.2f, 0.65f, false), (light.Type, light.Color, light.Range, light.Intensity, light.Shadows));
    }

    /// <summary>
    /// The scale is held between 0.198 and 0.72 × 0.66 = 0.4752. Between them it follows the
    /// visible width: at 40° and aspect 0.5625 the view is 2 × 0.65 × tan 20° × 0.5625 ≈ 0.26615
    /// wide at depth 0.65, and 1.32 times that is 0.35132. The same 40° on a square screen is wider
    /// and meets the ceiling, as do 62° and 170°; 5° falls to the floor.
    /// </summary>
    [Theory]
    [InlineData(62f, 540, 960, 0.72f * 0.66f)]
    [InlineData(170f, 540, 960, 0.72f * 0.66f)]
    [InlineData(5f, 540, 960, 0.198f)]
    [InlineData(40f, 540, 960, 0.35132f)]
    [InlineData(40f, 960, 960, 0.72f * 0.66f)]
    public void The_view_model_frames_itself_to_the_cameras_field_of_view_within_its_clamp(float fov, int width, int height, float scale)
    {
        camera.FieldOfView = fov;
        // The cast comes first because 540 / 960 in whole numbers would be 0.
        camera.Aspect = (float)width / height;
        WeaponVisualFeedback view = Create(out _);
        host.Step();

        Assert.Equal(scale, view.ViewScale, 4);
        Assert.Equal(new Vector3(scale), view.Transform.LocalScale, new VectorComparer(1e-4f));
        // Viewport coordinates run from 0 to 1 with the centre at 0.5, so 0.72 lies right of the
        // middle and 0.345 below it; 0.65 is the distance in front of the eye. Taking the point
        // back into the eye's space makes it comparable with a local rest position.
        Vector3 expected = eye.Transform.InverseTransformPoint(camera.ViewportToWorldPoint(new Vector3(0.72f, 0.345f, 0.65f)));
        Assert.Equal(expected, view.RestPosition, Close);
        Assert.True(expected.X > 0f && expected.Y < 0f, "the rest place is in the lower right");
    }

    /// <summary>
    /// With no camera on the parent there is nothing to frame against, so the built-in place, scale
    /// and turn must survive a step unchanged.
    /// </summary>
    [Fact]
    public void Without_a_camera_the_view_model_keeps_the_place_it_was_made_at()
    {
        SceneObject plain = host.Runtime.Scene.CreateObject("Rig");
        WeaponVisualFeedback view = WeaponVisualFeedback.Create(plain, "Weapon", out _);
        host.Step();

        Assert.Equal((new Vector3(0.075f, -0.125f, 0.65f), 0.45f), (view.RestPosition, view.ViewScale));
        Assert.Equal(new Vector3(0.45f), view.Transform.LocalScale);
        Assert.True(QuaternionMath.Angle(EulerAngles.ToQuaternion(-3f, -3f, 1f), view.RestRotation) < 0.001f);
    }

    /// <summary>
    /// Kick starts at 1 and loses 8 × 1/60 ≈ 0.133 a frame. After Shoot it is 0.867, which puts the
    /// slide 0.0303 back and the muzzle 6.5° up.
    /// </summary>
    [Fact]
    public void A_shot_kicks_the_view_model_cycles_the_slide_and_decays_at_eight_a_second()
    {
        WeaponVisualFeedback view = Create(out _);
        host.Step();
        Vector3 slideRest = view.Slide!.Transform.LocalPosition;

        Shoot(view);
        Assert.Equal(1f - (8f * Frame), view.Kick, 5);
        Assert.Equal(slideRest + new Vector3(0f, 0f, -0.035f * view.Kick), view.Slide.Transform.LocalPosition, Close);
        Quaternion expected = view.RestRotation * EulerAngles.ToQuaternion(-7.5f * view.Kick, 0f, 0f);
        Assert.True(QuaternionMath.Angle(expected, view.Transform.LocalRotation) < 0.01f);

        // Eleven frames in all would take off 1.47, more than the kick holds, so it must stop at 0
        // rather than go negative. The slide is then compared without tolerance: it returns to its
        // rest place exactly, with no drift from shot to shot.
        host.Step(10);
        Assert.Equal(0f, view.Kick);
        Assert.Equal(slideRest, view.Slide.Transform.LocalPosition);
    }

    /// <summary>
    /// At 60 frames a second the flare is 0.017 s old after Shoot, then 0.033 s and 0.05 s, so it
    /// passes 0.045 s on the third frame.
    /// </summary>
    [Fact]
    public void The_flare_shows_for_0_045_s_and_at_least_one_frame()
    {
        WeaponVisualFeedback view = Create(out SceneObject flare);
        host.Step();

        Shoot(view);
        Assert.True(flare.ActiveSelf);
        host.Step();
        Assert.True(flare.ActiveSelf, "0.033 s after the shot");
        host.Step();
        Assert.False(flare.ActiveSelf, "0.05 s after the shot");

        // A long frame still draws it once.
        host.FixedStep = 0.2f;
        Shoot(view);
        Assert.True(flare.ActiveSelf);
        host.Step();
        Assert.False(flare.ActiveSelf);
    }

    /// <summary>
    /// No step runs between the attacks, so the new angle has to come from PlayAttack itself and
    /// not from the frame update.
    /// </summary>
    [Fact]
    public void A_flare_turns_to_a_new_angle_each_shot_about_its_own_axis()
    {
        WeaponVisualFeedback view = Create(out SceneObject flare);
        var angles = new HashSet<float>();
        for (int i = 0; i < 5; i++)
        {
            view.PlayAttack();
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, flare.Transform.LocalRotation);
            // If the forward axis maps onto itself, the rotation can only be a roll about it, so
            // the flare never tilts away from the barrel.
            Assert.Equal(Vector3.UnitZ, forward, new VectorComparer(1e-5f));
            angles.Add(MathF.Round(EulerAngles.FromQuaternion(flare.Transform.LocalRotation).Z, 2));
        }

        // Angles are rounded to two decimals, so two of the five may coincide by chance; four
        // distinct values still show that the angle changes.
        Assert.True(angles.Count >= 4);
    }

    /// <summary>
    /// Two casings take turns, which makes the order of shots matter: the third shot restarts
    /// casing 0 while casing 1 is still in the air.
    /// </summary>
    [Fact]
    public void Casings_fly_out_tumbling_two_in_turn_and_a_third_shot_reuses_the_oldest()
    {
        WeaponVisualFeedback view = Create(out _);
        host.Step();
        SceneObject first = view.Casings[0]!;
        SceneObject second = view.Casings[1]!;

        Shoot(view);
        host.Step(5);
        Shoot(view);
        Assert.True(first.ActiveSelf && second.ActiveSelf, "two shots within 0.36 s show both casings");

        // The first has flown seven frames: along its arc and turned by Euler (720a + 55, 850a, 340a + 30).
        const float a = 7 * Frame;
        // At that age the casing is 0.0327 to the right, 0.0233 − 0.0109 = 0.0124 up and 0.0128
        // back from the ejection point. The squared term is what bends the path down again.
        Vector3 arc = view.EjectionPosition + new Vector3(0.28f * a, (0.2f * a) - (0.8f * a * a), -0.11f * a);
        Assert.Equal(arc, first.Transform.LocalPosition, Close);
        Quaternion tumble = EulerAngles.ToQuaternion((720f * a) + 55f, 850f * a, (340f * a) + 30f);
        Assert.True(QuaternionMath.Angle(tumble, first.Transform.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(0.008f, 0.009f, 0.008f), first.Transform.LocalScale);

        Shoot(view);
        // The reused casing must start its arc over, so it is one frame from the ejection point,
        // not eight frames along the old path.
        Assert.Equal(view.EjectionPosition + new Vector3(0.28f * Frame, (0.2f * Frame) - (0.8f * Frame * Frame), -0.11f * Frame), first.Transform.LocalPosition, Close);

        // The second casing (older now) goes at 0.36 s, the reused first one a frame later.
        host.Step(20);
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        host.Step();
        Assert.False(first.ActiveSelf);
    }

    /// <summary>
    /// The eye is pitched and turned before the shot. A vapour that merely kept its parent's or an
    /// identity rotation would then fail the facing check, since the view model has its own rest
    /// turn under the eye.
    /// </summary>
    [Fact]
    public void The_vapour_rises_grows_fades_and_faces_the_camera()
    {
        eye.Transform.Rotation = EulerAngles.ToQuaternion(10f, 30f, 0f);
        WeaponVisualFeedback view = Create(out _);
        host.Step();

        view.PlayAttack();
        // Four steps of 0.035 s give an age of 0.14 s, the moment the position, size and opacity
        // below belong to. Four more reach 0.28 s, by when the vapour must be gone.
        host.FixedStep = 0.035f;
        host.Step(4);

        Transform vapour = view.Vapour!.Transform;
        Assert.Equal(view.MuzzlePosition + new Vector3(0.003f, 0.014f, 0.005f), vapour.LocalPosition, Close);
        Assert.Equal(new Vector3(0.0155f), vapour.LocalScale, Close);
        Assert.True(QuaternionMath.Angle(eye.Transform.Rotation, vapour.Rotation) < 0.01f);
        Material fade = view.Vapour.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(new Color(0.78f, 0.8f, 0.76f, 0.275f), fade.Color);
        host.Step(4);
        Assert.False(view.Vapour.ActiveSelf);
    }

    /// <summary>
    /// The rows run in order on one view model, so each depends on the row before. A rise of 0.02
    /// (0.45 to 0.47) keeps the running duration of 0.9, while a rise of 0.13 (0.47 to 0.6) starts
    /// a new reload of 0.6. After 0, a remaining time of 0.1 starts one stretched to 0.15, giving a
    /// progress of 0.333. Negative and NaN times count as finished and leave the duration alone.
    /// </summary>
    [Fact]
    public void A_reload_keeps_its_duration_through_small_jumps_and_draws_short_ones_over_0_15_s()
    {
        WeaponVisualFeedback view = Create(out _);

        (float Given, float Duration, float Progress)[] steps =
        [
            (0.9f, 0.9f, 0f),
            (0.45f, 0.9f, 0.5f),
            (0.47f, 0.9f, 1f - (0.47f / 0.9f)),
            (0.6f, 0.6f, 0f),
            (0f, 0.6f, 1f),
            (0.1f, 0.15f, 1f - (0.1f / 0.15f)),
            (-2f, 0.15f, 1f),
            (float.NaN, 0.15f, 1f),
        ];
        foreach ((float given, float duration, float progress) in steps)
        {
            view.SetReloadRemaining(given);
            // Compared without tolerance, so the expected values are worked out in float with the
            // same form, 1 − remaining / duration.
            Assert.Equal((duration, progress), (view.ReloadDuration, view.ReloadProgress));
        }
    }

    /// <summary>
    /// The caller owns the reload clock: the view model does not count down by itself, so the
    /// progress is still 0.5 after the step.
    /// </summary>
    [Fact]
    public void Mid_reload_the_sidearm_lowers_and_drops_its_magazine_with_the_support_hand()
    {
        WeaponVisualFeedback view = Create(out _);
        host.Step();
        Vector3 magazineRest = view.Magazine!.Transform.LocalPosition;
        Vector3 supportRest = view.SupportHand!.Transform.LocalPosition;
        Quaternion supportRotation = view.SupportHand.Transform.LocalRotation;

        // Two calls are needed, because the first sets the duration and the second the progress. A
        // lone 0.45 would begin a new reload at progress 0.
        view.SetReloadRemaining(0.9f);
        view.SetReloadRemaining(0.45f);
        host.Step();

        SidearmMotion.Pose r = SidearmMotion.Reload(0.5f);
        Assert.Equal(magazineRest + r.MagazineOffset, view.Magazine.Transform.LocalPosition, Close);
        Assert.Equal(supportRest + r.SupportOffset, view.SupportHand.Transform.LocalPosition, Close);
        Assert.True(QuaternionMath.Angle(supportRotation * EulerAngles.ToQuaternion(0f, 0f, -5f), view.SupportHand.Transform.LocalRotation) < 0.01f);
        Assert.True(QuaternionMath.Angle(view.RestRotation * EulerAngles.ToQuaternion(19f, 0f, -19f), view.Transform.LocalRotation) < 0.01f);
        // The idle sway goes on during a reload. It depends on the clock, so the time is read
        // after the step, when it matches the time the pose was made with.
        float sway = 0.0014f * (float)Math.Sin(1.7 * host.Runtime.Clock.UnscaledTime);
        // The offsets are multiplied by the view scale, so the sidearm moves by the same share of
        // its shown size at each framing.
        Assert.Equal(view.RestPosition + (view.ViewScale * new Vector3(0.025f, sway - 0.06f, 0f)), view.Transform.LocalPosition, Close);
    }

    /// <summary>
    /// The ID must be checked before anything is touched: were the motion reset or the sidearm
    /// hidden first, the kick or the visibility below would differ after the exception.
    /// </summary>
    [Fact]
    public void An_unknown_weapon_is_refused_and_changes_nothing()
    {
        WeaponVisualFeedback view = Create(out _);
        Shoot(view);
        float kick = view.Kick;

        var error = Assert.Throws<ArgumentException>(() => view.SetWeapon("laser"));

        // .NET appends the parameter part to the message of an ArgumentException, so the text
        // passed in ends at the full stop.
        Assert.Equal(("Unknown weapon ID. (Parameter 'id')", "id"), (error.Message, error.ParamName));
        Assert.Equal(("pistol", kick), (view.WeaponId, view.Kick));
        Assert.True(view.SidearmVisual!.ActiveSelf);
    }

    [Fact]
    public void Setting_the_shown_weapon_again_keeps_the_running_motion()
    {
        WeaponVisualFeedback view = Create(out SceneObject flare);
        view.SetWeapon("shotgun");
        FieldWeaponVariantFeedback shotgun = view.Variant!;
        host.Step();
        view.PlayAttack();
        view.SetReloadRemaining(1f);

        view.SetWeapon("shotgun");

        Assert.Same(shotgun, view.Variant);
        Assert.True(flare.ActiveSelf);
        // A progress of 0 is a reload that has just begun. Had the second SetWeapon reset the
        // motion, this would be 1, the value at rest.
        Assert.Equal(0f, view.ReloadProgress);
    }

    [Fact]
    public void A_variant_replaces_the_sidearm_and_the_sidearm_comes_back_with_its_own_muzzle()
    {
        WeaponVisualFeedback view = Create(out SceneObject flare);
        host.Step();

        view.SetWeapon("carbine");

        FieldWeaponVariantFeedback carbine = view.Variant!;
        Assert.Equal(("carbine", false), (view.WeaponId, view.UsesAuthoredModel));
        Assert.False(view.SidearmVisual!.ActiveSelf);
        Assert.Same(view.SceneObject, carbine.SceneObject.Parent);
        // The variant's muzzle sits deeper in the hierarchy, so its world position is brought into
        // the view model's space, where the flare and MuzzlePosition live.
        Vector3 muzzle = view.Transform.InverseTransformPoint(carbine.Muzzle.Transform.Position);
        Assert.Equal(muzzle, view.MuzzlePosition, Close);
        Assert.Equal(muzzle, flare.Transform.LocalPosition, Close);

        view.SetWeapon("pistol");
        // The step comes before the check that the carbine is destroyed; the sidearm was only
        // switched off, which is why it can return without being built again.
        host.Step();

        Assert.True(carbine.IsDestroyed);
        Assert.Null(view.Variant);
        Assert.True(view.SidearmVisual.ActiveSelf);
        Assert.Equal((new Vector3(0f, 0.029f, 0.195f), new Vector3(0.038f, 0.042f, -0.022f)), (view.MuzzlePosition, view.EjectionPosition));
        Assert.Equal(view.MuzzlePosition, flare.Transform.LocalPosition);
    }

    /// <summary>
    /// Three kinds of weapon: hatchet and unarmed show nothing, revolver and shotgun flash and puff
    /// but keep their cases, carbine and pistol do all three. The pistol row also passes through
    /// SetWeapon with the weapon already shown.
    /// </summary>
    [Theory]
    [InlineData("hatchet", false, false)]
    [InlineData("unarmed", false, false)]
    [InlineData("revolver", true, false)]
    [InlineData("shotgun", true, false)]
    [InlineData("carbine", true, true)]
    [InlineData("pistol", true, true)]
    public void Only_firearms_flash_and_puff_and_only_the_carbine_and_sidearm_eject(string id, bool flashes, bool ejects)
    {
        WeaponVisualFeedback view = Create(out SceneObject flare);
        view.SetWeapon(id);
        host.Step();

        view.PlayAttack();

        Assert.Equal(flashes, flare.ActiveSelf);
        Assert.Equal(flashes, view.Vapour!.ActiveSelf);
        Assert.Equal(ejects, view.Casings.Any(c => c!.ActiveSelf));
    }

    /// <summary>
    /// The attack shows 0.06 at once, so its first pose already differs from rest. That is a lower
    /// limit and not a head start: after 24 frames, 0.4 s of the club's 0.8 s, progress is 0.5 and
    /// not 0.56. At 54 frames, 0.9 s, it holds at 1.
    /// </summary>
    [Fact]
    public void A_variants_attack_runs_over_its_weapons_attack_interval()
    {
        WeaponVisualFeedback view = Create(out _);
        view.SetWeapon("wooden-club");
        host.Step();

        view.PlayAttack();
        Assert.Equal(0.06f, view.Variant!.AttackProgress, 5);
        host.Step(24);

        Assert.Equal(24 * Frame / 0.8f, view.Variant.AttackProgress, 4);
        FieldWeaponAttackPose pose = FieldWeaponAttackPose.Evaluate("wooden-club", view.Variant.AttackProgress);
        Assert.Equal(pose.Offset, view.Variant.Transform.LocalPosition, Close);
        host.Step(30);
        Assert.Equal(1f, view.Variant.AttackProgress);
    }

    /// <summary>
    /// Progress 1 means no reload is running. The step makes sure the frame update does not pass
    /// the refused time on to the variant either.
    /// </summary>
    [Fact]
    public void A_melee_variant_ignores_reload_times()
    {
        WeaponVisualFeedback view = Create(out _);
        view.SetWeapon("spear");

        view.SetReloadRemaining(1.2f);
        host.Step();

        Assert.Equal(1f, view.ReloadProgress);
        Assert.Equal(1f, view.Variant!.ReloadProgress);
    }

    [Fact]
    public void A_hidden_view_model_comes_back_at_rest()
    {
        WeaponVisualFeedback view = Create(out SceneObject flare);
        host.Step();
        Vector3 magazineRest = view.Magazine!.Transform.LocalPosition;
        view.SetReloadRemaining(0.9f);
        view.SetReloadRemaining(0.5f);
        Shoot(view);
        // Proves that the reload has really moved the magazine; without it the last check of the
        // test could pass with nothing to undo.
        Assert.NotEqual(magazineRest, view.Magazine.Transform.LocalPosition);

        // No step follows, so the reset has to happen during deactivation itself.
        view.SceneObject.SetActive(false);

        Assert.Equal((0f, 1f), (view.Kick, view.ReloadProgress));
        Assert.False(flare.ActiveSelf || view.Vapour!.ActiveSelf || view.Casings.Any(c => c!.ActiveSelf));
        Assert.Equal((view.RestPosition, view.RestRotation), (view.Transform.LocalPosition, view.Transform.LocalRotation));
        // ActiveSelf is the flare's own flag, whatever its parent's state, so it would reveal an
        // attack that had switched the flare on under a hidden view model.
        view.PlayAttack();
        Assert.False(flare.ActiveSelf, "a hidden view model ignores attacks");
        Assert.Equal(magazineRest, view.Magazine.Transform.LocalPosition);
    }

    /// <summary>
    /// The fixture has a muzzle marker but no ejection marker. The muzzle is therefore read from
    /// the model, while the ejection point falls back to the procedural sidearm's value.
    /// </summary>
    [Fact]
    public void An_authored_sidearm_is_used_when_it_carries_its_moving_parts()
    {
        host.Runtime.Assets.Register(WeaponVisualFeedback.AuthoredResourcePath, Sidearm(withEjection: false));

        WeaponVisualFeedback view = Create(out _);

        Assert.True(view.UsesAuthoredModel);
        Assert.Equal("Original Field Sidearm", view.SidearmVisual!.Name);
        Assert.Null(view.SceneObject.FindChild("Fallback pistol geometry"));
        Assert.Equal(["Slide", "Magazine", "SupportHand", "TriggerFinger"], new[] { view.Slide, view.Magazine, view.SupportHand, view.TriggerFinger }.Select(p => p!.Name));
        Assert.Equal(new Vector3(0f, 0.03f, 0.2f), view.MuzzlePosition, Close);
        Assert.Equal(new Vector3(0.038f, 0.042f, -0.022f), view.EjectionPosition);
        Assert.All(Tree(view.SidearmVisual), o => Assert.Equal(2, o.Layer));

        // Going to a variant and back must bring the authored model again, not the procedural one.
        view.SetWeapon("shotgun");
        view.SetWeapon("pistol");
        Assert.True(view.UsesAuthoredModel);
    }

    [Theory]
    [InlineData("missing part")]
    [InlineData("broken build")]
    public void A_malformed_authored_sidearm_gives_way_to_the_procedural_one(string fault)
    {
        // One fault finishes building but lacks three of the four moving parts; the other throws
        // with a child already made. They are found at different moments, so each needs its own
        // clean-up.
        ModelAsset model = fault == "missing part"
            ? new ModelAsset("Sidearm", root => root.CreateChild("Slide"))
            : new ModelAsset("Sidearm", root =>
            {
                root.CreateChild("Slide");
                throw new InvalidDataException("truncated");
            });
        host.Runtime.Assets.Register(WeaponVisualFeedback.AuthoredResourcePath, model);

        WeaponVisualFeedback view = Create(out _);

        Assert.False(view.UsesAuthoredModel);
        Assert.Equal("Fallback pistol geometry", view.SidearmVisual!.Name);
        Assert.Null(view.SceneObject.FindChild("Original Field Sidearm"));
        Assert.Null(view.SceneObject.FindChild("Sidearm"));
        // The procedural slide is called "Cycling slide", so an object named "Slide" could only be
        // left over from the rejected model.
        Assert.Null(view.SceneObject.FindChild("Slide"));
        string expected = fault == "missing part" ? WeaponVisualFeedback.MissingPartsMessage : "could not be built: truncated";
        Assert.Contains(host.LogSink.Warnings, w => w.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_the_view_model_destroys_its_materials_and_meshes()
    {
        WeaponVisualFeedback view = Create(out SceneObject flare);
        // References are gathered before the destruction, since the hierarchy can't be searched
        // for them afterwards. Inactive effects are included because they own assets too.
        var assets = new List<EngineObject>();
        foreach (MeshRenderer r in view.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            assets.Add(r.Material!);
            assets.Add(r.Mesh!);
        }

        host.Runtime.Scene.Destroy(view.SceneObject);
        host.Step();

        // Renderers share assets, hence Distinct. Eleven fits the six materials named in the
        // material test plus the five kinds of mesh counted in the next one.
        Assert.Equal(11, assets.Distinct().Count());
        Assert.All(assets, a => Assert.True(a.IsDestroyed, a.Name));
        Assert.True(flare.IsDestroyed);
    }

    /// <summary>
    /// The flat meshes have one vertex more than their rim: 12 + 1 for the flare, 16 + 1 for the
    /// vapour. Each rim segment gives two triangles, one for each side, hence 24 and 32.
    /// </summary>
    [Fact]
    public void The_made_meshes_have_their_counts_and_the_flat_ones_show_both_sides()
    {
        (Mesh Mesh, int Vertices, int Triangles)[] meshes =
        [
            (WeaponVisualFeedback.CreateBoxMesh(), 24, 12),
            (WeaponVisualFeedback.CreateCylinderMesh(), 66, 64),
            (WeaponVisualFeedback.CreateGloveMesh(), 187, 320),
            (WeaponVisualFeedback.CreateFlareMesh(), 13, 24),
            (WeaponVisualFeedback.CreateVapourMesh(), 17, 32),
        ];
        foreach ((Mesh mesh, int vertices, int triangles) in meshes)
        {
            Assert.Equal((vertices, triangles), (mesh.VertexCount, mesh.Triangles.Length / 3));
            Assert.Null(mesh.Validate());
        }

        Mesh flare = meshes[3].Mesh;
        Assert.Equal(new Vector3(0.042f, 0f, 0f), flare.Vertices[1], Close);
        Assert.Equal(0.013f, flare.Vertices[2].Length(), 5);
        foreach (Mesh flat in new[] { flare, meshes[4].Mesh })
        {
            // The first two triangles must face opposite ways: the cross product of two edges
            // points along +Z for one and −Z for the other. Reordering the indices so that the
            // pairs are no longer adjacent would break this check.
            Vector3 a = flat.Vertices[flat.Triangles[1]] - flat.Vertices[flat.Triangles[0]];
            Vector3 b = flat.Vertices[flat.Triangles[2]] - flat.Vertices[flat.Triangles[0]];
            Vector3 c = flat.Vertices[flat.Triangles[4]] - flat.Vertices[flat.Triangles[3]];
            Vector3 d = flat.Vertices[flat.Triangles[5]] - flat.Vertices[flat.Triangles[3]];
            Assert.True(Vector3.Cross(a, b).Z > 0f && Vector3.Cross(c, d).Z < 0f, flat.Name);
        }

        // Vertex 0 is visible and vertex 5 fully transparent, so the puff fades out across the
        // mesh without a texture.
        Assert.Equal((0.24f, 0f), (meshes[4].Mesh.Colors[0].A, meshes[4].Mesh.Colors[5].A));
    }

    [Fact]
    public void A_steady_frame_of_the_view_model_allocates_nothing_through_shots_reloads_and_weapon_poses()
    {
        WeaponVisualFeedback view = Create(out _);
        WeaponVisualFeedback carbine = Create(out _);
        carbine.SetWeapon("carbine");
        // The steps and shots before the measurement let first-use costs fall outside it; only the
        // repeated frames are measured.
        host.Step(3);
        view.PlayAttack();
        carbine.PlayAttack();
        host.Step(30);

        long least = SteadyAllocation.LeastBytes(() =>
        {
            for (int frame = 0; frame < 120; frame++)
            {
                // The pistol reloads in the first 60 frames and the carbine in the last 60, from
                // 1.6 s down to about 0.62 s. The pistol's time drops below 0 after frame 54, so
                // the finished case is covered as well.
                view.SetReloadRemaining(frame < 60 ? 0.9f - (frame * Frame) : 0f);
                carbine.SetReloadRemaining(frame >= 60 ? 1.6f - ((frame - 60) * Frame) : 0f);
                // A shot every 20 frames, or 0.33 s, comes before the previous casing's 0.36 s are
                // over, so both casings are in use during the measurement.
                if (frame % 20 == 0)
                {
                    view.PlayAttack();
                    carbine.PlayAttack();
                }

                host.Step();
            }
        });

        Assert.True(least == 0, least + " bytes");
    }

    /// <summary>
    /// The smallest model that counts as complete: the four moving parts by name, with the muzzle
    /// marker below the slide. Leaving out a part would turn it into the malformed case.
    /// </summary>
    private static ModelAsset Sidearm(bool withEjection) => new("Sidearm", root =>
    {
        foreach (string part in new[] { "Slide", "Magazine", "SupportHand", "TriggerFinger" })
        {
            root.CreateChild(part).AddComponent<MeshFilter>();
        }

        root.FindChild("Slide")!.CreateChild("Muzzle").Transform.LocalPosition = new Vector3(0f, 0.03f, 0.2f);
        if (withEjection)
        {
            root.CreateChild("Ejection");
        }
    });

    /// <summary>
    /// Root first, then depth-first. Children lists inactive objects too, so the hidden effects are
    /// part of the layer check.
    /// </summary>
    private static IEnumerable<SceneObject> Tree(SceneObject root) => [root, .. root.Children.SelectMany(Tree)];

    private static MeshRenderer Renderer(WeaponVisualFeedback view, string part) => view.SceneObject.FindChild(part)!.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// Each call adds another view model under the same eye, which the allocation test uses to run
    /// two weapons side by side.
    /// </summary>
    private WeaponVisualFeedback Create(out SceneObject flare) => WeaponVisualFeedback.Create(eye, "Fallback Weapon", out flare);

    /// <summary>One shot inside a frame, as the field view fires from its update.</summary>
    private void Shoot(WeaponVisualFeedback view)
    {
        view.PlayAttack();
        // The step ages the new effects by one frame, so callers see them at 1/60 s and not at
        // their starting values.
        host.Step();
    }
}
