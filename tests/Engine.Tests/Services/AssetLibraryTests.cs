/*
 * Tests loading of typed assets by path, from files and from objects registered in code. Each test
 * has its own temporary folder, which a ResourceStore serves to the runtime's AssetLibrary. Tests
 * write files into it with Write and ask for them by path without the extension. Results are
 * remembered, so whether a file is written before or after the first Load matters.
 */
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Hosting;
using SkiaSharp;

namespace DidovavoZE.Tests.Services;

public sealed class AssetLibraryTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("dz-typed-assets").FullName;
    private readonly HeadlessHost host;

    /// <summary>
    /// The root field is initialised before the constructor body runs, so the folder already exists
    /// when the store receives it.
    /// </summary>
    public AssetLibraryTests() => host = new HeadlessHost(options: new EngineRuntimeOptions { Resources = new ResourceStore(root) });

    private AssetLibrary Assets => host.Runtime.Assets;

    /// <summary>
    /// xUnit calls this after each test, which removes the folder with all that was written.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_texture_loads_from_a_png_by_path_once_and_a_miss_stays_absent()
    {
        Write("FieldKit/Textures/Cloth.png", Png(2, 1));

        Texture2D? cloth = Assets.Load<Texture2D>("FieldKit/Textures/Cloth");

        Assert.NotNull(cloth);
        Assert.Equal("Cloth", cloth.Name);
        Assert.Equal((2, 1), (cloth.Width, cloth.Height));
        Assert.Same(cloth, Assets.Load<Texture2D>("FieldKit/Textures/Cloth"));

        Assert.Null(Assets.Load<Texture2D>("FieldKit/Textures/Metal"));
        Write("FieldKit/Textures/Metal.png", Png(1, 1));
        // The file exists by now, but the earlier miss is remembered, so the answer stays null. A
        // test that needs a file must write it before the first Load.
        Assert.Null(Assets.Load<Texture2D>("FieldKit/Textures/Metal"));
    }

    [Fact]
    public void A_file_that_is_no_image_answers_absent_with_a_warning()
    {
        Write("UI/Backdrop.png", "not a picture"u8.ToArray());

        Assert.Null(Assets.Load<Texture2D>("UI/Backdrop"));
        // The caller only sees null, the same as for a missing file. The warning with the path is
        // what tells the two apart.
        Assert.Contains(host.LogSink.Warnings, w => w.Contains("UI/Backdrop", StringComparison.Ordinal));
    }

    [Fact]
    public void Code_built_models_and_shader_aliases_answer_by_path_and_type()
    {
        // Asking first shows that a later Register wins over a remembered miss, unlike a file that
        // turns up late.
        Assert.Null(Assets.Load<Shader>("Shaders/FieldKitSurface"));
        Assets.Register("Shaders/FieldKitSurface", Shader.Standard);
        Assets.Register("FieldKit/Crafting/NeutralCraftHands", new ModelAsset("Hands", root => root.CreateChild("Wrist.R")));

        Assert.Same(Shader.Standard, Assets.Load<Shader>("Shaders/FieldKitSurface"));
        // The path is taken, but by a shader. Asking for another type must give null and not a
        // failed cast.
        Assert.Null(Assets.Load<Texture2D>("Shaders/FieldKitSurface"));
        ModelAsset? hands = Assets.Load<ModelAsset>("FieldKit/Crafting/NeutralCraftHands");
        Assert.NotNull(hands);
        // The model's delegate builds its children anew for each instance, so the second one has a
        // wrist of its own. The optional argument becomes the parent.
        SceneObject first = hands.Instantiate(host.Runtime.Scene);
        SceneObject second = hands.Instantiate(host.Runtime.Scene, first);
        Assert.NotSame(first, second);
        Assert.NotNull(second.FindChild("Wrist.R"));
        Assert.Same(first, second.Parent);
    }

    [Fact]
    public void Another_layer_can_add_a_loader_for_its_own_type()
    {
        Write("Audio/Shot.wav", [1, 2, 3]);
        // The loader is chosen by extension but receives the path as it was asked for, without
        // ".wav". Three bytes therefore give FakeClip("Audio/Shot", 3).
        Assets.RegisterLoader([".wav"], (bytes, path) => new FakeClip(path, bytes.Length));

        FakeClip? clip = Assets.Load<FakeClip>("Audio/Shot");

        Assert.Equal(new FakeClip("Audio/Shot", 3), clip);
        Assert.Null(Assets.Load<FakeClip>("Audio/Shot_2"));
        Assert.Null(Assets.Load<FakeClip>("../Audio/Shot"));
    }

    private static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.Orange);
        using SKImage image = SKImage.FromBitmap(bitmap);
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// WriteAllBytes does not create folders, so the ones in the path are made first.
    /// </summary>
    private void Write(string path, byte[] bytes)
    {
        string full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// A record compares by value, so a test can check path and length with a single Equal.
    /// </summary>
    private sealed record FakeClip(string Path, int Length);
}
