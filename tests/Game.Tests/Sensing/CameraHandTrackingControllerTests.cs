/*
 * Drives the camera hand controller through a rig that holds the runtime, a settable clock and the
 * list of providers created. A test gives the rig its platform services, initialises the
 * controller with a live feed, an AR camera or neither, queues answers on a scripted provider, and
 * steps the runtime so that the controller polls and submits. Interaction has to be enabled before
 * results count. InteractionEpoch ties the tests together: it goes up when tracking is broken off
 * or a result is rejected, and FieldViewProbe resets its fire gate when it changes.
 */
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Testing;
using DidovavoZE.Engine.Xr;
using DidovavoZE.Interaction.HandTracking;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Sensing;

/// <summary>
/// Consent is set through static preferences that the controllers react to. xUnit does not run
/// tests of one collection in parallel, so its members cannot change consent under one another.
/// </summary>
[Collection(HandConsentCollection.Name)]
public sealed class CameraHandTrackingControllerTests
{
    /// <summary>
    /// Before consent the controller still answers its properties with defaults, and the error is
    /// marked recoverable because opting in can cure it.
    /// </summary>
    [Fact]
    public void Without_consent_there_is_no_provider_until_the_player_opts_in()
    {
        using var rig = new HandRig(consent: false).WithScriptedProviders();
        rig.Controller.SetInteractionEnabled(true);
        rig.Step(3);
        Assert.Empty(rig.Providers);
        Assert.Equal(HandTrackingLifecycleState.Unavailable, rig.Controller.State);
        Assert.Equal(new HandTrackingError(HandTrackingErrorCode.PlatformUnsupported, "Hand tracking is not initialized.", true), rig.Controller.LastError);
        Assert.Equal(("none", "HAND OFF · TOUCH READY", false, false), (rig.Controller.ProviderId, rig.Controller.StatusLabel, rig.Controller.HasFreshHand, rig.Controller.InteractionEnabled));

        // Opting in starts a provider within the call; opting out disposes it and breaks the flags off.
        int epoch = rig.Controller.InteractionEpoch;
        Assert.True(HandTrackingPrivacyPreferences.TrySetEnabled(true, out _));
        Assert.Equal(["Start"], rig.Provider.Calls);
        Assert.Equal(("scripted-hand", HandTrackingLifecycleState.Running), (rig.Controller.ProviderId, rig.Controller.State));
        Assert.Equal(epoch, rig.Controller.InteractionEpoch);
        Assert.True(HandTrackingPrivacyPreferences.TrySetEnabled(false, out _));
        Assert.Equal(["Start", "Dispose"], rig.Provider.Calls);
        // Opting in left the epoch alone, but opting out raises it, which tells users of the
        // controller to forget any gesture they were following.
        Assert.Equal(epoch + 1, rig.Controller.InteractionEpoch);
        Assert.Null(rig.Controller.Provider);
    }

    /// <summary>
    /// Disabling the component disposes the provider and enabling it creates another, while pausing
    /// the app keeps the same one and only suspends it. rig.Provider is the newest in the list.
    /// </summary>
    [Fact]
    public void A_provider_lives_while_the_component_is_enabled_and_is_suspended_with_the_app()
    {
        using var rig = new HandRig().WithScriptedProviders();
        rig.Controller.Enabled = false;
        Assert.Equal(["Start", "Dispose"], rig.Provider.Calls);
        rig.Controller.Enabled = true;
        Assert.Equal(2, rig.Providers.Count);

        rig.Runtime.NotifyPause(true);
        Assert.Equal(["Start", "Suspend"], rig.Provider.Calls);
        rig.Runtime.NotifyPause(false);
        Assert.Equal(["Start", "Suspend", "Resume"], rig.Provider.Calls);

        // Consent given while paused waits for the resume to create a provider.
        HandTrackingPrivacyPreferences.TrySetEnabled(false, out _);
        rig.Runtime.NotifyPause(true);
        HandTrackingPrivacyPreferences.TrySetEnabled(true, out _);
        rig.Step();
        Assert.Equal(2, rig.Providers.Count);
        rig.Runtime.NotifyPause(false);
        Assert.Equal(3, rig.Providers.Count);
        // The provider made during the resume is started and then gets the Resume call as well, so
        // a provider has to accept Resume while it is already running.
        Assert.Equal(["Start", "Resume"], rig.Provider.Calls);
    }

