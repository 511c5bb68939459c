namespace DidovavoZE.Engine.Services.Shell;

/// <summary>
/// Opens a web address in the system browser. Callers pass only addresses that passed their own link rule;
/// an implementation still refuses anything but an absolute http or https address and never runs a shell.
/// </summary>
public interface IUrlOpener
{
    bool TryOpen(string url, out string error);
}
