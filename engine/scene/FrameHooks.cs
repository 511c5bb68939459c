/*
 * Finds by reflection which per-frame hooks a component type overrides; each Component stores the
 * flags when constructed, and GameScene's passes test them before calling a hook.
 */
namespace DidovavoZE.Engine.Scene;

/// <summary>The per-frame hooks a component type overrides.</summary>
[Flags]
internal enum FrameHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    Gui = 4,
}

/// <summary>Which per-frame hooks each component type overrides, found once per type.</summary>
internal static class FrameHookCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameHooks> Types = new();

    /// <summary>
    /// Overriding OnUpdate and OnGui alone gives 1 | 4 = 5.
    /// </summary>
    public static FrameHooks Of(Type type) => Types.GetOrAdd(type, static type =>
        (Overrides(type, nameof(Component.OnUpdate)) ? FrameHooks.Update : FrameHooks.None)
        | (Overrides(type, nameof(Component.OnLateUpdate)) ? FrameHooks.LateUpdate : FrameHooks.None)
        | (Overrides(type, nameof(Component.OnGui)) ? FrameHooks.Gui : FrameHooks.None));

    /// <summary>
    /// NonPublic is needed because the hooks are protected internal. A lookup that finds no method
    /// counts as overridden, so the hook is still called.
    /// </summary>
    private static bool Overrides(Type type, string hook) =>
        type.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            is not { } method || method.DeclaringType != typeof(Component);
}
