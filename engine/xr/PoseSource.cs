namespace DidovavoZE.Engine.Xr;

/// <summary>A device whose tracked pose an input binding reads.</summary>
public enum PoseSource
{
    /// <summary>A head-mounted display's centre eye.</summary>
    HeadMountedCenterEye = 0,

    /// <summary>A phone or tablet tracked by the AR service.</summary>
    HandheldArDevice = 1,
}
