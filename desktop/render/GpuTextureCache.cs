using System.Runtime.InteropServices;
using DidovavoZE.Engine.Render;
using Raylib_cs;
using EngineTexture = DidovavoZE.Engine.Render.Texture;
using EngineTexture2D = DidovavoZE.Engine.Render.Texture2D;
using RlTexture2D = Raylib_cs.Texture2D;

namespace DidovavoZE.Desktop.Render;

/// <summary>
/// Engine textures on the graphics device, one copy each for every pass of the frame. Pixel textures
/// (bottom row first in the engine) are flipped once on upload so they are stored top row first, as
/// Raylib's 2D drawing expects; render textures stay bottom row first, as the device renders them.
/// Passes that sample a texture ask <see cref="TryGet"/> which way up it is stored.
/// A pixel texture's copy is freed once it is destroyed or left unsampled for a while (its pixels are
/// still in memory, so it simply uploads again when next drawn); a render texture's only when it is
/// destroyed or released, because its picture exists on the device alone.
/// </summary>
public sealed unsafe class GpuTextureCache : IDisposable
{
    private const int SweepInterval = 60;
    private const int IdleFramesBeforeRelease = 300;

    private readonly Dictionary<EngineTexture2D, Upload> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture2D> releasedTextures = [];
    private readonly List<RenderTexture> releasedTargets = [];
    private byte[] flipBuffer = [];
    private long frame;

    /// <summary>Pixel textures held on the device.</summary>
    public int UploadedTextureCount => textures.Count;

    /// <summary>
    /// The device copy of <paramref name="texture"/>, uploading or refreshing it when its version
    /// changed. A render texture is found only once a camera rendered into it; a destroyed texture never.
    /// <paramref name="bottomRowFirst"/> tells whether the stored rows run from the bottom (render
    /// textures) or the top (pixel textures).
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

        ref Upload known = ref CollectionsMarshal.GetValueRefOrAddDefault(textures, pixels, out bool exists);
        if (!exists || known.Version != pixels.Version)
        {
            known.Gpu = Load(pixels, known.Gpu);
            known.Version = pixels.Version;
        }

        known.LastUsed = frame;
        gpu = known.Gpu;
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

        Sampling(target.Texture, texture);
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

    /// <summary>Counts a drawn frame and now and then frees the copies that are no longer needed.</summary>
    internal void EndFrame()
    {
        frame++;
        if (frame % SweepInterval != 0)
        {
            return;
        }

        foreach (KeyValuePair<EngineTexture2D, Upload> pair in textures)
        {
            if (pair.Key.IsDestroyed || frame - pair.Value.LastUsed > IdleFramesBeforeRelease)
            {
                releasedTextures.Add(pair.Key);
            }
        }

        foreach (EngineTexture2D t in releasedTextures)
        {
            if (textures.Remove(t, out Upload upload))
            {
                Raylib.UnloadTexture(upload.Gpu);
            }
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
        foreach (Upload upload in textures.Values)
        {
            Raylib.UnloadTexture(upload.Gpu);
        }

        foreach (RenderTexture2D target in targets.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }

        textures.Clear();
        targets.Clear();
    }

    private static void Sampling(RlTexture2D gpu, EngineTexture texture)
    {
        Raylib.SetTextureFilter(gpu, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private RlTexture2D Load(EngineTexture2D texture, RlTexture2D existing)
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
        if (gpu.Id != 0 && (gpu.Width != texture.Width || gpu.Height != texture.Height))
        {
            // The texture was given a new size: the device copy cannot take the new rows in place.
            Raylib.UnloadTexture(gpu);
            gpu = default;
        }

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

        Sampling(gpu, texture);
        return gpu;
    }

    private struct Upload
    {
        public RlTexture2D Gpu;
        public int Version;
        public long LastUsed;
    }
}
