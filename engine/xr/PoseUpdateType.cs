namespace DidovavoZE.Engine.Xr;

/// <summary>When a pose driver applies the tracked pose: in the update, just before drawing (the late update), or both.</summary>
public enum PoseUpdateType
{
    UpdateAndBeforeRender = 0,
    Update = 1,
    BeforeRender = 2,
}
