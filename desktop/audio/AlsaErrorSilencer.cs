using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace DidovavoZE.Desktop.Audio;

/// <summary>
/// Quiets the sound library's own complaints while the device is probed: on a machine without a sound card it
/// prints a screenful of configuration errors, and the game already says in one line that it runs silent.
/// Best effort: without the library nothing changes.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private static bool installed;

    public static void TryInstall()
    {
        if (installed || !OperatingSystem.IsLinux())
        {
            return;
        }

        installed = true;
        try
        {
            _ = SetHandler(&Ignore);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
        }
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The library's handler is variadic; on the Linux calling conventions a callee that ignores the extra arguments
    // may take the fixed ones alone.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
