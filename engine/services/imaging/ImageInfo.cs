namespace DidovavoZE.Engine.Services.Imaging;

/// <summary>What an image's header says: its format and size in pixels.</summary>
public readonly record struct ImageInfo(ImageFormat Format, int Width, int Height);
