using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace DidovavoZE.Desktop;

/// <summary>
/// Every press and release of the window's mouse buttons, in order, however short. The window library only keeps how
/// each button stands when a frame begins, so a press released before the next frame (a touchpad tap, a quick click)
/// never shows there. Its own event callback sees them all: this class hands the window system's button callback to
/// a recorder of ours first, which then calls the library's own as before. The library does not export the callback
/// setter, so it is found by name in the library's symbol table, at its offset from a function that is exported; where
/// that cannot be done (a library without its symbol table), nothing changes and buttons are sampled as before.
/// </summary>
internal static unsafe partial class WindowButtonEvents
{
    private const int Capacity = 64;

    private static readonly (int Button, bool Down)[] Recorded = new (int, bool)[Capacity];
    private static int count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> forward;
    private static bool attempted;

    /// <summary>Whether the recorder is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the recorder in front of the library's callback, once, after the window opened; false with the
    /// reason when it cannot be done, and buttons are then sampled once a frame.</summary>
    public static bool TryInstall(out string reason)
    {
        reason = "";
        if (attempted)
        {
            return Installed;
        }

        attempted = true;
        try
        {
            if (!TryFindWindowFunctions(out nint getCurrentContext, out nint setMouseButtonCallback, out reason))
            {
                return false;
            }

            nint window = ((delegate* unmanaged[Cdecl]<nint>)getCurrentContext)();
            if (window == 0)
            {
                reason = "the window is not open";
                return false;
            }

            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setMouseButtonCallback;
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous = set(window, &OnButton);
            if (previous == null)
            {
                // The library set no callback of its own: put things back as they were.
                set(window, null);
                reason = "the window library keeps no button callback";
                return false;
            }

            forward = previous;
            Installed = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
            or BadImageFormatException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            reason = ex.Message;
            return false;
        }
    }

    /// <summary>Sets the presses and releases recorded since the last call into <paramref name="input"/>, oldest first.</summary>
    public static void Drain(DidovavoZE.Engine.Input.InputState input)
    {
        for (int i = 0; i < count; i++)
        {
            (int button, bool down) = Recorded[i];
            if (button is >= 0 and <= 2)
            {
                // The window system numbers left, right, middle as the engine does.
                input.SetButton((DidovavoZE.Engine.Input.PointerButton)button, down);
            }
        }

        count = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Called from within the library's event polling, on the frame thread; a full buffer keeps the oldest, and
        // the frame's sampled state still ends where the buttons stand.
        if (count < Capacity && (action == 0 || action == 1))
        {
            Recorded[count++] = (button, action == 1);
        }

        forward(window, button, action, mods);
    }

    /// <summary>The window system's current-context and button-callback setters inside the loaded library.</summary>
    private static bool TryFindWindowFunctions(out nint getCurrentContext, out nint setMouseButtonCallback, out string reason)
    {
        getCurrentContext = 0;
        setMouseButtonCallback = 0;
        const string Anchor = "IsMouseButtonPressed";
        nint library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        nint anchor = NativeLibrary.GetExport(library, Anchor);
        if (dladdr(anchor, out DlInfo info) == 0 || info.FileName == 0)
        {
            reason = "the window library's file is unknown";
            return false;
        }

        string path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        Dictionary<string, long> symbols = ElfFunctions.Read(path, [Anchor, "glfwGetCurrentContext", "glfwSetMouseButtonCallback"]);
        if (symbols.Count < 3)
        {
            reason = "the window library " + path + " carries no symbol table for its window functions";
            return false;
        }

        long delta = anchor - symbols[Anchor];
        getCurrentContext = (nint)(delta + symbols["glfwGetCurrentContext"]);
        setMouseButtonCallback = (nint)(delta + symbols["glfwSetMouseButtonCallback"]);

        // Both must lie in the same loaded library as the anchor.
        if (dladdr(getCurrentContext, out DlInfo a) == 0 || a.Base != info.Base || dladdr(setMouseButtonCallback, out DlInfo b) == 0 || b.Base != info.Base)
        {
            reason = "the window functions found in " + path + " are not where the library is loaded";
            return false;
        }

        reason = "";
        return true;
    }

    private static int dladdr(nint address, out DlInfo info)
    {
        try
        {
            return DlAddrLibc(address, out info);
        }
        catch (EntryPointNotFoundException)
        {
            // Before glibc 2.34 it lived in its own library.
            return DlAddrLibdl(address, out info);
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "dladdr")]
    private static partial int DlAddrLibc(nint address, out DlInfo info);

    [LibraryImport("libdl.so.2", EntryPoint = "dladdr")]
    private static partial int DlAddrLibdl(nint address, out DlInfo info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    /// <summary>Function symbols of a 64-bit little-endian ELF file's full symbol table, by name.</summary>
    private static class ElfFunctions
    {
        private const uint SymbolTableSection = 2;
        private const int FunctionType = 2;

        public static Dictionary<string, long> Read(string path, string[] names)
        {
            byte[] elf = File.ReadAllBytes(path);
            var found = new Dictionary<string, long>(StringComparer.Ordinal);
            if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            {
                return found;
            }

            long sections = BitConverter.ToInt64(elf, 0x28);
            int sectionSize = BitConverter.ToUInt16(elf, 0x3A);
            int sectionCount = BitConverter.ToUInt16(elf, 0x3C);
            var wanted = new HashSet<string>(names, StringComparer.Ordinal);
            for (int i = 0; i < sectionCount; i++)
            {
                int header = checked((int)(sections + ((long)i * sectionSize)));
                if (BitConverter.ToUInt32(elf, header + 4) != SymbolTableSection)
                {
                    continue;
                }

                long offset = BitConverter.ToInt64(elf, header + 0x18);
                long size = BitConverter.ToInt64(elf, header + 0x20);
                int link = (int)BitConverter.ToUInt32(elf, header + 0x28);
                long entrySize = BitConverter.ToInt64(elf, header + 0x38);
                long strings = BitConverter.ToInt64(elf, checked((int)(sections + ((long)link * sectionSize))) + 0x18);
                for (long entry = offset; entrySize >= 24 && entry + 24 <= offset + size; entry += entrySize)
                {
                    int e = checked((int)entry);
                    if ((elf[e + 4] & 0xf) != FunctionType)
                    {
                        continue;
                    }

                    int start = checked((int)(strings + BitConverter.ToUInt32(elf, e)));
                    int end = Array.IndexOf(elf, (byte)0, start);
                    string name = Encoding.ASCII.GetString(elf, start, end - start);
                    if (wanted.Contains(name))
                    {
                        found[name] = BitConverter.ToInt64(elf, e + 8);
                    }
                }
            }

            return found;
        }
    }
}