    /// <summary>
    /// Even with interaction off the controller keeps reading the provider, so that old answers do
    /// not pile up and come out later as a gesture. It submits no camera frames during these 30
    /// steps.
    /// </summary>
    [Fact]
    public void With_interaction_off_results_are_thrown_away_and_no_frame_is_taken()
    {
        var ar = new ScriptedArPlatform { SessionEnabled = true };
        using var rig = new HandRig(new PlatformServices { Ar = ar });
        StartArCamera(rig, ar, out ArCameraManager manager);
        rig.Controller.Initialize(null, manager, () => Remember(rig, new ScriptedHandProvider()));
        rig.Provider.Answer(Frames.Pinch(rig.Now, 0.9f));
        rig.Provider.Answer(Frames.Pinch(rig.Now, 0.9f));
        rig.Step(30);
        Assert.Equal(0, rig.Provider.ReadyCount);
        Assert.Empty(rig.Provider.Frames);
        Assert.Equal(("HAND PAUSED", false), (rig.Controller.StatusLabel, rig.Controller.HasFreshHand));
        Assert.False(rig.Controller.TryConsumeInteraction(out InteractionSample none));
        Assert.Equal(InteractionInputSource.None, none.Source);

        // No slot has been used so far, so the first step after enabling submits at once.
        rig.Controller.SetInteractionEnabled(true);
        rig.Step();
        Assert.Single(rig.Provider.Frames);
    }

    /// <summary>
    /// The age is the processing time minus the result's own timestamp. The rows bracket two
    /// limits: at most 0.55 s old, and only about 0.05 s ahead of the clock. A rejected result also
    /// raises the epoch by one.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(0.54, true)]
    [InlineData(0.56, false)]
    [InlineData(-0.04, true)]
    [InlineData(-0.06, false)]
    public void A_result_counts_only_while_fresh_and_not_from_the_future(double age, bool accepted)
    {
        using var rig = new HandRig().WithScriptedProviders();
        rig.Controller.SetInteractionEnabled(true);
        // These 120 steps are two seconds, so even the result aged 0.56 s was stamped after
        // interaction was enabled and can be rejected only for its age.
        rig.Step(120);
        int epoch = rig.Controller.InteractionEpoch;

        // Stamped for the frame that processes it.
        double processedAt = rig.Now + rig.Host.FixedStep;
        rig.Provider.Answer(Frames.Pinch(processedAt - age, 0.9f));
        rig.Step();
        Assert.Equal(accepted, rig.Controller.HasFreshHand);
        Assert.Equal(accepted ? epoch : epoch + 1, rig.Controller.InteractionEpoch);
        Assert.Equal(accepted, rig.Controller.TryConsumeInteraction(out _));
    }

