using System.Numerics;
using DidovavoZE.Desktop.Render;

namespace DidovavoZE.Tests.Render3D;

public sealed class MeshUploadTests
{
    private static readonly Vector3[] Positions =
    [
        new(0f, 1f, 0f), new(0f, 1f, 0f), new(1f, 0f, 0f), // 0-2: two corners in one place, as at a lathed pole
        new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f), // 3-5: three in a line
        new(0f, 0f, 0f), new(0.0001f, 0f, 0f), new(0f, 0.0001f, 0f), // 6-8: a tenth of a millimetre, but a triangle
        new(0f, 0f, 0f), new(10f, 0f, 0f), new(10f, 0.01f, 0f), // 9-11: a long sliver
        new(0f, 1f, 0f), new(0.0000001f, 1f, 0f), new(1f, 0f, 0f), // 12-14: a pole rounded off by a ten-millionth
    ];

    [Theory]
    [InlineData(new[] { 6, 7, 8 }, new[] { 6, 7, 8 })]
    [InlineData(new[] { 9, 10, 11, 6, 7, 8 }, new[] { 9, 10, 11, 6, 7, 8 })]
    [InlineData(new[] { 0, 1, 2, 6, 7, 8 }, new[] { 6, 7, 8 })]
    [InlineData(new[] { 6, 7, 8, 3, 4, 5, 9, 10, 11 }, new[] { 6, 7, 8, 9, 10, 11 })]
    [InlineData(new[] { 12, 13, 14, 0, 1, 2 }, new int[0])]
    public void Triangles_without_area_are_left_out_of_the_upload(int[] triangles, int[] uploaded)
    {
        int[] kept = GpuMeshCache.WithArea(Positions, triangles);

        Assert.Equal(uploaded, kept);

        // Nothing to leave out: the mesh's own array goes up, not a copy.
        Assert.Equal(uploaded.Length == triangles.Length, ReferenceEquals(triangles, kept));
    }
}
