namespace DidovavoZE.Engine.Services.Imaging;

/// <summary>The encoded image formats the decoder reads.</summary>
public enum ImageFormat
{
    Png = 0,
    Jpeg = 1,
}
