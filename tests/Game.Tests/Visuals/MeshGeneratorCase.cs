using System.Numerics;
using DidovavoZE.Engine.Render;

namespace DidovavoZE.Tests.Visuals;

/// <summary>One mesh generator: closed (with an optional volume) or open around an axis polyline.</summary>
internal sealed record MeshGeneratorCase(string Name, Func<Mesh> Build, double? Volume, IReadOnlyList<Vector3>? Axis);
