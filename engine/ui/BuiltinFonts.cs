using DidovavoZE.Engine.Services;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// The fonts the platform ships: DejaVu Sans and DejaVu Sans Bold from assets/fonts serve every
/// font name the game asks for ("LegacyRuntime.ttf", "Arial.ttf" or any other), each name getting
/// its own <see cref="Font"/> over the same two faces. Loaded once per process.
/// </summary>
public static class BuiltinFonts
{
    public const string RegularPath = "fonts/DejaVuSans.ttf";
    public const string BoldPath = "fonts/DejaVuSans-Bold.ttf";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Font> ByName = new(StringComparer.Ordinal);
    private static bool loaded;
    private static FontFace? regular;
    private static FontFace? bold;

    /// <summary>The font served for <paramref name="name"/>, or null when the bundled font files are missing.</summary>
    public static Font? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (!loaded)
            {
                loaded = true;
                var store = new ResourceStore(ResourceStore.DefaultRoot());
                regular = Load(store, RegularPath, "DejaVu Sans");
                bold = Load(store, BoldPath, "DejaVu Sans Bold");
                regular ??= bold;
            }

            if (regular is null)
            {
                return null;
            }

            if (!ByName.TryGetValue(name, out Font? font))
            {
                font = new Font(name, regular, bold);
                ByName[name] = font;
            }

            return font;
        }
    }

    private static FontFace? Load(ResourceStore store, string path, string name)
    {
        byte[]? bytes = store.LoadBytes(path);
        return bytes is null ? null : FontFace.FromBytes(name, bytes);
    }
}
