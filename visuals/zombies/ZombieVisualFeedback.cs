using System.Runtime.CompilerServices;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// Finds a zombie's <see cref="IZombieVisualFeedback"/>. The field runtime asks for every zombie every frame,
/// so the answer is kept per object: a found feedback while it lives under the object, no feedback until the
/// scene's shape changes.
/// </summary>
public static class ZombieVisualFeedback
{
    private static readonly ConditionalWeakTable<SceneObject, Entry> Known = new();

    /// <summary>
    /// The first component implementing the interface on the object or below it, inactive ones included, in
    /// depth-first order; null for no object or none found.
    /// </summary>
    public static IZombieVisualFeedback? Find(SceneObject? zombie)
    {
        if (zombie is null || zombie.IsDestroyed)
        {
            return null;
        }

        int version = zombie.Scene.StructureVersion;
        if (Known.TryGetValue(zombie, out Entry? entry))
        {
            if (entry.Feedback is Component { IsDestroyed: false } live && live.SceneObject.IsSelfOrDescendantOf(zombie))
            {
                return entry.Feedback;
            }

            if (entry.Feedback is null && entry.Version == version)
            {
                return null;
            }
        }
        else
        {
            entry = Known.GetValue(zombie, static _ => new Entry());
        }

        entry.Feedback = zombie.GetComponentInChildren<IZombieVisualFeedback>(includeInactive: true);
        entry.Version = version;
        return entry.Feedback;
    }

    private sealed class Entry
    {
        public IZombieVisualFeedback? Feedback { get; set; }

        public int Version { get; set; }
    }
}
