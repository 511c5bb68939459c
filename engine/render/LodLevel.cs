namespace DidovavoZE.Engine.Render;

/// <summary>
/// One level of a <see cref="LodGroup"/>: its renderers draw while the group covers at least
/// <see cref="ScreenRelativeTransitionHeight"/> of the screen's height (and less than the level before).
/// </summary>
public readonly record struct LodLevel(float ScreenRelativeTransitionHeight, IReadOnlyList<Renderer> Renderers);
