namespace DidovavoZE.Engine.Services;

public enum ScreenOrientation
{
    Portrait = 0,
    Landscape = 1,
}
