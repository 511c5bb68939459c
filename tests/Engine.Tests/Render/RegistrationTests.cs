/*
 * Follows one object with a renderer, a camera and a light through disabling, reactivation and
 * destruction, checking the per-scene lists in RenderSettings after each change.
 */
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Tests.Render;

public sealed class RegistrationTests
{
    [Fact]
    public void Renderers_cameras_and_lights_take_part_exactly_while_live()
    {
        var host = new HeadlessHost();
        GameScene scene = host.Runtime.Scene;
        RenderSettings settings = RenderSettings.Of(scene);
        SceneObject o = scene.CreateObject("prop");
        MeshRenderer renderer = o.AddComponent<MeshRenderer>();
        Camera camera = o.AddComponent<Camera>();
        Light light = o.AddComponent<Light>();

        Assert.Equal([renderer], settings.Renderers);
        // The renderer is switched off twice over, by itself and through its object, while the
        // camera and light drop out through the object alone. Both switches must be back on before
        // it is live again.
        renderer.Enabled = false;
        o.SetActive(false);
        Assert.Empty(settings.Renderers);
        Assert.Empty(settings.Cameras);
        Assert.Empty(settings.Lights);

        o.SetActive(true);
        renderer.Enabled = true;
        Assert.Equal([camera], settings.Cameras);
        Assert.Equal([light], settings.Lights);

        scene.Destroy(o);
        // Destroy is deferred, so a frame has to pass before the lists are empty.
        host.Step();
        Assert.Empty(settings.Renderers);
        Assert.Empty(settings.Cameras);
        Assert.Empty(settings.Lights);
        // Settings belong to one scene, so another host's scene must not get the same instance.
        Assert.NotSame(settings, RenderSettings.Of(new HeadlessHost().Runtime.Scene));
    }
}
