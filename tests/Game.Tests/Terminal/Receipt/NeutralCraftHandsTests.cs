/*
 * Checks the hands model built in code, and what the presenter does with hands from the asset path
 * that are nested, incomplete or missing. Each test starts its own headless host, so registrations
 * under the shared path do not leak from one case to another. The broken models are made by
 * instantiating the good one and then damaging it, which keeps each fault to the change named by
 * its case.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Receipt;

/// <summary>The code-built hands against the joint contract the stage expects, and the stage's refusals of hands that
/// break it.</summary>
public sealed class NeutralCraftHandsTests
{
    [Fact]
    public void The_hands_carry_sixteen_open_joints_a_side_each_a_kit_segment_mirrored_across_the_workpiece()
    {
        var host = new HeadlessHost();
        SceneObject model = NeutralCraftHands.Model.Instantiate(host.Runtime.Scene);

        // Joints are recognised by their side suffix alone, so any other object in the model is
        // ignored, while a stray name with that ending would raise the count.
        List<SceneObject> joints = All(model).Where(o => o.Name.EndsWith(".L", StringComparison.Ordinal) || o.Name.EndsWith(".R", StringComparison.Ordinal)).ToList();
        Assert.Equal(32, joints.Select(j => j.Name).Distinct().Count());
        // Both counts are needed: 32 distinct names rule out missing joints, and 32 in total rule
        // out duplicates.
        Assert.Equal(32, joints.Count);
        Assert.Equal(NeutralCraftHands.JointNames(".L").Concat(NeutralCraftHands.JointNames(".R")).Order(), joints.Select(j => j.Name).Order());
        // JointNames comes from the same class as the model, so the two could change together
        // unnoticed. These literal names pin the spelling.
        foreach (string name in new[] { "Wrist.L", "Wrist.R", "Index3.L", "Index3.R", "Thumb1.L", "Thumb3.R" })
        {
            Assert.Contains(joints, j => j.Name == name);
        }

        foreach (SceneObject joint in joints)
        {
            Assert.True(joint.ActiveInHierarchy, joint.Name);
            Assert.Equal(Quaternion.Identity, joint.Transform.LocalRotation);
            // A missing filter or mesh makes the left side null, and null > 0 is false, so absence
            // fails like an empty mesh.
            Assert.True(joint.GetComponent<MeshFilter>()?.Mesh?.VertexCount > 0, joint.Name + " has no segment");
            Assert.NotNull(joint.GetComponent<MeshRenderer>()!.Material);
            // Swaps the last letter, so Index3.L looks up Index3.R; the partner's position must
            // then match once its x is negated.
            string mirror = joint.Name[..^1] + (joint.Name[^1] == 'L' ? "R" : "L");
            Vector3 a = joint.Transform.Position;
            Vector3 b = model.FindChild(mirror)!.Transform.Position;
            Assert.True(Vector3.Distance(a, new Vector3(-b.X, b.Y, b.Z)) < 1e-5f, joint.Name + " and " + mirror + " are not mirrored");
        }

        // Fingers point forward from the wrist and the right thumb lies on the inner side of the right hand.
        Assert.True(model.FindChild("Index3.R")!.Transform.Position.Z > model.FindChild("Wrist.R")!.Transform.Position.Z + 0.1f);
        Assert.True(model.FindChild("Thumb1.R")!.Transform.Position.X < model.FindChild("Pinky1.R")!.Transform.Position.X);
    }

    [Fact]
    public void Registering_keeps_a_model_already_standing_under_the_path()
    {
        var host = new HeadlessHost();
        // Its builder does nothing, which is enough because the asset is only compared by
        // reference and not instantiated.
        var authored = new ModelAsset("Authored hands", _ => { });
        host.Runtime.Assets.Register(NeutralCraftHands.ResourcePath, authored);

        NeutralCraftHands.Register(host.Runtime.Assets);
        Assert.Same(authored, host.Runtime.Assets.Load<ModelAsset>(NeutralCraftHands.ResourcePath));

        // A second host gives an empty path, where Register does put the code-built model.
        var fresh = new HeadlessHost();
        NeutralCraftHands.Register(fresh.Runtime.Assets);
        Assert.Same(NeutralCraftHands.Model, fresh.Runtime.Assets.Load<ModelAsset>(NeutralCraftHands.ResourcePath));
    }

    /// <summary>
    /// The first text is both the case's name and the key that the test below switches on, so the
    /// two must be changed together.
    /// </summary>
    public static TheoryData<string, string> BrokenHands() => new()
    {
        { "missing", CraftingHandsPresenter.MissingHandsMessage },
        { "a joint switched off", CraftingHandsPresenter.IncompleteJointsMessage },
        { "a joint too many", CraftingHandsPresenter.IncompleteJointsMessage },
        { "two joints of one name", CraftingHandsPresenter.IncompleteJointsMessage },
    };

    [Theory]
    [MemberData(nameof(BrokenHands))]
    public void Hands_that_break_the_contract_fail_the_presenter_and_leave_nothing_behind(string fault, string message)
    {
        var host = new HeadlessHost();
        // For the missing case nothing is registered, so the lookup itself has to fail.
        if (fault != "missing")
        {
            host.Runtime.Assets.Register(NeutralCraftHands.ResourcePath, new ModelAsset("Broken hands", root =>
            {
                NeutralCraftHands.Model.Instantiate(root.Scene, root);
                switch (fault)
                {
                    case "a joint switched off":
                        // The object still exists under its name, so the check has to look at
                        // active joints and not just at names.
                        root.FindChild("Ring2.L")!.SetActive(false);
                        break;
                    case "a joint too many":
                        root.CreateChild("Spare.R");
                        break;
                    default:
                        // One joint is added and another switched off, so the number of active
                        // joints stays at 32 while only 31 names are distinct. A check by count
                        // alone would accept these hands.
                        root.FindChild("Pinky1.L")!.CreateChild("Index1.L");
                        root.FindChild("Pinky3.L")!.SetActive(false);
                        break;
                }
            }));
        }

        var error = Assert.Throws<InvalidOperationException>(() => CraftingHandsPresenter.CreateForUi(host.Runtime.Scene, null));

        Assert.Equal(message, error.Message);
        // The presenter fails partway through its creation, so whatever it had already put in the
        // scene must be gone again.
        Assert.Empty(host.Runtime.Scene.Roots);
    }

    [Fact]
    public void Joints_are_found_at_any_depth_below_the_model()
    {
        var host = new HeadlessHost();
        // Two extra levels stand between the model's root and the joints, so a search of direct
        // children would find none.
        host.Runtime.Assets.Register(NeutralCraftHands.ResourcePath, new ModelAsset("Nested hands", root =>
            NeutralCraftHands.Model.Instantiate(root.Scene, root.CreateChild("Armature").CreateChild("Skeleton"))));

        CraftingHandsPresenter p = CraftingHandsPresenter.CreateForUi(host.Runtime.Scene, null);

        Assert.Equal(32, p.Joints.Count);
        Assert.Equal(CraftingHandsPresenter.HandsName, p.Stage!.Children[0].Name);
        Assert.True(p.UsesAuthoredHands);
    }

    /// <summary>
    /// Walks the tree depth first, the root included and parents before children. It does not
    /// filter by active state, which is why the caller asserts that for each joint.
    /// </summary>
    private static IEnumerable<SceneObject> All(SceneObject root)
    {
        yield return root;
        foreach (SceneObject child in root.Children)
        {
            foreach (SceneObject o in All(child))
            {
                yield return o;
            }
        }
    }
}
