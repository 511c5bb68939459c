namespace DidovavoZE.Safety;

/// <summary>What a permission answer means for the app: usable, worth asking again, or settings only.</summary>
public enum RuntimePermissionDisposition
{
    Granted = 0,
    RetryableDenial = 1,
    PermanentDenial = 2,
}
