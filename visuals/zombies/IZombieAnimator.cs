namespace DidovavoZE.UI;

/// <summary>
/// The animation controller an authored zombie model brings with it: named parameters and triggers, states
/// on layers, played on the model's own skeleton. Models are optional assets; the engine has no animation
/// system of its own, so a model that animates supplies a component implementing this, and the authored
/// zombie's feedback drives it.
/// </summary>
public interface IZombieAnimator
{
    /// <summary>Enabled on an active object.</summary>
    bool IsActiveAndEnabled { get; }

    /// <summary>Ready to take parameter writes and state queries.</summary>
    bool IsInitialized { get; }

    /// <summary>A controller is assigned; without one every write is a no-op.</summary>
    bool HasController { get; }

    int LayerCount { get; }

    /// <summary>The parameter names the controller declares.</summary>
    IReadOnlyCollection<string> ParameterNames { get; }

    bool ApplyRootMotion { get; set; }

    /// <summary>Keeps animating when the model is off screen.</summary>
    bool AlwaysAnimate { get; set; }

    /// <summary>Runs on unscaled time, so pausing the game's time scale does not freeze it.</summary>
    bool UseUnscaledTime { get; set; }

    void SetTrigger(string name);

    void SetFloat(string name, float value);

    void SetBool(string name, bool value);

    void SetInteger(string name, int value);

    /// <summary>Plays a state on a layer from a normalised time (0..1).</summary>
    void Play(string state, int layer, float normalizedTime);

    /// <summary>The state now playing on a layer and its normalised time; false when there is none.</summary>
    bool TryGetCurrentState(int layer, out string state, out float normalizedTime);
}
