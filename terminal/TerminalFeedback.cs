namespace DidovavoZE.UI;

/// <summary>
/// The memory of the terminal's feedback line: one message per feedback number, shown only on the tab where its
/// number was first seen and only for five seconds of world time after it arrived.
/// </summary>
public sealed class TerminalFeedback
{
    public const double ShowSeconds = 5d;

    private int sequence = -1;
    private string text = string.Empty;
    private double timestamp;
    private int tab;

    /// <summary>The feedback number last observed; -1 before the first.</summary>
    public int Sequence => sequence;

    /// <summary>Takes the message of a feedback number not seen before; a number already observed changes nothing.</summary>
    public void Observe(int nextSequence, string? message, double atTime, int currentTab)
    {
        if (nextSequence == sequence)
        {
            return;
        }

        sequence = nextSequence;
        text = nextSequence <= 0 || message is null ? string.Empty : message;
        timestamp = atTime;
        tab = currentTab;
    }

    /// <summary>The message while it is on its own tab and younger than five seconds; else "".</summary>
    public string Read(int currentTab, double now)
    {
        double age = now - timestamp;
        return currentTab == tab && age >= 0d && age < ShowSeconds ? text : string.Empty;
    }

    /// <summary>Blanks the message; its number stays observed, so it never comes back.</summary>
    public void Dismiss() => text = string.Empty;
}
