/*
 * Covers how ResourceStore maps asset paths to files under one root folder, and how DataFolder
 * picks the folder for user data. The store's tests build a small tree in a temporary root, except
 * the font test, which uses the real default root.
 */
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Tests.Services;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("dz-assets").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Paths_resolve_with_or_without_extension_and_misses_stay_misses()
    {
        Directory.CreateDirectory(Path.Combine(root, "Maps"));
        File.WriteAllText(Path.Combine(root, "Maps", "Area.json"), "{}");
        var store = new ResourceStore(root);

        Assert.Equal("{}", store.LoadText("Maps/Area"));
        Assert.Equal("{}", store.LoadText("Maps/Area.json"));
        Assert.Null(store.LoadText("Maps/Missing"));

        // The earlier lookup found nothing, and the store remembers that, so a file created
        // afterwards stays invisible to this instance.
        File.WriteAllText(Path.Combine(root, "Maps", "Missing.json"), "late");
        Assert.Null(store.LoadText("Maps/Missing"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Paths_outside_the_assets_folder_are_absent(string path)
    {
        // Puts a real file next to the root, so that null for "../outside" means the path was
        // refused, not that nothing was there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(root)!, "outside"), "secret");
        Assert.Null(new ResourceStore(root).LoadBytes(path));
    }

    [Fact]
    public void The_bundled_fonts_are_found_beside_the_program()
    {
        var store = new ResourceStore(ResourceStore.DefaultRoot());

        Assert.NotNull(store.Resolve("fonts/DejaVuSans.ttf"));
        Assert.NotNull(store.Resolve("fonts/DejaVuSans-Bold"));
    }

    [Theory]
    [InlineData(null, "/data", "/home/u", "/data/DidovavoZE")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/DidovavoZE")]
    [InlineData(null, "relative", "/home/u", "/home/u/.local/share/DidovavoZE")]
    [InlineData("/tmp/mine", "/data", "/home/u", "/tmp/mine")]
    public void The_data_folder_follows_the_flag_then_xdg_then_home(string? flag, string xdg, string home, string expected)
    {
        // Stands in for the environment. An empty or relative XDG value counts as unset, while a
        // flag is used as given, with no subfolder added.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };

        Assert.Equal(expected, DataFolder.Resolve(flag, Env));
    }
}
