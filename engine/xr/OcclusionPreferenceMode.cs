namespace DidovavoZE.Engine.Xr;

/// <summary>Which occlusion the AR service should prefer when it cannot do both.</summary>
public enum OcclusionPreferenceMode
{
    PreferEnvironmentOcclusion = 0,
    PreferHumanOcclusion = 1,
    NoOcclusion = 2,
}
