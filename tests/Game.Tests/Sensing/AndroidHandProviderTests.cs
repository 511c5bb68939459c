/*
 * Checks the Android hand provider against a scripted Java plug-in that records the calls made to
 * it. A test sets up the script, takes a provider from Provider() unstarted or from Started()
 * already running, and then drives it by hand: SubmitFrame sends a picture, Tick polls for one
 * answer, and TryGetLatestResult hands it out. The throttle works on the timestamps in the frames,
 * so the tests choose times freely and need no waiting. A failing native call has to end in a
 * state and a LastError, not in an exception.
 */
using DidovavoZE.Engine.Services.Bridge;
using DidovavoZE.Interaction.HandTracking;

namespace DidovavoZE.Tests.Sensing;

public sealed class AndroidHandProviderTests
{
    /// <summary>
    /// Four bytes per pixel make 2 x 2 x 4 = 16 bytes. The throttle reads the time, so that is what
    /// tests mostly vary. The stride argument of 0 stands for tightly packed rows and reaches the
    /// plug-in as 8.
    /// </summary>
    private static HandTrackingFrame Rgba(double time, long sequence = 1) =>
        HandTrackingFrame.CreateRgba32(sequence, time, 2, 2, new byte[16], 0, HandTrackingFrameRotation.Rotate90, false);

    [Fact]
    public void Without_the_plug_in_class_the_provider_ends_unavailable_and_answers_with_that_reason()
    {
        // Two ways of lacking the plug-in must end alike: a platform without a Java bridge, and a
        // bridge on which the class is not defined.
        foreach (IJavaBridge java in new IJavaBridge[] { new UnavailableJavaBridge(), new ScriptedHandPlugin(defineClass: false).Bridge })
        {
            var provider = new AndroidMediaPipeHandTrackingProvider(6, java);
            provider.Start();
            Assert.Equal(HandTrackingLifecycleState.Unavailable, provider.State);
            Assert.Equal(HandTrackingErrorCode.NativeBridgeMissing, provider.LastError.Code);
            Assert.False(provider.LastError.IsRecoverable);
            Assert.StartsWith("Android hand bridge is unavailable: ", provider.LastError.Message, StringComparison.Ordinal);
            Assert.False(provider.HasBridge);
            Assert.Equal(new HandFrameSubmissionResult(HandFrameSubmissionStatus.Unavailable, provider.LastError.Message), provider.SubmitFrame(Rgba(1)));
        }
    }

    /// <summary>
    /// The codes overlap on purpose, so the rows pin which match wins: MODEL_CONTRACT also contains
    /// MODEL but gives ContractMismatch, and DEPENDENCY_MODEL gives NativeDependencyMissing.
    /// Lower-case "missing model" and a null code both fall through to InitializationFailed. An
    /// empty, blank or null message is replaced by the default text, while "busy" is kept even
    /// without a code.
    /// </summary>
    [Theory]
    [InlineData("E_MODEL_MISSING", "no model file", HandTrackingErrorCode.ModelMissing, "no model file")]
    [InlineData("MODEL_CONTRACT", "", HandTrackingErrorCode.ContractMismatch, "The MediaPipe native bridge could not initialize.")]
    [InlineData("DEPENDENCY_MODEL", "  ", HandTrackingErrorCode.NativeDependencyMissing, "The MediaPipe native bridge could not initialize.")]
    [InlineData("missing model", null, HandTrackingErrorCode.InitializationFailed, "The MediaPipe native bridge could not initialize.")]
    [InlineData(null, "busy", HandTrackingErrorCode.InitializationFailed, "busy")]
    public void A_failed_initialisation_maps_the_native_error_in_order(string? code, string? message, HandTrackingErrorCode expected, string text)
    {
        var plugin = new ScriptedHandPlugin { Initializes = false, ErrorCode = code, ErrorMessage = message };
        AndroidMediaPipeHandTrackingProvider provider = plugin.Provider();
        provider.Start();
        Assert.Equal(HandTrackingLifecycleState.Unavailable, provider.State);
        Assert.Equal(new HandTrackingError(expected, text, false), provider.LastError);
        Assert.True(plugin.Instance.IsReleased);
        // The order matters: code and message are read from the instance before shutdown, and the
        // reference is released even though initialisation failed.
        Assert.Equal(["initialize", "getLastErrorCode", "getLastErrorMessage", "shutdown"], plugin.CallNames);
        Assert.Equal(1, plugin.Instance.Calls[0].Arguments.Single());
    }

