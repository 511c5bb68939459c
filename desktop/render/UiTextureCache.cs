using DidovavoZE.Engine.Render;
using Raylib_cs;
using EngineTexture = DidovavoZE.Engine.Render.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace DidovavoZE.Desktop.Render;

/// <summary>
/// GPU copies of the engine's textures for the UI pass. A texture is uploaded on first use and again
/// whenever its version changes; one not drawn for a while is released. Rows go up as stored
/// (bottom row first), so texture v runs up from the bottom like the engine's.
/// </summary>
public sealed class UiTextureCache : IDisposable
{
    private const int IdleFramesBeforeRelease = 300;

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> stale = [];
    private long frame;

    public int Count => entries.Count;

    /// <summary>The GPU texture id of <paramref name="texture"/>, uploading it when new or changed.</summary>
    public unsafe uint Get(EngineTexture texture)
    {
        if (entries.TryGetValue(texture, out Entry entry) && entry.Version == texture.Version)
        {
            entry.LastUsed = frame;
            entries[texture] = entry;
            return entry.Gpu.Id;
        }

        fixed (byte* pixels = texture.Pixels)
        {
            if (entry.Gpu.Id != 0 && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                Raylib.UpdateTexture(entry.Gpu, pixels);
            }
            else
            {
                if (entry.Gpu.Id != 0)
                {
                    Raylib.UnloadTexture(entry.Gpu);
                }

                uint id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                entry.Gpu = new GpuTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }

        Raylib.SetTextureFilter(entry.Gpu, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(entry.Gpu, texture.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        entry.Version = texture.Version;
        entry.LastUsed = frame;
        entries[texture] = entry;
        return entry.Gpu.Id;
    }

    /// <summary>Ends a frame: releases textures left undrawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0)
        {
            return;
        }

        stale.Clear();
        foreach (KeyValuePair<EngineTexture, Entry> pair in entries)
        {
            if (frame - pair.Value.LastUsed > IdleFramesBeforeRelease)
            {
                stale.Add(pair.Key);
            }
        }

        foreach (EngineTexture texture in stale)
        {
            Raylib.UnloadTexture(entries[texture].Gpu);
            entries.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (Entry entry in entries.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        entries.Clear();
    }

    private struct Entry
    {
        public GpuTexture Gpu;
        public int Version;
        public long LastUsed;
    }
}
