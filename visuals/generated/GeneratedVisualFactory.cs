using System.Globalization;
using System.Numerics;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Templates;

namespace DidovavoZE.UI;

/// <summary>
/// The low-poly generated content of the field view: shared unit meshes, one cached material per 8-bit
/// colour, helpers that add a coloured part or a ray target under a parent, the searchable resource visual
/// and deterministic animation phases. Parts of one colour share a material and every primitive shares one
/// mesh, so generated figures add no meshes or materials of their own.
/// </summary>
public static partial class GeneratedVisualFactory
{
    public const float TwoPi = 6.2831855f;

    private static readonly Dictionary<uint, Material> RuntimeMaterials = [];
    private static readonly Lock Gate = new();
    private static Shader? runtimeShader;

    /// <summary>The shapes a generated part can take.</summary>
    public enum GeneratedPrimitive
    {
        Box = 0,
        Sphere = 1,
        Capsule = 2,
        Cylinder = 3,
        Ring = 4,
    }

    /// <summary>
    /// The shader of every colour material: the authored surface shader, else the built-in lit, unlit, sprite
    /// and UI shaders in that order; null (and asked again next time) when none exists.
    /// </summary>
    public static Shader? RuntimeShader
    {
        get
        {
            lock (Gate)
            {
                return runtimeShader ??= FieldKitResources.FindShader(FieldKitResources.GeneratedShaderPath)
                    ?? Shader.Find(Shader.LitName)
                    ?? Shader.Find(Shader.UnlitName)
                    ?? Shader.Find(Shader.SpritesDefaultName)
                    ?? Shader.Find(Shader.UiDefaultName);
            }
        }
    }

    /// <summary>The supply prop of a kind with a focus ring, a floating diamond and a ray target, animated by its feedback.</summary>
    public static SceneObject CreateResourceMesh(GameScene scene, string? displayName, ResourceKind kind, EnvironmentTag tag)
    {
        SceneObject root = FieldPropVisualFactory.CreateResource(scene, kind);
        root.Name = "Generated Resource " + displayName;
        Bounds b = FieldPropVisualFactory.LocalRenderBounds(root);
        Vector3 c = b.Center;
        Vector3 e = b.Extents;
        Color signal = ResourceSignalColor(kind);
        SceneObject beacon = AddMeshPart(root, "FocusBeacon", new Vector3(0f, 0.012f, 0f), new Vector3(0.94f, 0.015f, 0.94f), Vector3.Zero, signal, GeneratedPrimitive.Ring);
        SceneObject marker = AddMeshPart(root, "FocusMarker", new Vector3(0f, c.Y + e.Y + 0.16f, 0f), new Vector3(0.09f), new Vector3(0f, 0f, 45f), signal);
        AddInteractionTarget(
            root,
            "ResourceTarget",
            WorldInteractionTargetKind.Resource,
            HitZone.Torso,
            -1,
            c,
            new Vector3((2f * e.X) + 0.14f, (2f * e.Y) + 0.12f, (2f * e.Z) + 0.14f),
            Vector3.Zero);
        root.AddComponent<GeneratedResourceVisualFeedback>().Configure(beacon.Transform, marker.Transform, DeterministicPhase(displayName, kind, tag));
        return root;
    }

    /// <summary>
    /// A child part of one primitive in one colour, placed in the parent's space. A ring's Y scale is its
    /// thickness in metres and a capsule's its full height; the part has no collider.
    /// </summary>
    public static SceneObject AddMeshPart(SceneObject parent, string name, Vector3 localPosition, Vector3 localScale, Vector3 localEuler, Color color, GeneratedPrimitive primitive = GeneratedPrimitive.Box)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject part = parent.CreateChild(name);
        part.Transform.LocalPosition = localPosition;
        part.Transform.LocalRotation = EulerAngles.ToQuaternion(localEuler);
        part.Transform.LocalScale = ScaleForPrimitive(localScale, primitive);
        part.AddComponent<MeshFilter>().Mesh = MeshForPrimitive(primitive);
        MeshRenderer renderer = part.AddComponent<MeshRenderer>();
        if (GetOrCreateRuntimeMaterial(color) is { } material)
        {
            renderer.Material = material;
        }

