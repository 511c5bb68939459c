using DidovavoZE.App;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

// The PACK tab: the CARE, ITEMS and GEAR pages. Not built yet; the build and its step of the refresh are the methods
// below, which change nothing until they are.
public sealed partial class PlayableMapController
{
    private void BuildPackTab(SceneObject panel)
    {
    }

    /// <summary>The pages (the shown one's panels only while the PACK tab shows) and the CARE page on every refresh.</summary>
    private void RefreshPackTab(AppState state, bool canContinue, bool packShown)
    {
    }
}
