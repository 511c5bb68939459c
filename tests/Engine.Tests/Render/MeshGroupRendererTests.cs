/*
 * Exercises a group renderer that draws several mesh renderers as one, covering membership,
 * visibility and combined bounds. Each test builds a root object with child parts, puts the group
 * on an object and hands it the parts through SetParts. The link runs both ways, so the tests read
 * it from the group's Parts and from each part's Group.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Tests.Render;

public sealed class MeshGroupRendererTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so both tests start with an empty
    /// scene.
    /// </summary>
    private readonly EngineRuntime runtime = new HeadlessHost().Runtime;

    [Fact]
    public void A_group_draws_its_parts_while_it_is_enabled_and_bounds_only_those_that_show()
    {
        SceneObject root = runtime.Scene.CreateObject("Figure");
        MeshRenderer head = Part(root, "Head", new Vector3(0f, 2f, 0f));
        MeshRenderer foot = Part(root, "Foot", new Vector3(0f, -1f, 0f));
        // The hand sits far out on X, so counting it by mistake would stretch the bounds to x =
        // 5.5.
        MeshRenderer hand = Part(root, "Hand", new Vector3(5f, 0f, 0f));
        MeshGroupRenderer group = root.AddComponent<MeshGroupRenderer>();
        group.SetParts([head, foot, hand]);

        Assert.All(group.Parts, p => Assert.Same(group, p.Group));
        Assert.All(group.Parts, p => Assert.True(MeshGroupRenderer.DrawsInGroup(p)));

        // A part off, forced off or without a mesh is out of the bounds, as it is out of the drawing.
        hand.SceneObject.SetActive(false);
        // Only the head is left showing: a cube with half size 0.5 around its local position (0,
        // 2, 0).
        foot.ForceRenderingOff = true;
        Assert.Equal(new Bounds(new Vector3(0f, 2f, 0f), new Vector3(0.5f)), group.Bounds);
        foot.ForceRenderingOff = false;
        // With the foot back, Y runs from -1 - 0.5 = -1.5 to 2 + 0.5 = 2.5, while X still ends at
        // 0.5 because the hand is inactive.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-0.5f, -1.5f, -0.5f), new Vector3(0.5f, 2.5f, 0.5f)), group.Bounds);

        group.Enabled = false;
        Assert.False(MeshGroupRenderer.DrawsInGroup(head));
        group.Enabled = true;
        Assert.True(MeshGroupRenderer.DrawsInGroup(head));
    }

    [Fact]
    public void Parts_leave_a_group_that_takes_others_or_is_destroyed_and_a_part_belongs_to_one_group()
    {
        SceneObject root = runtime.Scene.CreateObject("Figure");
        MeshRenderer a = Part(root, "A", Vector3.Zero);
        MeshRenderer b = Part(root, "B", Vector3.One);
        MeshGroupRenderer first = root.AddComponent<MeshGroupRenderer>();
        first.SetParts([a, b]);

        MeshGroupRenderer second = runtime.Scene.CreateObject("Other").AddComponent<MeshGroupRenderer>();
        // Taking b into the second group must also remove it from the first, or two groups would
        // claim the same part.
        second.SetParts([b]);
        Assert.Equal([a], first.Parts);
        Assert.Same(second, b.Group);

        first.SetParts([]);
        Assert.Null(a.Group);

        runtime.Scene.Destroy(second.SceneObject);
        // Destroy only queues the object. The queue is run by hand here because no frame is
        // stepped, and b is let go when the group is really destroyed.
        runtime.Scene.RunDeferredDestroys();
        Assert.Null(b.Group);
        Assert.False(MeshGroupRenderer.DrawsInGroup(b));

        // With no part showing, the bounds are the group's own point.
        Assert.Equal(new Bounds(root.Transform.Position, default), first.Bounds);
    }

    /// <summary>
    /// The part is a child of the root, so its position is relative to the root, and it gets its
    /// mesh through a MeshFilter on the same object.
    /// </summary>
    private static MeshRenderer Part(SceneObject root, string name, Vector3 position)
    {
        SceneObject o = root.CreateChild(name);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshFilter>().Mesh = UnitCube();
        return o.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Only two triangles, but the four corners reach -0.5 and 0.5 on each axis, so the bounds are
    /// those of a full unit cube. They are computed here because the group tests compare bounds.
    /// </summary>
    private static Mesh UnitCube()
    {
        var mesh = new Mesh("cube")
        {
            Vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
