using System.ComponentModel;
using System.Diagnostics;
using DidovavoZE.Engine.Services.Shell;

namespace DidovavoZE.Desktop.Services;

/// <summary>
/// Opens web addresses in the desktop's browser through xdg-open. Only an absolute http or https address
/// is passed on, as one argument of the program started directly, never through a shell, so nothing in
/// the address can become a command or an option. The browser is not waited for.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly string program;

    /// <param name="program">The opener to run; xdg-open unless a test gives another.</param>
    public DesktopUrlOpener(string program = "xdg-open")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(program);
        this.program = program;
    }

    public bool TryOpen(string url, out string error)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || uri.Host.Length == 0)
        {
            error = "Only web addresses (http or https) are opened.";
            return false;
        }

        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using Process? started = Process.Start(start);
            if (started is null)
            {
                error = "The web browser could not be started.";
                return false;
            }
        }
        catch (Win32Exception ex)
        {
            error = "The web browser could not be started (" + program + ": " + ex.Message + ").";
            return false;
        }

        error = string.Empty;
        return true;
    }
}
