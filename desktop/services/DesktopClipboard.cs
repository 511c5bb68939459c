using DidovavoZE.Engine.Services.Shell;
using Raylib_cs;

namespace DidovavoZE.Desktop.Services;

/// <summary>
/// The desktop's clipboard, through the window. The window library reports no failure, so the text is read
/// back: a clipboard that did not take it (or took only part of it, as with a NUL character) is a refusal.
/// Call on the window's thread.
/// </summary>
public sealed class DesktopClipboard : IClipboard
{
    public bool TrySetText(string text, out string error)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            Raylib.SetClipboardText(text);
            if (Raylib.GetClipboardText_() == text)
            {
                error = string.Empty;
                return true;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            error = "The clipboard is not available: " + ex.Message;
            return false;
        }

        error = "The clipboard did not take the text.";
        return false;
    }
}