    /// <summary>
    /// Seconds times 1,000,000, rounded with halves going to the even neighbour: 0.5 gives 0, 1.5
    /// gives 2 and 2.5 gives 2 again. Rounding halves upwards would break the first and last of
    /// these.
    /// </summary>
    [Theory]
    [InlineData(12.5, 12_500_000L)]
    [InlineData(0.0000005, 0L)]
    [InlineData(0.0000015, 2L)]
    [InlineData(0.0000025, 2L)]
    public void A_frame_goes_to_the_plug_in_with_its_time_in_whole_microseconds_halves_to_even(double time, long microseconds)
    {
        var plugin = new ScriptedHandPlugin();
        AndroidMediaPipeHandTrackingProvider provider = plugin.Started();
        byte[] pixels = [.. Enumerable.Range(0, 16).Select(i => (byte)i)];
        HandTrackingFrame frame = HandTrackingFrame.CreateRgba32(7, time, 2, 2, pixels, 0, HandTrackingFrameRotation.Rotate270, false);
        Assert.Equal(HandFrameSubmissionStatus.Accepted, provider.SubmitFrame(frame).Status);
        // Overwriting the caller's buffer after the submission must not show in what the plug-in
        // received, whose first byte is still 0. A caller may therefore reuse its buffer once
        // SubmitFrame has returned.
        pixels[0] = 99;

        object?[] sent = plugin.Instance.Calls.Single(c => c.Method == "submitRgba8888").Arguments;
        Assert.Equal(Enumerable.Range(0, 16).Select(i => (byte)i), (byte[])sent[0]!);
        // After the pixels come width, height, row stride, rotation in degrees, mirroring,
        // sequence number and microseconds. The plug-in method takes them by position, so their
        // order and types are part of the contract.
        Assert.Equal<object?>([2, 2, 8, 270, false, 7L, microseconds], sent[1..]);
    }

    /// <summary>
    /// Two separate rules hold a frame back. Busy means an earlier frame has no outcome yet,
    /// however much time has passed; Throttled means the slot is free but less than 1/6 s lies
    /// between the frame times.
    /// </summary>
    [Fact]
    public void The_gate_throttles_and_keeps_one_frame_in_flight_until_a_poll_completes_it()
    {
        var plugin = new ScriptedHandPlugin();
        AndroidMediaPipeHandTrackingProvider provider = plugin.Started();
        Assert.True(provider.SubmitFrame(Rgba(1.0)).WasAccepted);
        Assert.Equal(new HandFrameSubmissionResult(HandFrameSubmissionStatus.Busy, ""), provider.SubmitFrame(Rgba(1.5)));

        // Still working: the frame stays in flight.
        provider.Tick();
        Assert.Equal(HandFrameSubmissionStatus.Busy, provider.SubmitFrame(Rgba(1.5)).Status);

        // The plug-in dropped it without an answer.
        plugin.Processing = false;
        provider.Tick();
        // The dropped frame freed the slot but still counts for the throttle: 1.1 is only 0.1 s
        // after the accepted 1.0. Exactly 1/6 s later is enough, so the limit is inclusive.
        Assert.Equal(HandFrameSubmissionStatus.Throttled, provider.SubmitFrame(Rgba(1.1)).Status);
        Assert.True(provider.SubmitFrame(Rgba(1.0 + (1.0 / 6.0))).WasAccepted);
        Assert.Equal(HandTrackingError.None, provider.LastError);
    }

