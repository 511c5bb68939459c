using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>The camera field view: patrol, searches and encounters. Not built yet: for now the component only brings
/// its place controller along when it is created, and shows nothing.</summary>
public sealed class PlayableEncounterController : Component
{
    protected override void OnCreated()
    {
        if (SceneObject.GetComponent<PlaceArController>() is null)
        {
            SceneObject.AddComponent<PlaceArController>();
        }
    }
}
