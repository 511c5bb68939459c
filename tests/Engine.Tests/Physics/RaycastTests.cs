/*
 * Casts rays at box colliders in a headless scene and checks which collider is reported, where,
 * and under which filters. `Box` places a collider with its default size at a world position, and
 * the tests then change its layer, state or transform. The alias inside the namespace makes the
 * bare name `Physics` mean the engine's class instead of this test namespace.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Tests.Physics;

using Physics = DidovavoZE.Engine.Physics.Physics;

public sealed class RaycastTests
{
    private readonly GameScene scene = new HeadlessHost().Runtime.Scene;

    [Fact]
    public void The_nearer_of_two_boxes_is_hit_with_its_point_and_distance()
    {
        // The far box is created first, so returning the first collider found would fail. The near
        // box's front face lies half a unit before its centre, hence a distance of 4.5.
        BoxCollider far = Box("far", new Vector3(0, 0, 10));
        BoxCollider near = Box("near", new Vector3(0, 0, 5));

        Assert.True(Physics.Raycast(scene, new Ray(Vector3.Zero, Vector3.UnitZ), out RaycastHit hit));

        Assert.Same(near, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 4);
        AssertNear(new Vector3(0, 0, 4.5f), hit.Point);
        AssertNear(-Vector3.UnitZ, hit.Normal);
        Assert.NotSame(far, hit.Collider);
    }

    /// <summary>
    /// Five boxes stand in line on the ray, and the first four are each excluded for a different
    /// reason. Only the target at z = 8 remains when triggers are skipped, and its front face is at
    /// 7.5, just past the limit of 7 used below.
    /// </summary>
    [Fact]
    public void Ignored_layers_disabled_colliders_triggers_and_the_distance_limit_are_respected()
    {
        Box("ignored", new Vector3(0, 0, 3)).SceneObject.Layer = Physics.IgnoreRaycastLayer;
        Box("off", new Vector3(0, 0, 4)).Enabled = false;
        Box("trigger", new Vector3(0, 0, 5)).IsTrigger = true;
        Box("inactive", new Vector3(0, 0, 6)).SceneObject.SetActive(false);
        BoxCollider target = Box("target", new Vector3(0, 0, 8));
        target.SceneObject.Layer = 9;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Physics.Raycast(scene, ray, out RaycastHit hit, hitTriggers: false));
        Assert.Same(target, hit.Collider);
        // Triggers are hit by default, so the one at z = 5 now comes before the target.
        Assert.True(Physics.Raycast(scene, ray, out hit));
        Assert.Equal("trigger", hit.Collider.SceneObject.Name);
        Assert.False(Physics.Raycast(scene, ray, out _, maxDistance: 7f, hitTriggers: false));
        // A mask has one bit per layer number, so `1 << 9` admits the target's layer and shuts out
        // the trigger. The target is still too far away.
        Assert.False(Physics.Raycast(scene, ray, out _, layerMask: 1 << 9, maxDistance: 7f));
        // The ignored layer is left out by the default mask only; naming its bit makes the box at
        // z = 3 reachable.
        Assert.True(Physics.Raycast(scene, ray, out hit, layerMask: 1 << Physics.IgnoreRaycastLayer));
        Assert.Equal("ignored", hit.Collider.SceneObject.Name);
    }

    /// <summary>
    /// Both rays would cross the box if extended backwards or on to the exit face. Neither counts
    /// as a hit: only entering a box from outside, ahead of the origin, does.
    /// </summary>
    [Fact]
    public void A_ray_starting_inside_a_box_or_pointing_away_finds_nothing()
    {
        Box("around", Vector3.Zero);

        Assert.False(Physics.Raycast(scene, new Ray(Vector3.Zero, Vector3.UnitX), out _));
        Assert.False(Physics.Raycast(scene, new Ray(new Vector3(0, 0, 3), Vector3.UnitZ), out _));
    }

    [Fact]
    public void A_rotated_box_under_a_scaled_parent_is_hit_where_the_slab_test_puts_it()
    {
        SceneObject parent = scene.CreateObject("parent");
        // Stretching a child that is turned by 45° skews it, so its world shape is no longer a box
        // with right angles. The hit must come from the full parent chain, while the distance
        // stays in world units.
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        SceneObject child = scene.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 5);
        child.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        BoxCollider box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 1);
        box.Center = new Vector3(0, 0, 0);

        // In the parent's space the box is a unit diamond around (0, 0, 5), its near corner at z = 5 − √½.
        // The parent stretches X by 2 and leaves Z, so a ray along +Z through x = 0 meets that corner.
        Assert.True(Physics.Raycast(scene, new Ray(new Vector3(0, 0, 0), Vector3.UnitZ), out RaycastHit hit));
        Assert.Equal(5f - MathF.Sqrt(0.5f), hit.Distance, 4);

        // Off centre at world x = 0.5 (parent x = 0.25) the diamond edge lies at z = 5 − √½ + 0.25.
        Assert.True(Physics.Raycast(scene, new Ray(new Vector3(0.5f, 0, 0), Vector3.UnitZ), out hit));
        Assert.Equal(5f - MathF.Sqrt(0.5f) + 0.25f, hit.Distance, 4);

        // Beyond the stretched corner (parent x > √½, world x > 2√½) the ray passes by.
        Assert.False(Physics.Raycast(scene, new Ray(new Vector3(1.5f, 0, 0), Vector3.UnitZ), out _));
        // The corner lies at 2√½ ≈ 1.414, so the misses at 1.5 and hits at 1.35 enclose it
        // closely.
        Assert.True(Physics.Raycast(scene, new Ray(new Vector3(1.35f, 0, 0), Vector3.UnitZ), out _));
    }

    private BoxCollider Box(string name, Vector3 position)
    {
        SceneObject o = scene.CreateObject(name);
        o.Transform.Position = position;
        return o.AddComponent<BoxCollider>();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
