/*
 * Covers parent lookups, instance ids and the timing of asset destruction. Scene.Destroy behaves
 * in two ways: while the runtime is playing it waits for the end of the frame, and after shutdown
 * it acts at once. The asset tests look at IsDestroyed right after the request and again after a
 * step or shutdown to tell these apart.
 */
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Tests.Scene;

public sealed class SceneObjectExtrasTests
{
    private readonly HeadlessHost host = new();

    private GameScene Scene => host.Runtime.Scene;

    [Fact]
    public void The_component_in_parent_is_the_nearest_one_up_the_chain_and_inactive_objects_are_passed_over_unless_asked()
    {
        SceneObject root = Scene.CreateObject("Root");
        SceneObject middle = root.CreateChild("Middle");
        SceneObject leaf = middle.CreateChild("Leaf");
        Marker onRoot = root.AddComponent<Marker>();
        Marker onMiddle = middle.AddComponent<Marker>();

        Assert.Same(onMiddle, leaf.GetComponentInParent<Marker>());
        // The search begins with the object itself, so an object that carries the component finds
        // its own.
        Assert.Same(onMiddle, middle.GetComponentInParent<Marker>());

        middle.SetActive(false);
        // Switching the middle off also makes the leaf inactive in the hierarchy, yet a search
        // from the leaf still reaches the root. Only the middle's component is passed over.
        Assert.Same(onRoot, leaf.GetComponentInParent<Marker>());
        Assert.Same(onMiddle, leaf.GetComponentInParent<Marker>(includeInactive: true));

        middle.SetActive(true);
        // Removes just the component. The middle object stays in the chain, and the search goes on
        // through it to the root.
        Scene.DestroyImmediate(onMiddle);
        Assert.Same(onRoot, leaf.GetComponentInParent<Marker>());
    }

    [Fact]
    public void Instance_ids_are_unique_and_never_zero_across_objects_components_and_assets()
    {
        SceneObject a = Scene.CreateObject("A");
        SceneObject b = Scene.CreateObject("B");
        // Scene objects, a component, a texture and a material are mixed on purpose, because the
        // ids must be unique across these kinds and not only within one.
        int[] ids = [a.InstanceId, b.InstanceId, a.AddComponent<Marker>().InstanceId, new Texture2D(1, 1).InstanceId, new Material(Shader.Standard).InstanceId];

        Assert.DoesNotContain(0, ids);
        Assert.Equal(ids.Length, ids.Distinct().Count());
    }

    [Fact]
    public void A_texture_or_material_destroyed_while_playing_lives_to_the_end_of_the_frame()
    {
        var texture = new Texture2D(2, 2);
        var material = new Material(Shader.Standard);
        bool aliveAfterRequest = false;
        // The request is made from inside an update, in the middle of a frame. The flag is taken
        // right there, since by the time Step returns both assets are gone.
        Scene.CreateObject("Destroyer").AddComponent(new Hook(() =>
        {
            Scene.Destroy(texture);
            Scene.Destroy(material);
            aliveAfterRequest = !texture.IsDestroyed && !material.IsDestroyed;
        }));

        host.Step();

        Assert.True(aliveAfterRequest);
        Assert.True(texture.IsDestroyed);
        Assert.True(material.IsDestroyed);
    }

    [Fact]
    public void Outside_play_an_asset_is_destroyed_at_once_and_one_waiting_at_shut_down_still_goes()
    {
        var waiting = new Texture2D(1, 1);
        // The runtime counts as playing before the first step, so this destroy is deferred even
        // though no frame is running.
        Assert.True(host.Runtime.IsPlaying);
        Scene.Destroy(waiting);
        Assert.False(waiting.IsDestroyed);

        // No frame follows the request, so shutdown itself has to finish the destroy that is still
        // waiting.
        host.Runtime.Shutdown();
        Assert.True(waiting.IsDestroyed);
        Assert.False(host.Runtime.IsPlaying);

        var later = new Texture2D(1, 1);
        Scene.Destroy(later);
        Assert.True(later.IsDestroyed);
    }

    /// <summary>
    /// Empty, since the tests only need a type to search for.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Lets a test run its own code inside the update phase.
    /// </summary>
    private sealed class Hook(Action update) : Component
    {
        protected internal override void OnUpdate() => update();
    }
}
