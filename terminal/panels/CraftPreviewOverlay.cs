using DidovavoZE.App;

namespace DidovavoZE.UI;

/// <summary>
/// The craft receipt overlay, which presents each craft or build once over the terminal (or the field view for
/// place construction). Its stage is not built yet, so it presents nothing: <see cref="PresentsReceipts"/> is false
/// and the screen plays the craft cues itself.
/// </summary>
public sealed class CraftPreviewOverlay
{
#pragma warning disable IDE0060 // The screen's call already has the shape the presentation needs.
    public CraftPreviewOverlay(UiParent parent, AppState? state)
    {
    }

    /// <summary>True while the overlay presents receipts with their own sounds.</summary>
    public bool PresentsReceipts => false;

    /// <summary>Every frame, from the screen.</summary>
    public void Update(AppState state, bool terminalVisible, TacticalTab currentTab, bool fieldPresentation)
    {
    }
#pragma warning restore IDE0060

    public void Destroy()
    {
    }
}
