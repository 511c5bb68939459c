/*
 * Checks the camera's mapping between world and viewport, its frustum planes, its handling of
 * extreme lens values and the choice of main camera. Viewport X and Y run from 0 to 1, with Z as
 * distance ahead of the camera. `MakeCamera` supplies a camera with a tilted pose, which tests
 * with hand-worked positions reset first. The host has no graphics device, so rendering is checked
 * only for having no effect.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Tests.Render;

public sealed class CameraTests
{
    /// <summary>
    /// The 400 × 200 screen gives an aspect of 2, which the field-of-view figures below rely on.
    /// </summary>
    private readonly EngineRuntime runtime = new HeadlessHost(options: new EngineRuntimeOptions { ScreenWidth = 400, ScreenHeight = 200 }).Runtime;

    [Theory]
    [InlineData(false, 0.5f, 0.5f, 10f)]
    [InlineData(false, 0.1f, 0.9f, 3f)]
    [InlineData(false, 1f, 0f, 50f)]
    [InlineData(true, 0.25f, 0.75f, 7f)]
    [InlineData(true, 0f, 1f, 0.5f)]
    public void Viewport_points_round_trip_through_the_world(bool orthographic, float x, float y, float depth)
    {
        Camera camera = MakeCamera(orthographic);
        var viewport = new Vector3(x, y, depth);

        Vector3 world = camera.ViewportToWorldPoint(viewport);
        Vector3 back = camera.WorldToViewportPoint(world);

        Assert.True(Vector3.Distance(viewport, back) < 1e-3f, $"{viewport} came back as {back}");
        // A viewport point's ray must project back to the same X and Y at any depth, so one point
        // along it is enough. In the orthographic rows the rays differ by origin rather than by
        // direction.
        Ray ray = camera.ViewportPointToRay(new Vector2(x, y));
        Vector3 along = ray.GetPoint(1f);
        Vector3 seen = camera.WorldToViewportPoint(along);
        Assert.True(MathF.Abs(seen.X - x) < 1e-3f && MathF.Abs(seen.Y - y) < 1e-3f, $"the ray through {viewport} leaves it at {seen}");
    }

    [Fact]
    public void World_points_land_in_the_viewport_by_the_world_convention()
    {
        Camera camera = MakeCamera(orthographic: false);
        camera.Transform.Position = Vector3.Zero;
        camera.Transform.Rotation = Quaternion.Identity;

        Vector3 ahead = camera.WorldToViewportPoint(new Vector3(0, 0, 5));
        Vector3 right = camera.WorldToViewportPoint(new Vector3(1, 0, 5));
        Vector3 up = camera.WorldToViewportPoint(new Vector3(0, 1, 5));

        Assert.Equal(0.5f, ahead.X, 4);
        // Z is the plain distance of 5 ahead of the camera, not a depth value squeezed into a 0 to
        // 1 range.
        Assert.Equal(5f, ahead.Z, 4);
        Assert.True(right.X > 0.5f);
        Assert.True(up.Y > 0.5f);

        // A 90° vertical field of view at depth 5 shows ±5 m vertically and ±10 m across (aspect 2).
        camera.FieldOfView = 90f;
        // Half the view height at depth 5 is 5 × tan 45° = 5, and half the width is twice that, so
        // this point is the top right corner. The field of view was changed after earlier
        // projections, so the new value must take effect at once.
        Assert.Equal(1f, camera.WorldToViewportPoint(new Vector3(10, 5, 5)).X, 3);
        Assert.Equal(1f, camera.WorldToViewportPoint(new Vector3(10, 5, 5)).Y, 3);
    }

    [Fact]
    public void Frustum_planes_keep_what_the_camera_sees_and_reject_the_rest()
    {
        Camera camera = MakeCamera(orthographic: false);
        camera.Transform.Position = Vector3.Zero;
        // The quarter turn makes the camera look along +X, so the boxes below are placed by their
        // X as depth and Z as sideways offset.
        camera.Transform.EulerAngles = new Vector3(0, 90, 0);
        Span<Plane> planes = stackalloc Plane[6];

        camera.CalculateFrustumPlanes(planes);

        Assert.True(Camera.Intersects(planes, new Bounds(new Vector3(10, 0, 0), new Vector3(0.5f))), "ahead along +X");
        Assert.False(Camera.Intersects(planes, new Bounds(new Vector3(-10, 0, 0), new Vector3(0.5f))), "behind");
        Assert.False(Camera.Intersects(planes, new Bounds(new Vector3(2000, 0, 0), new Vector3(0.5f))), "beyond the far plane");
        Assert.False(Camera.Intersects(planes, new Bounds(new Vector3(5, 0, 40), new Vector3(0.5f))), "far to the side");
        // A point in view has a positive distance to each of the six planes, which means their
        // normals point inwards. A flipped plane would make `Intersects` reject what is visible.
        foreach (Plane p in planes)
        {
            Assert.True(Plane.DotCoordinate(p, new Vector3(10, 0.5f, -0.5f)) > 0f);
        }
    }

    /// <summary>
    /// Without a device, `Render` must neither create the texture nor throw, and reading pixels
    /// gives null. The aspect is 2 for the 32 × 16 texture as well as for the screen.
    /// </summary>
    [Fact]
    public void Rendering_on_request_without_a_graphics_device_does_nothing()
    {
        Camera camera = MakeCamera(orthographic: false);
        var texture = new RenderTexture(32, 16);
        camera.TargetTexture = texture;

        camera.Render();

        Assert.Null(texture.ReadPixels());
        Assert.False(texture.IsCreated);
        Assert.Equal(2f, camera.Aspect);
    }

    [Fact]
    public void Impossible_lens_settings_still_give_a_finite_projection()
    {
        Camera camera = MakeCamera(orthographic: false);
        // A zero angle would divide by tan 0, and a far plane behind the near one gives a
        // meaningless depth range. The angle reads back as 0.01, while the clip distances are
        // judged only through the finite matrix terms.
        camera.FieldOfView = 0f;
        camera.NearClipPlane = 0f;
        camera.FarClipPlane = -5f;

        Matrix4x4 p = camera.ProjectionMatrix;

        Assert.Equal(0.01f, camera.FieldOfView);
        Assert.True(float.IsFinite(p.M11) && float.IsFinite(p.M33) && float.IsFinite(p.M43));
        Assert.True(float.IsFinite(camera.WorldToViewportPoint(new Vector3(0, 0, 10)).X));
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_marked_main()
    {
        // The unmarked camera is created first, so the mark must outweigh creation order. Once the
        // marked one is disabled, the search falls back to an enabled camera without the mark.
        Camera first = MakeCamera(orthographic: false);
        Camera main = MakeCamera(orthographic: false);
        main.IsMain = true;

        Assert.Same(main, Camera.FindMain(runtime.Scene));
        main.Enabled = false;
        Assert.Same(first, Camera.FindMain(runtime.Scene));
    }

    private Camera MakeCamera(bool orthographic)
    {
        SceneObject o = runtime.Scene.CreateObject("camera");
        o.Transform.Position = new Vector3(1, 2, -3);
        // Turning about three axes and moving off the origin keeps a mistake in axis order or
        // translation from cancelling out in the round trips.
        o.Transform.Rotation = EulerAngles.ToQuaternion(10, 30, 5);
        Camera camera = o.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 2f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 1000f;
        return camera;
    }
}
