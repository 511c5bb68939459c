namespace DidovavoZE.UI;

/// <summary>The three pages of the help overlay, in the order of their tabs.</summary>
public enum BetaHelpPage
{
    Guide = 0,
    About = 1,
    Feedback = 2,
}
