namespace DidovavoZE.Engine.Services;

/// <summary>How the device is held, by the platform's codes 1 to 4; 0 when unknown.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}
