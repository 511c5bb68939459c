using DidovavoZE.Engine.Render;
using Raylib_cs;
using EngineTexture = DidovavoZE.Engine.Render.Texture;
using EngineTexture2D = DidovavoZE.Engine.Render.Texture2D;
using RlTexture2D = Raylib_cs.Texture2D;

namespace DidovavoZE.Desktop.Render;

/// <summary>
/// Engine textures on the graphics device. Pixel textures (bottom row first in the engine) are
/// flipped once on upload so they are stored top row first, as Raylib's 2D drawing expects; render
/// textures stay bottom row first, as the device draws them. Passes that sample a texture ask
/// <see cref="TryGet"/> which way up it is stored.
/// </summary>
public sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture2D, (RlTexture2D Gpu, int Version)> textures = [];
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = [];
    private readonly List<EngineTexture2D> releasedTextures = [];
    private readonly List<RenderTexture> releasedTargets = [];
    private byte[] flipBuffer = [];

    /// <summary>
    /// The device copy of <paramref name="texture"/>, uploading or refreshing it when needed. A render
    /// texture is found only once a camera rendered into it. <paramref name="bottomRowFirst"/> tells
    /// whether the stored rows run from the bottom (render textures) or the top (pixel textures).
    /// </summary>
    public bool TryGet(EngineTexture texture, out RlTexture2D gpu, out bool bottomRowFirst)
    {
        gpu = default;
        bottomRowFirst = false;
        if (texture.IsDestroyed)
        {
            return false;
        }

        if (texture is RenderTexture rt)
        {
            bottomRowFirst = true;
            if (targets.TryGetValue(rt, out RenderTexture2D target))
            {
                gpu = target.Texture;
                return true;
            }

            return false;
        }

        if (texture is not EngineTexture2D pixels)
        {
            return false;
        }

        if (textures.TryGetValue(pixels, out (RlTexture2D Gpu, int Version) known) && known.Version == pixels.Version)
        {
            gpu = known.Gpu;
            return true;
        }

        gpu = Upload(pixels, known.Gpu);
        textures[pixels] = (gpu, pixels.Version);
        return true;
    }

    /// <summary>The device target of a render texture, made on first use.</summary>
    internal RenderTexture2D Target(RenderTexture texture)
    {
        if (!targets.TryGetValue(texture, out RenderTexture2D target))
        {
            target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
            targets.Add(texture, target);
        }

        Raylib.SetTextureFilter(target.Texture, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, texture.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return target;
    }

    /// <summary>RGBA8 pixels of a rendered texture, bottom row first, or null when it was never rendered.</summary>
    internal byte[]? ReadPixels(RenderTexture texture)
    {
        if (!targets.TryGetValue(texture, out RenderTexture2D target))
        {
            return null;
        }

        Rlgl.DrawRenderBatchActive();
        void* data = Rlgl.ReadTexturePixels(target.Texture.Id, target.Texture.Width, target.Texture.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data is null)
        {
            return null;
        }

        try
        {
            byte[] rgba = new byte[texture.Width * texture.Height * 4];
            new ReadOnlySpan<byte>(data, rgba.Length).CopyTo(rgba);
            return rgba;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    internal void Release(RenderTexture texture)
    {
        if (targets.Remove(texture, out RenderTexture2D target))
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>Frees the device copies of destroyed textures.</summary>
    internal void Sweep()
    {
        foreach (KeyValuePair<EngineTexture2D, (RlTexture2D Gpu, int Version)> pair in textures)
        {
            if (pair.Key.IsDestroyed)
            {
                releasedTextures.Add(pair.Key);
            }
        }

        foreach (EngineTexture2D t in releasedTextures)
        {
            Raylib.UnloadTexture(textures[t].Gpu);
            textures.Remove(t);
        }

        foreach (KeyValuePair<RenderTexture, RenderTexture2D> pair in targets)
        {
            if (pair.Key.IsDestroyed)
            {
                releasedTargets.Add(pair.Key);
            }
        }

        foreach (RenderTexture t in releasedTargets)
        {
            Release(t);
        }

        releasedTextures.Clear();
        releasedTargets.Clear();
    }

    public void Dispose()
    {
        foreach ((RlTexture2D gpu, _) in textures.Values)
        {
            Raylib.UnloadTexture(gpu);
        }

        foreach (RenderTexture2D target in targets.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }

        textures.Clear();
        targets.Clear();
    }

    private RlTexture2D Upload(EngineTexture2D texture, RlTexture2D existing)
    {
        int rowBytes = texture.Width * 4;
        if (flipBuffer.Length < texture.Pixels.Length)
        {
            flipBuffer = new byte[texture.Pixels.Length];
        }

        for (int y = 0; y < texture.Height; y++)
        {
            Buffer.BlockCopy(texture.Pixels, y * rowBytes, flipBuffer, (texture.Height - 1 - y) * rowBytes, rowBytes);
        }

        RlTexture2D gpu = existing;
        fixed (byte* data = flipBuffer)
        {
            if (gpu.Id == 0)
            {
                var image = new Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = Raylib.LoadTextureFromImage(image);
            }
            else
            {
                Raylib.UpdateTexture(gpu, data);
            }
        }

        Raylib.SetTextureFilter(gpu, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }
}
