/*
 * Stands in for a model's animator in tests by recording the calls made to it as text. The setters
 * and Play append one line to Calls in call order and change nothing else, so a test sets
 * CurrentState and CurrentTime itself and reads Calls afterwards.
 */
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Visuals;

/// <summary>An authored model's animator as the feedback sees it: declared parameters, a current state, and every call recorded.</summary>
internal sealed class FakeZombieAnimator : Component, IZombieAnimator
{
    public List<string> Calls { get; } = [];

    public bool IsInitialized { get; set; } = true;

    public bool HasController { get; set; } = true;

    public int LayerCount { get; set; } = 1;

    public HashSet<string> Declared { get; } = ["Attack", "Hit", "Death", "Speed", "Alerted", "Dead", "HitZone"];

    public IReadOnlyCollection<string> ParameterNames => Declared;

    public bool ApplyRootMotion { get; set; } = true;

    public bool AlwaysAnimate { get; set; }

    public bool UseUnscaledTime { get; set; }

    public string CurrentState { get; set; } = "Locomotion";

    public float CurrentTime { get; set; }

    public void SetTrigger(string name) => Calls.Add("trigger " + name);

    /// <summary>
    /// Invariant formatting keeps the recorded text the same under any machine culture: 0.5 for
    /// Speed gives "Speed = 0.5".
    /// </summary>
    public void SetFloat(string name, float value) => Calls.Add(FormattableString.Invariant($"{name} = {value}"));

    public void SetBool(string name, bool value) => Calls.Add(FormattableString.Invariant($"{name} = {value}"));

    public void SetInteger(string name, int value) => Calls.Add(FormattableString.Invariant($"{name} = {value}"));

    public void Play(string state, int layer, float normalizedTime) => Calls.Add(FormattableString.Invariant($"play {state} {layer} {normalizedTime:0.####}"));

    public bool TryGetCurrentState(int layer, out string state, out float normalizedTime)
    {
        state = CurrentState;
        normalizedTime = CurrentTime;
        // The outputs are filled even when this returns false. With one layer, layer 0 gives true
        // and layer 1 gives false.
        return layer < LayerCount;
    }
}
