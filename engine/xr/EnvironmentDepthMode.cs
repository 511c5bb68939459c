namespace DidovavoZE.Engine.Xr;

/// <summary>How much effort the AR service spends on environment depth for occlusion.</summary>
public enum EnvironmentDepthMode
{
    Disabled = 0,
    Fastest = 1,
    Medium = 2,
    Best = 3,
}
