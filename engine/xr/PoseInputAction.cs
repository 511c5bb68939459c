namespace DidovavoZE.Engine.Xr;

/// <summary>A named value action of a pose driver, bound to the devices whose tracked pose it reads, first binding first.</summary>
public sealed record PoseInputAction(string Name, PoseInputKind Kind, IReadOnlyList<PoseSource> Bindings);