    /// <summary>
    /// Two further reasons for rejection, each tried with a timestamp that is only a few steps old,
    /// so that the 0.55 s age limit plays no part.
    /// </summary>
    [Fact]
    public void A_result_from_before_the_last_enable_change_or_repeating_a_time_is_rejected()
    {
        using var rig = new HandRig().WithScriptedProviders();
        rig.Controller.SetInteractionEnabled(true);
        rig.Step(10);
        double before = rig.Now;
        rig.Controller.SetInteractionEnabled(false);
        rig.Step();
        rig.Controller.SetInteractionEnabled(true);
        // Read after the second switch, so the counts below include the two rejections and nothing
        // that the switching itself did.
        int epoch = rig.Controller.InteractionEpoch;
        rig.Provider.Answer(Frames.Pinch(before, 0.9f));
        rig.Step();
        Assert.Equal(epoch + 1, rig.Controller.InteractionEpoch);
        Assert.False(rig.Controller.HasFreshHand);

        double time = rig.Now;
        rig.Provider.Answer(Frames.Pinch(time, 0.9f));
        rig.Step();
        Assert.True(rig.Controller.IsOpenHand);
        // The same timestamp with a pinching hand. The repeat is not merely ignored: it also drops
        // the open hand accepted a step earlier, and the epoch goes up again.
        rig.Provider.Answer(Frames.Pinch(time, 0.2f));
        rig.Step();
        Assert.Equal(epoch + 2, rig.Controller.InteractionEpoch);
        Assert.Equal((false, false), (rig.Controller.HasFreshHand, rig.Controller.IsPinching));
    }