    /// <summary>
    /// Asking isProcessing serves only to notice that a frame in flight was dropped. Without such a
    /// frame, a poll that brings nothing, or an empty string, ends there and saves a call into
    /// Java.
    /// </summary>
    [Fact]
    public void An_empty_poll_with_nothing_in_flight_does_not_ask_whether_the_plug_in_is_busy()
    {
        var plugin = new ScriptedHandPlugin();
        AndroidMediaPipeHandTrackingProvider provider = plugin.Started();
        provider.Tick();
        plugin.Answers.Enqueue("");
        provider.Tick();
        Assert.DoesNotContain("isProcessing", plugin.CallNames);
        Assert.False(provider.TryGetLatestResult(out HandTrackingResult? none));
        Assert.Null(none);
    }

    [Fact]
    public void A_decoded_answer_completes_the_frame_and_is_handed_out_once()
    {
        var plugin = new ScriptedHandPlugin();
        AndroidMediaPipeHandTrackingProvider provider = plugin.Started();
        provider.SubmitFrame(Rgba(3.25, 12));
        plugin.Answers.Enqueue(MediaPipeHandResultDecoderTests.Json(hasHand: true));
        plugin.Answers.Enqueue(MediaPipeHandResultDecoderTests.Json(hasHand: false, landmarkCount: 0));
        provider.Tick();
        Assert.True(provider.TryGetLatestResult(out HandTrackingResult? result));
        Assert.Equal((12L, true), (result!.SequenceId, result.HasHand));
        // Reading a result takes it, so a second read before the next tick finds nothing.
        Assert.False(provider.TryGetLatestResult(out _));

        // One answer is read per tick; the newest undelivered one replaces an older one.
        provider.Tick();
        // The second answer was read by the tick before and the queue is now empty; a poll without
        // an answer must leave the unread result in place.
        provider.Tick();
        Assert.True(provider.TryGetLatestResult(out HandTrackingResult? later));
        Assert.False(later!.HasHand);
        Assert.True(provider.SubmitFrame(Rgba(4.0)).WasAccepted);
    }

    /// <summary>
    /// A contract mismatch is not recoverable. The later frame at time 5 is well past the throttle,
    /// so its refusal comes from the faulted state, and the poll count of 1 shows that Tick no
    /// longer reaches the plug-in.
    /// </summary>
    [Fact]
    public void An_answer_of_another_contract_faults_the_provider_for_good()
    {
        var plugin = new ScriptedHandPlugin();
        AndroidMediaPipeHandTrackingProvider provider = plugin.Started();
        provider.SubmitFrame(Rgba(1));
        plugin.Answers.Enqueue("""{"contractVersion":2}""");
        provider.Tick();
        Assert.Equal(HandTrackingLifecycleState.Faulted, provider.State);
        Assert.Equal(new HandTrackingError(HandTrackingErrorCode.NativeProtocolError, "Native bridge contract 2 does not match 1.", false), provider.LastError);
        Assert.Equal(new HandFrameSubmissionResult(HandFrameSubmissionStatus.Faulted, "Native bridge contract 2 does not match 1."), provider.SubmitFrame(Rgba(5)));
        provider.Tick();
        Assert.Equal(1, plugin.CallNames.Count(n => n == "pollResultJson"));
    }

    /// <summary>
    /// The submission status is Faulted in both halves, but the provider state differs. A plug-in
    /// that answers no leaves the provider Running with a recoverable error; a plug-in that throws
    /// moves it to Faulted for good. Callers must look at State, not only at the status, to tell
    /// the two apart.
    /// </summary>
    [Fact]
    public void A_refused_frame_keeps_running_while_a_raising_call_faults()
    {
        var plugin = new ScriptedHandPlugin { TakesFrames = false, ErrorCode = "QUEUE_FULL", ErrorMessage = "" };
        AndroidMediaPipeHandTrackingProvider provider = plugin.Started();
        Assert.Equal(new HandFrameSubmissionResult(HandFrameSubmissionStatus.Faulted, "The native bridge rejected the frame."), provider.SubmitFrame(Rgba(1)));
        Assert.Equal(new HandTrackingError(HandTrackingErrorCode.InferenceFailed, "The native bridge rejected the frame.", true), provider.LastError);
        Assert.Equal(HandTrackingLifecycleState.Running, provider.State);
        Assert.True(provider.SubmitFrame(Rgba(1 + (1.0 / 6.0))).Status is HandFrameSubmissionStatus.Faulted, "the gate was completed, so the next slot is tried");

        plugin.Raising.Add("submitRgba8888");
        HandFrameSubmissionResult raised = provider.SubmitFrame(Rgba(2));
        Assert.Equal(HandTrackingLifecycleState.Faulted, provider.State);
        Assert.Equal(HandTrackingErrorCode.InferenceFailed, provider.LastError.Code);
        Assert.False(provider.LastError.IsRecoverable);
        Assert.Equal("Failed to submit an Android hand frame. java.lang.IllegalStateException: submitRgba8888 broke", raised.Message);
    }

