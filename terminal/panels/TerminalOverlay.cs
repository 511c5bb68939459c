using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

/// <summary>
/// A full-screen overlay of the terminal: a plain root of the whole design space in the background colour that
/// takes every press (nothing underneath reacts while it shows), built hidden. Opening moves it to the front of its
/// siblings; the screen knows the overlay is open while its root is active.
/// </summary>
public abstract class TerminalOverlay
{
    protected TerminalOverlay(UiParent parent, string rootName)
    {
        Root = UiFactory.Panel(parent, rootName, UiSafeAreaFitter.ReferenceSize, Vector2.Zero, TacticalUiPresentation.Background);
        Root.GetComponent<Image>()!.RaycastTarget = true;
        Root.SetActive(false);
    }

    public SceneObject Root { get; }

    public bool IsOpen => Root.ActiveSelf;

    /// <summary>Closes the overlay; with <paramref name="sound"/> the back cue plays.</summary>
    public virtual void Hide(bool sound)
    {
        UiFactory.SetActive(Root, false);
        if (sound)
        {
            PlayCue(AudioCue.UiBack);
        }
    }

    protected static void PlayCue(AudioCue cue) => TerminalUiTools.PlayUiCue(cue);

    /// <summary>Shows the root in front of everything else under the same parent.</summary>
    protected void BringToFront()
    {
        UiFactory.SetActive(Root, true);
        Root.SetSiblingIndex(int.MaxValue);
    }
}
