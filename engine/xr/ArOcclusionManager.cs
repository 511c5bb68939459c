using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Xr;

/// <summary>What the camera asks of the AR service's depth occlusion; kept as asked, switched with the other AR services.</summary>
public sealed class ArOcclusionManager : Component
{
    public EnvironmentDepthMode RequestedEnvironmentDepthMode { get; set; } = EnvironmentDepthMode.Disabled;

    public OcclusionPreferenceMode RequestedOcclusionPreferenceMode { get; set; } = OcclusionPreferenceMode.PreferEnvironmentOcclusion;
}