    /// <summary>
    /// Freshness counts from the time stamped on the frame, not from the step in which the answer
    /// arrived.
    /// </summary>
    [Fact]
    public void The_hand_goes_stale_055_seconds_after_its_last_frame_time_and_the_pointer_stays()
    {
        using var rig = new HandRig().WithScriptedProviders();
        rig.Controller.SetInteractionEnabled(true);
        rig.Step();
        rig.Provider.Answer(Frames.Pinch(rig.Now + rig.Host.FixedStep, 0.3f));
        rig.Step();
        rig.Now += 0.1;
        double time = rig.Now + rig.Host.FixedStep;
        rig.Provider.Answer(Frames.Pinch(time, 0.3f));
        rig.Step();
        Assert.Equal((true, true, false), (rig.Controller.HasFreshHand, rig.Controller.IsPinching, rig.Controller.IsOpenHand));
        Assert.Equal(1f, rig.Controller.PinchStrength);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.4f), rig.Controller.PointerPosition);
        Assert.Equal("HAND READY", rig.Controller.StatusLabel);

        // Only the clock moves here and no step runs, so the properties must compare with the
        // current time when they are read. Exactly 0.55 s still counts as fresh.
        rig.Now = time + 0.55;
        Assert.True(rig.Controller.HasFreshHand);
        rig.Now = time + 0.5501;
        Assert.Equal((false, false, 0f), (rig.Controller.HasFreshHand, rig.Controller.IsPinching, rig.Controller.PinchStrength));
        Assert.Equal("HAND SEARCHING", rig.Controller.StatusLabel);
        // A lost hand clears the pinch and its strength but keeps the last pointer position, so
        // the pointer does not jump.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.4f), rig.Controller.PointerPosition);
    }

    /// <summary>
    /// The label adds the error code in brackets unless the code is None. Suspended is treated like
    /// Unavailable here.
    /// </summary>
    public static TheoryData<HandTrackingLifecycleState, HandTrackingErrorCode, string> Fallbacks() => new()
    {
        { HandTrackingLifecycleState.Unavailable, HandTrackingErrorCode.None, "HAND FALLBACK" },
        { HandTrackingLifecycleState.Faulted, HandTrackingErrorCode.NativeProtocolError, "HAND FALLBACK (NativeProtocolError)" },
        { HandTrackingLifecycleState.Suspended, HandTrackingErrorCode.None, "HAND FALLBACK" },
        { HandTrackingLifecycleState.Unavailable, HandTrackingErrorCode.ModelMissing, "HAND FALLBACK (ModelMissing)" },
    };

    /// <summary>
    /// One provider with a single Start call after 20 steps shows that the controller does not
    /// retry by itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void A_provider_that_does_not_run_shows_the_fallback_with_its_error_code(HandTrackingLifecycleState state, HandTrackingErrorCode code, string label)
    {
        using var rig = new HandRig().WithScriptedProviders(() => new ScriptedHandProvider
        {
            StateAfterStart = state,
            LastError = new HandTrackingError(code, "detail", false),
        });
        rig.Controller.SetInteractionEnabled(true);
        rig.Step(20);
        Assert.Equal(label, rig.Controller.StatusLabel);
        Assert.Single(rig.Providers);
        Assert.Equal(["Start"], rig.Provider.Calls);
    }

    /// <summary>
    /// Passing a Java bridge makes Initialize choose the Android provider; without one, the desktop
    /// tests below get the simulated hand. The scripted bridge defines no class, so looking up the
    /// plug-in fails.
    /// </summary>
    [Fact]
    public void A_missing_plug_in_falls_back_with_its_code_and_is_not_retried()
    {
        var java = new ScriptedJavaBridge();
        using var rig = new HandRig(new PlatformServices { Java = java });
        rig.Controller.Initialize(null, null);
        rig.Controller.SetInteractionEnabled(true);
        rig.Step(60);
        Assert.Equal(("android-mediapipe-hand", HandTrackingLifecycleState.Unavailable), (rig.Controller.ProviderId, rig.Controller.State));
        Assert.Equal("HAND FALLBACK (NativeBridgeMissing)", rig.Controller.StatusLabel);
        Assert.StartsWith("Android hand bridge is unavailable: java.lang.ClassNotFoundException", rig.Controller.LastError.Message, StringComparison.Ordinal);
        // The failure must stay visible: the controller does not quietly switch to the simulated
        // hand.
        Assert.Null(rig.Controller.SimulatedInput);
        Assert.Empty(java.Constructed);
    }

    /// <summary>
    /// The whole path of a camera picture, from the device through the feed to the provider: rate,
    /// numbering, size, rotation and row order.
    /// </summary>
    [Fact]
    public void Live_feed_frames_go_out_six_a_second_shrunk_upright_and_numbered()
    {
        var cameras = new ScriptedDeviceCamera();
        ScriptedCameraDevice rear = cameras.AddDevice("rear");
        rear.RotationAngle = 90;

        // Stored bottom row first: blue below, red above.
        rear.Picture = Pictures.Split(1280, 720, Pictures.Blue, Pictures.Red);
        using var rig = new HandRig(new PlatformServices { Camera = cameras });
        LiveCameraFeedController feed = StartFeed(rig);
        rig.Controller.Initialize(feed, null, () => Remember(rig, new ScriptedHandProvider()));
        rig.Controller.SetInteractionEnabled(true);
        rig.Step(60);

        // Sixty steps are one second, which gives six slots, and the numbering starts at 0.
        Assert.Equal(6, rig.Provider.Frames.Count);
        Assert.Equal([0L, 1, 2, 3, 4, 5], rig.Provider.Frames.Select(f => f.Frame.SequenceId));
        (HandTrackingFrame frame, byte[]? pixels) = rig.Provider.Frames[^1];
        // 1280 x 720 is shrunk to a width of 224; 720 x 224 / 1280 = 126 keeps the shape. A row is
        // 224 x 4 = 896 bytes. The rotation comes from the device's angle of 90.
        Assert.Equal((HandTrackingFrameKind.Rgba32, 224, 126, 896, HandTrackingFrameRotation.Rotate90, false),
            (frame.Kind, frame.Width, frame.Height, frame.RowStrideBytes, frame.Rotation, frame.IsMirrored));
        // Red was stored last and arrives in row 0: the rows are turned over so that the top of
        // the picture comes first.
        Assert.Equal(Pictures.Red, Pictures.At(pixels!, 224, 10, 0));
        Assert.Equal(Pictures.Blue, Pictures.At(pixels!, 224, 10, 125));
        double[] gaps = [.. rig.Provider.Frames.Zip(rig.Provider.Frames.Skip(1), (a, b) => b.Frame.TimestampSeconds - a.Frame.TimestampSeconds)];
        // A slot is served by the first step at or after its time, so a gap may exceed 1/6 s by up
        // to one step of 1/60 s. The 1e-6 absorbs rounding.
        Assert.All(gaps, gap => Assert.InRange(gap, (1.0 / 6.0) - 1e-6, (1.0 / 6.0) + (1.0 / 60.0)));

        // A camera that delivers its picture upside down already stores the top row first.
        rear.VerticallyMirrored = true;
        rig.Step(10);
        Assert.Equal(Pictures.Blue, Pictures.At(rig.Provider.Frames[^1].Pixels!, 224, 10, 0));
    }

    /// <summary>
    /// The feed shows plain blue and the AR image starts with red, so the colour of the first pixel
    /// tells which source was used.
    /// </summary>
    [Fact]
    public void The_running_ar_camera_is_preferred_turned_for_the_screen_and_a_broken_image_costs_one_slot()
    {
        var cameras = new ScriptedDeviceCamera();
        cameras.AddDevice("rear").Picture = Pictures.Fill(1280, 720, Pictures.Blue);
        var ar = new ScriptedArPlatform { SessionEnabled = true };
        ar.SetCameraImage(448, 252, Pictures.Split(448, 252, Pictures.Red, Pictures.Blue));
        using var rig = new HandRig(new PlatformServices { Camera = cameras, Ar = ar });
        LiveCameraFeedController feed = StartFeed(rig);
        StartArCamera(rig, ar, out ArCameraManager manager);
        rig.Controller.Initialize(feed, manager, () => Remember(rig, new ScriptedHandProvider()));
        rig.Controller.SetInteractionEnabled(true);
        rig.Step();

        (HandTrackingFrame frame, byte[]? pixels) = rig.Provider.Frames.Single();
        // 448 x 252 is halved to 224 x 126. Red was stored first and stays in row 0, so unlike the
        // feed's picture the AR image is not turned over.
        Assert.Equal((224, 126, HandTrackingFrameRotation.Rotate90), (frame.Width, frame.Height, frame.Rotation));
        Assert.Equal(Pictures.Red, Pictures.At(pixels!, 224, 0, 0));
        Assert.Equal(Pictures.Blue, Pictures.At(pixels!, 224, 0, 125));

        // For the AR camera the rotation follows the screen orientation and is worked out again
        // for later frames.
        rig.Runtime.Screen.Orientation = ScreenOrientation.LandscapeRight;
        rig.Step(10);
        Assert.Equal(HandTrackingFrameRotation.Rotate180, rig.Provider.Frames[^1].Frame.Rotation);

        // An error on the AR path is swallowed: the slot is lost, the frame goes on, the next slot tries again.
        rig.Provider.ThrowOnSubmit = true;
        // Ten steps hold one slot. Its submission throws, so the count stays at two, and no
        // warning is logged.
        rig.Step(10);
        rig.Provider.ThrowOnSubmit = false;
        Assert.Empty(rig.Host.LogSink.Warnings);
        Assert.Equal(2, rig.Provider.Frames.Count);
        rig.Step(10);
        Assert.Equal(3, rig.Provider.Frames.Count);

        // With the AR camera switched off, the live feed is the source.
        manager.Enabled = false;
        rig.Step(10);
        Assert.Equal(Pictures.Blue, Pictures.At(rig.Provider.Frames[^1].Pixels!, 224, 0, 0));
        Assert.Equal(4, rig.Provider.Frames.Count);
    }

    /// <summary>
    /// With neither a camera nor a Java bridge the controller takes its simulated provider, which
    /// is fed from keyboard and mouse.
    /// </summary>
    [Fact]
    public void The_desktop_hand_is_simulated_pinched_by_space_hidden_by_h_and_pointed_by_the_mouse()
    {
        using var rig = new HandRig();
        rig.Controller.Initialize(null, null);
        Assert.Equal("deterministic-simulated-hand", rig.Controller.ProviderId);
        Assert.NotNull(rig.Controller.SimulatedInput);
        rig.Controller.SetInteractionEnabled(true);
        // The pointer is given in pixels and comes out as a share of the screen: 135 of 540 is
        // 0.25 and 720 of 960 is 0.75.
        rig.Runtime.Input.SetPointer(new System.Numerics.Vector2(135, 720));
        rig.Run(0.5);
        Assert.Equal(("HAND READY", true), (rig.Controller.StatusLabel, rig.Controller.IsOpenHand));
        Assert.Equal(0.25f, rig.Controller.PointerPosition.X, 4);
        Assert.Equal(0.75f, rig.Controller.PointerPosition.Y, 4);

        rig.Runtime.Input.SetKey(DidovavoZE.Engine.Input.Key.Space, true);
        rig.Run(0.5);
        Assert.True(rig.Controller.IsPinching);
        Assert.Equal(1f, rig.Controller.PinchStrength);

        // H is down for a single step and the hand is still gone half a second after its release,
        // so the key toggles the hand instead of hiding it while held.
        rig.Runtime.Input.SetKey(DidovavoZE.Engine.Input.Key.H, true);
        rig.Step();
        rig.Runtime.Input.SetKey(DidovavoZE.Engine.Input.Key.H, false);
        rig.Run(0.5);
        Assert.Equal(("HAND SEARCHING", false), (rig.Controller.StatusLabel, rig.Controller.HasFreshHand));
    }

    /// <summary>
    /// Runs the controller together with the fire gate. A shot needs an open hand first and a pinch
    /// after it; holding the pinch adds no more shots.
    /// </summary>
    [Fact]
    public void On_the_desktop_space_held_released_and_held_again_fires_once_through_the_gate()
    {
        using var rig = new HandRig();
        var field = new FieldViewProbe(rig.Controller);
        rig.Controller.Initialize(null, null);
        rig.Runtime.Input.SetPointer(new System.Numerics.Vector2(270, 480));

        // The pinch is already held when the hand is first seen: it must not fire.
        rig.Runtime.Input.SetKey(DidovavoZE.Engine.Input.Key.Space, true);
        field.Run(rig, 1.0);
        Assert.Equal(0, field.Fires);
        Assert.True(rig.Controller.IsPinching);

        rig.Runtime.Input.SetKey(DidovavoZE.Engine.Input.Key.Space, false);
        field.Run(rig, 1.0);
        Assert.True(rig.Controller.IsOpenHand);
        Assert.Equal(0, field.Fires);

        rig.Runtime.Input.SetKey(DidovavoZE.Engine.Input.Key.Space, true);
        field.Run(rig, 2.0);
        Assert.Equal(1, field.Fires);
        // 12.0 is the moment of the key press, after two runs of one second. The shot may follow
        // 0.1 to 0.7 s later, since the pinch has to pass through the six slots a second and the
        // gate.
        Assert.InRange(field.FiredAt[0] - 12.0, 0.1, 0.7);

        // Each further open hand followed by a pinch is one more shot.
        rig.Runtime.Input.SetKey(DidovavoZE.Engine.Input.Key.Space, false);
        field.Run(rig, 0.5);
        rig.Runtime.Input.SetKey(DidovavoZE.Engine.Input.Key.Space, true);
        field.Run(rig, 0.5);
        Assert.Equal(2, field.Fires);
    }

    /// <summary>
    /// The hand and the pinch are set up first, so that first-use allocations are over before
    /// anything is measured. The counter covers only the current thread, so other threads do not
    /// disturb it.
    /// </summary>
    [Fact]
    public void A_steady_simulated_frame_allocates_nothing_with_the_pinch_held()
    {
        using var rig = new HandRig();
        rig.Controller.Initialize(null, null);
        rig.Controller.SetInteractionEnabled(true);
        rig.Runtime.Input.SetPointer(new System.Numerics.Vector2(200, 300));
        rig.Run(0.5);
        rig.Runtime.Input.SetKey(DidovavoZE.Engine.Input.Key.Space, true);
        rig.Run(0.5);
        // The first step after enabling takes a slot and the next ones follow every ten steps. Two
        // half-second runs make 60 steps, so this one is the 61st and takes a slot, leaving none
        // for the nine measured next.
        rig.Step();

        // Nine of every ten frames at 60 fps fall between the six slots a second; the tenth answers one result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(9);
        long between = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(60);
        long second = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, between);
        // One second holds six results, and each may cost up to 128 bytes, 768 in all.
        Assert.InRange(second, 0, 6 * 128);
        Assert.True(rig.Controller.IsPinching);
    }

    /// <summary>
    /// Used inside the factories passed to Initialize, so that rig.Provider and rig.Providers know
    /// about providers made there.
    /// </summary>
    private static ScriptedHandProvider Remember(HandRig rig, ScriptedHandProvider provider)
    {
        rig.Providers.Add(provider);
        return provider;
    }

    /// <summary>
    /// Returns only once the feed shows a live picture, so that a test counting frames from then on
    /// does not include the camera's start-up. The wait is capped at 60 steps and fails with the
    /// feed's own reason.
    /// </summary>
    private static LiveCameraFeedController StartFeed(HandRig rig)
    {
        var cameraObject = rig.Runtime.Scene.CreateObject("Fallback Encounter Camera");
        Camera camera = cameraObject.AddComponent<Camera>();
        LiveCameraFeedController feed = cameraObject.AddComponent<LiveCameraFeedController>();
        feed.Initialize(camera);
        feed.SetPresentationEnabled(true);
        for (int i = 0; i < 60 && !feed.IsDisplayingLiveFrame; i++)
        {
            rig.Step();
        }

        Assert.True(feed.IsDisplayingLiveFrame, feed.FailureReason);
        return feed;
    }

    /// <summary>
    /// The rig must have been built with this same AR platform. The loader is made active and its
    /// subsystems started before the camera manager exists, and the closing step lets the new
    /// component run once.
    /// </summary>
    private static void StartArCamera(HandRig rig, ScriptedArPlatform ar, out ArCameraManager manager)
    {
        ar.Loader!.HasActiveLoader = true;
        ar.Loader.StartSubsystems();
        manager = rig.Runtime.Scene.CreateObject("AR Camera").AddComponent<ArCameraManager>();
        rig.Step();
    }

    /// <summary>What the field view does each encounter frame: enable hand input, reset the gate on an epoch change, observe.</summary>
    private sealed class FieldViewProbe(CameraHandTrackingController controller)
    {
        private readonly DeliberatePinchFireGate gate = new();
        /// <summary>
        /// Taken when the probe is built; the desktop test does that before Initialize, so an epoch
        /// change during initialisation would also reset the gate.
        /// </summary>
        private int epoch = controller.InteractionEpoch;

        public int Fires => FiredAt.Count;

        public List<double> FiredAt { get; } = [];

        public void Run(HandRig rig, double seconds)
        {
            // The small margin keeps rounding in the summed step times from adding one step too
            // many.
            double end = rig.Now + seconds - 1e-9;
            while (rig.Now < end)
            {
                // Called before every step, so repeating the same value must not count as a
                // change; otherwise results stamped earlier would be rejected each time.
                controller.SetInteractionEnabled(true);
                // The reset has to come before Observe. Otherwise an open hand seen before the
                // break could pair with a pinch after it and fire.
                if (controller.InteractionEpoch != epoch)
                {
                    epoch = controller.InteractionEpoch;
                    gate.Reset();
                }

                // Observe sees the state left by the step before, as the next step runs only
                // afterwards; FiredAt holds the time of that observation.
                if (gate.Observe(true, controller.HasFreshHand, controller.IsOpenHand, controller.IsPinching))
                {
                    FiredAt.Add(rig.Now);
                }

                rig.Step();
            }
        }
    }
}
