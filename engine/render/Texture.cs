namespace DidovavoZE.Engine.Render;

/// <summary>Something a material or an image can sample: a pixel texture or a render texture.</summary>
public abstract class Texture : EngineObject
{
    private FilterMode filter = FilterMode.Bilinear;
    private WrapMode wrap = WrapMode.Clamp;

    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>Changes whenever the pixels or the sampling change, so a backend re-uploads only then.</summary>
    public int Version { get; protected set; }

    public FilterMode Filter
    {
        get => filter;
        set
        {
            filter = value;
            Version++;
        }
    }

    public WrapMode Wrap
    {
        get => wrap;
        set
        {
            wrap = value;
            Version++;
        }
    }
}