        return part;
    }

    /// <summary>The scale that makes a unit primitive the desired size: a ring's thickness is 0.08, a capsule's height 2.</summary>
    public static Vector3 ScaleForPrimitive(Vector3 desiredSize, GeneratedPrimitive primitive) => primitive switch
    {
        GeneratedPrimitive.Ring => desiredSize with { Y = desiredSize.Y * 12.5f },
        GeneratedPrimitive.Capsule => desiredSize with { Y = desiredSize.Y * 0.5f },
        _ => desiredSize,
    };

    /// <summary>A child with a solid box collider of <paramref name="colliderSize"/> and a configured target tag; no mesh.</summary>
    public static WorldInteractionTarget AddInteractionTarget(
        SceneObject parent,
        string name,
        WorldInteractionTargetKind kind,
        HitZone hitZone,
        int combatantIndex,
        Vector3 localPosition,
        Vector3 colliderSize,
        Vector3 localEuler)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject child = parent.CreateChild(name);
        child.Transform.LocalPosition = localPosition;
        child.Transform.LocalRotation = EulerAngles.ToQuaternion(localEuler);
        WorldInteractionTarget target = child.AddComponent<WorldInteractionTarget>();
        target.Configure(kind, hitZone, combatantIndex);
        BoxCollider box = child.AddComponent<BoxCollider>();
        box.Size = colliderSize;
        box.IsTrigger = false;
        return target;
    }

    /// <summary>The shared material of a colour, keyed by its 8-bit channels; null while no shader exists.</summary>
    public static Material? GetOrCreateRuntimeMaterial(Color color)
    {
        byte r = Color.ToByte(color.R);
        byte g = Color.ToByte(color.G);
        byte b = Color.ToByte(color.B);
        byte a = Color.ToByte(color.A);
        uint key = ((uint)r << 24) | ((uint)g << 16) | ((uint)b << 8) | a;
        lock (Gate)
        {
            if (RuntimeMaterials.TryGetValue(key, out Material? known) && !known.IsDestroyed)
            {
                return known;
            }
        }

        if (RuntimeShader is not { } shader)
        {
            return null;
        }

        var material = new Material(shader)
        {
            Name = string.Format(CultureInfo.InvariantCulture, "DidovavoZE Generated {0:X2}{1:X2}{2:X2}{3:X2}", r, g, b, a),
            EnableInstancing = true,
        };
        if (shader.HasProperty("_BaseColor"))
        {
            material.SetColor("_BaseColor", color);
        }
        else if (shader.HasProperty("_Color"))
        {
            material.SetColor("_Color", color);
        }

        if (shader.HasProperty("_Smoothness"))
        {
            material.SetFloat("_Smoothness", 0.18f);
        }

        if (shader.HasProperty("_Metallic"))
        {
            material.SetFloat("_Metallic", 0.05f);
        }

        lock (Gate)
        {
            // Another caller may have made it meanwhile; keep the first so the colour has one material.
            if (RuntimeMaterials.TryGetValue(key, out Material? raced) && !raced.IsDestroyed)
            {
                return raced;
            }

            RuntimeMaterials[key] = material;
            return material;
        }
    }

    /// <summary>A phase in [0, 2π] from an integer, spread by a multiplicative hash.</summary>
    public static float DeterministicPhase(int value) => (unchecked(value * 31153) & 65535) / 65535f * TwoPi;

    /// <summary>A phase in [0, 2π] from a resource's name, kind and surroundings (an absent name counts as empty).</summary>
    public static float DeterministicPhase(string? displayName, ResourceKind kind, EnvironmentTag tag)
    {
        uint h = 2166136261;
        foreach (char u in displayName ?? string.Empty)
        {
            h = unchecked((h ^ u) * 16777619);
        }

        h = unchecked((h ^ (uint)kind) * 403);
        h = unchecked((h ^ (uint)tag) * 403);
        return (h & 65535) / 65535f * TwoPi;
    }

    /// <summary>The colour that marks a resource of a kind: its focus ring and diamond.</summary>
    public static Color ResourceSignalColor(ResourceKind kind) => kind switch
    {
        ResourceKind.Wood => new Color(0.84f, 0.72f, 0.5f, 1f),
        ResourceKind.Cloth => new Color(0.76f, 0.7f, 0.92f, 1f),
        ResourceKind.Medicine => new Color(0.44f, 0.94f, 0.73f, 1f),
        ResourceKind.Ammo => new Color(1f, 0.72f, 0.3f, 1f),
        ResourceKind.Electronics => new Color(0.45f, 0.78f, 1f, 1f),
        _ => new Color(0.73f, 0.83f, 0.84f, 1f),
    };
}
