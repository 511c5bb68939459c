using System.Numerics;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Visuals;

/// <summary>Authored zombie models built in code, standing where character templates would load by resource path.</summary>
internal static class ZombieTemplates
{
    /// <summary>A 1.8 m humanoid: a body mesh from the floor up, a skeleton with the bone names the hit boxes bind to, its own collider and an animator.</summary>
    public static ModelAsset Humanoid(string name, Action<SceneObject>? tune = null) => new(name, root =>
    {
        SceneObject body = root.CreateChild("Body");
        body.AddComponent<MeshFilter>().Mesh = Slab(new Vector3(-0.3f, 0f, -0.2f), new Vector3(0.3f, 1.8f, 0.2f));
        body.AddComponent<MeshRenderer>().Material = new Material(Shader.Standard);
        root.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.4f);
        SceneObject hips = Bone(root, "Hips", new Vector3(0f, 1f, 0f));
        SceneObject neck = Bone(hips, "Neck", new Vector3(0f, 0.5f, 0f));
        Bone(neck, "Head", new Vector3(0f, 0.15f, 0f));
        foreach ((string side, float x) in new[] { ("L", -1f), ("R", 1f) })
        {
            SceneObject upperArm = Bone(neck, "UpperArm." + side, new Vector3(0.2f * x, -0.05f, 0f));
            Bone(upperArm, "Middle1." + side, new Vector3(0.05f * x, -0.6f, 0f));
            SceneObject upperLeg = Bone(hips, "UpperLeg." + side, new Vector3(0.1f * x, -0.05f, 0f));
            Bone(upperLeg, "Foot." + side, new Vector3(0f, -0.9f, 0f));
        }

        root.AddComponent<FakeZombieAnimator>();
        root.CreateChild("Source " + name);
        tune?.Invoke(root);
    });

    /// <summary>A template with nothing to measure: no presentation and no renderer.</summary>
    public static ModelAsset Bare(string name) => new(name, root =>
    {
        root.Transform.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        root.CreateChild("Marker");
    });

    /// <summary>A template whose build fails half-way, after making children.</summary>
    public static ModelAsset Broken(string name) => new(name, root =>
    {
        root.CreateChild("Half made").AddComponent<BoxCollider>();
        throw new InvalidOperationException("the rig is corrupt");
    });

    public static Mesh Slab(Vector3 min, Vector3 max)
    {
        var mesh = new Mesh("slab") { Vertices = [min, max, new(min.X, max.Y, min.Z)], Triangles = [0, 1, 2] };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static SceneObject Bone(SceneObject parent, string name, Vector3 local)
    {
        SceneObject bone = parent.CreateChild(name);
        bone.Transform.LocalPosition = local;
        return bone;
    }
}
