namespace DidovavoZE.Engine.Scene;

/// <summary>Hands out the process-wide instance ids of objects, components and assets: positive, never reused, never 0.</summary>
internal static class InstanceIds
{
    private static int last;

    public static int Next() => Interlocked.Increment(ref last);
}