    /// <summary>
    /// 1e300 s is 1e306 microseconds: still a finite double, but far beyond the roughly 9.2e18 a
    /// long can hold. The failed conversion is reported like a failed native call instead of
    /// escaping to the caller.
    /// </summary>
    [Fact]
    public void A_time_too_large_for_microseconds_faults_the_submission()
    {
        AndroidMediaPipeHandTrackingProvider provider = new ScriptedHandPlugin().Started();
        HandFrameSubmissionResult answer = provider.SubmitFrame(Rgba(1e300));
        Assert.Equal(HandFrameSubmissionStatus.Faulted, answer.Status);
        Assert.StartsWith("Failed to submit an Android hand frame. ", answer.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("pollResultJson", "Failed to poll Android hand tracking.")]
    [InlineData("isProcessing", "Failed to poll Android hand tracking.")]
    public void A_poll_that_raises_faults_the_provider(string method, string prefix)
    {
        var plugin = new ScriptedHandPlugin();
        AndroidMediaPipeHandTrackingProvider provider = plugin.Started();
        // A frame has to be in flight, because isProcessing is asked only then; without it the
        // second row would never reach the raising call.
        provider.SubmitFrame(Rgba(1));
        plugin.Raising.Add(method);
        provider.Tick();
        Assert.Equal(HandTrackingLifecycleState.Faulted, provider.State);
        Assert.Equal(prefix + " java.lang.IllegalStateException: " + method + " broke", provider.LastError.Message);
    }

    /// <summary>
    /// The checks run in a fixed order: running state, then the frame itself, then the gate. Both
    /// refused frames carry time 1 and neither is answered Busy or Throttled, so a bad frame costs
    /// no slot. It is recorded as a recoverable error and the provider stays Running.
    /// </summary>
    [Fact]
    public void Frames_are_checked_before_the_gate_and_refused_while_not_running()
    {
        var plugin = new ScriptedHandPlugin();
        AndroidMediaPipeHandTrackingProvider provider = plugin.Provider();
        Assert.Equal(new HandFrameSubmissionResult(HandFrameSubmissionStatus.ProviderNotRunning, ""), provider.SubmitFrame(Rgba(1)));
        provider.Start();
        // A 2 x 2 RGBA picture with a stride of 8 needs 16 bytes, and this one has 8.
        HandTrackingFrame bad = Frames.Raw(HandTrackingFrameKind.Rgba32, 0, 1, 2, 2, 0, 8, new byte[8], 0);
        Assert.Equal(new HandFrameSubmissionResult(HandFrameSubmissionStatus.InvalidFrame, HandTrackingFrame.StorageTooSmallText), provider.SubmitFrame(bad));
        Assert.Equal(new HandTrackingError(HandTrackingErrorCode.InvalidFrame, HandTrackingFrame.StorageTooSmallText, true), provider.LastError);
        const string rgbaOnly = "The current Android bridge contract accepts caller-supplied RGBA32 frames only.";
        Assert.Equal(new HandFrameSubmissionResult(HandFrameSubmissionStatus.UnsupportedFrameKind, rgbaOnly), provider.SubmitFrame(HandTrackingFrame.CreateSimulation(0, 1, 2, 2)));
        Assert.Equal(HandTrackingLifecycleState.Running, provider.State);
        Assert.DoesNotContain("submitRgba8888", plugin.CallNames);
    }

    [Fact]
    public void Suspend_resume_stop_and_dispose_follow_the_lifecycle()
    {
        var plugin = new ScriptedHandPlugin();
        AndroidMediaPipeHandTrackingProvider provider = plugin.Started();
        // Resume on a provider that is already running has no effect.
        provider.Resume();
        Assert.Equal(HandTrackingLifecycleState.Running, provider.State);
        provider.SubmitFrame(Rgba(1));
        provider.Suspend();
        Assert.Equal(HandTrackingLifecycleState.Suspended, provider.State);
        Assert.Equal(HandFrameSubmissionStatus.ProviderNotRunning, provider.SubmitFrame(Rgba(2)).Status);
        provider.Resume();
        Assert.True(provider.SubmitFrame(Rgba(1.01)).WasAccepted, "suspending reset the gate, so an earlier time is taken");

        plugin.Answers.Enqueue(MediaPipeHandResultDecoderTests.Json(hasHand: false, landmarkCount: 0));
        provider.Tick();
        // The result polled just above is left unread, and shutdown is made to throw. Stop must
        // still reach Stopped, drop the result and release the Java reference.
        plugin.Raising.Add("shutdown");
        provider.Stop();
        Assert.Equal(HandTrackingLifecycleState.Stopped, provider.State);
        Assert.False(provider.TryGetLatestResult(out _), "stopping forgets the unread result");
        Assert.True(plugin.Instance.IsReleased, "a raising shutdown still releases the reference");

        // A stopped provider can be started again and builds a second plug-in instance. A disposed
        // one cannot: the later Start only records the Disposed error, and the count stays at 2.
        provider.Start();
        Assert.Equal(2, plugin.Bridge.Constructed.Count);
        provider.Dispose();
        provider.Dispose();
        provider.Stop();
        Assert.Equal(HandTrackingLifecycleState.Disposed, provider.State);
        provider.Start();
        Assert.Equal(new HandTrackingError(HandTrackingErrorCode.Disposed, "The Android hand provider has been disposed.", false), provider.LastError);
        Assert.Equal(2, plugin.Bridge.Constructed.Count);
        Assert.Equal(new HandFrameSubmissionResult(HandFrameSubmissionStatus.Disposed, ""), provider.SubmitFrame(Rgba(9)));
    }

    /// <summary>
    /// The calls run in the same order for both rows. In the suspend row the provider is already
    /// faulted when Resume is called, so this also shows that Resume neither revives it nor
    /// replaces the first error.
    /// </summary>
    [Theory]
    [InlineData("suspend", "Failed to suspend Android hand tracking.")]
    [InlineData("resume", "Failed to resume Android hand tracking.")]
    public void A_raising_suspend_or_resume_faults_the_provider(string method, string prefix)
    {
        var plugin = new ScriptedHandPlugin();
        AndroidMediaPipeHandTrackingProvider provider = plugin.Started();
        plugin.Raising.Add(method);
        provider.Suspend();
        provider.Resume();
        Assert.Equal(HandTrackingLifecycleState.Faulted, provider.State);
        Assert.Equal(new HandTrackingError(HandTrackingErrorCode.InferenceFailed, prefix + " java.lang.IllegalStateException: " + method + " broke", false), provider.LastError);
    }

    [Fact]
    public void A_new_start_shuts_the_previous_plug_in_down_first()
    {
        var plugin = new ScriptedHandPlugin();
        AndroidMediaPipeHandTrackingProvider provider = plugin.Started();
        // The first instance is kept here because plugin.Instance gives the new one after the
        // second Start.
        var first = plugin.Instance;
        provider.Start();
        Assert.True(first.IsReleased);
        Assert.Equal("shutdown", first.Calls[^1].Method);
        Assert.False(plugin.Instance.IsReleased);
        Assert.Equal(HandTrackingLifecycleState.Running, provider.State);
    }
}
