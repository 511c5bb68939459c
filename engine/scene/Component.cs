using System.Collections;
using DidovavoZE.Engine.Hosting;

namespace DidovavoZE.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: created (once, when the object is first active),
/// enabled, started (before the first update), update, late update (after every update), disabled
/// (always before destroyed), destroyed; and the application events pause, focus and quit.
/// An exception thrown by a hook is logged and does not stop the frame.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;

    protected Component() => Hooks = FrameHookCache.Of(GetType());

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public EngineRuntime Runtime => SceneObject.Scene.Runtime;

    /// <summary>Unique in the process and never 0, so 0 can stand for "none".</summary>
    public int InstanceId { get; } = InstanceIds.Next();

    /// <summary>Whether the component takes part in the frame; a disabled component gets no updates.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (owner is not null)
            {
                owner.Scene.Refresh(this);
            }
        }
    }

    /// <summary>Enabled, attached, not destroyed and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsLive;

    public bool IsDestroyed { get; internal set; }

    internal SceneObject? OwnerOrNull => owner;

    internal int CreationOrder { get; set; }

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    /// <summary>The per-frame hooks this component's type overrides: the scene calls no others, since a scene holds
    /// thousands of mesh components whose empty hooks would cost the frame a few tenths of a millisecond.</summary>
    internal FrameHooks Hooks { get; }

    internal bool IsLive { get; set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>Starts a step routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator steps) => Runtime.Routines.Start(this, steps);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnStarted()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>Draws this frame's immediate-mode overlay (<see cref="EngineRuntime.Gui"/>), after the late updates.</summary>
    protected internal virtual void OnGui()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The application gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    internal void Attach(SceneObject sceneObject) => owner = sceneObject;
}
