using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Thornwake.Window;

/// <summary>
/// Keeps every mouse-button press between two frames. raylib only compares the button's
/// state from one frame to the next, so a press and its release that arrive in the same
/// batch of window events (a quick tap, a touchpad click, a synthetic click) leave no trace.
/// This class puts its own handler in front of raylib's for the window library's button
/// events and counts the presses; <see cref="InputBridge"/> turns a press whose button is up
/// again by the next frame into a click of the engine's input feed.
/// <para>
/// The window library (GLFW) is linked inside raylib's library without exporting its
/// functions, so the handler is installed through the library's symbol table: the address of
/// glfwSetMouseButtonCallback is its offset in the file plus the library's load address. Where
/// that cannot be found (another platform, a stripped library), nothing is installed and
/// buttons are read as raylib reports them.
/// </para>
/// The window is one per process and its events arrive on the main thread, so the counts are
/// plain static fields.
/// </summary>
public static unsafe partial class ButtonQueue
{
    const int Buttons = 3;
    static readonly int[] s_presses = new int[Buttons];
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;

    /// <summary>The handler is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Why it is not (empty when installed or not tried).</summary>
    public static string Problem { get; private set; } = "";

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public nint FileName, FileBase, SymbolName, SymbolAddress;
    }

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int DlAddr(nint address, out DlInfo info);

    /// <summary>Puts the handler in front of raylib's; call once the window is open. False (with <see cref="Problem"/>) when it cannot.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) { Problem = "only on Linux"; return false; }
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var known = NativeLibrary.GetExport(library, "GetWindowHandle");
            if (DlAddr(known, out var info) == 0 || info.FileName == 0 || info.FileBase == 0) { Problem = "the library's file is unknown"; return false; }
            string path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
            var symbols = ElfSymbols.Read(path, "glfwSetMouseButtonCallback", "GetWindowHandle");
            if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong setOffset) || !symbols.TryGetValue("GetWindowHandle", out ulong knownOffset))
            {
                Problem = "the window library's functions are not in the symbol table";
                return false;
            }
            // The file's own offsets must match where the exported function really is.
            if ((ulong)(known - info.FileBase) != knownOffset) { Problem = "the symbol table does not match the loaded library"; return false; }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(info.FileBase + (nint)setOffset);
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) { Problem = "no window"; return false; }
            s_previous = set(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Problem = e.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW: action 1 is a press, 0 a release.
        if (button is >= 0 and < Buttons && action == 1) s_presses[button]++;
        if (s_previous != null) s_previous(window, button, action, mods);
    }

    /// <summary>Presses of <paramref name="button"/> (0 left, 1 right, 2 middle) since the last call; the count starts again.</summary>
    public static int TakePresses(int button)
    {
        if (button is < 0 or >= Buttons) return 0;
        int n = s_presses[button];
        s_presses[button] = 0;
        return n;
    }
}

/// <summary>Looks up symbols (local ones too) in the symbol table of a 64-bit little-endian ELF file.</summary>
public static class ElfSymbols
{
    /// <summary>The values (offsets from the load address) of those of <paramref name="names"/> the file's symbol table holds.</summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        using var f = File.OpenRead(path);
        using var r = new BinaryReader(f);
        if (r.ReadUInt32() != 0x464C457F || r.ReadByte() != 2 || r.ReadByte() != 1) throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        f.Position = 0x28;
        ulong sectionsAt = r.ReadUInt64();
        f.Position = 0x3A;
        int sectionSize = r.ReadUInt16(), sectionCount = r.ReadUInt16();
        var sections = new (uint Type, ulong Offset, ulong Size, uint Link, ulong EntrySize)[sectionCount];
        for (int i = 0; i < sectionCount; i++)
        {
            f.Position = (long)sectionsAt + (long)i * sectionSize;
            r.ReadUInt32();                 // name
            uint type = r.ReadUInt32();
            r.ReadUInt64(); r.ReadUInt64(); // flags, address
            ulong offset = r.ReadUInt64(), size = r.ReadUInt64();
            uint link = r.ReadUInt32();
            r.ReadUInt32(); r.ReadUInt64(); // info, alignment
            ulong entry = r.ReadUInt64();
            sections[i] = (type, offset, size, link, entry);
        }
        const uint SymbolTable = 2, DynamicSymbols = 11;
        foreach (var s in sections)
        {
            if (s.Type is not (SymbolTable or DynamicSymbols) || s.EntrySize < 24 || s.Link >= sections.Length) continue;
            var strings = sections[s.Link];
            f.Position = (long)strings.Offset;
            var text = r.ReadBytes((int)Math.Min(strings.Size, int.MaxValue));
            ulong count = s.Size / s.EntrySize;
            for (ulong i = 0; i < count; i++)
            {
                f.Position = (long)(s.Offset + i * s.EntrySize);
                uint name = r.ReadUInt32();
                r.ReadByte(); r.ReadByte(); // info, other
                ushort section = r.ReadUInt16();
                ulong value = r.ReadUInt64();
                if (section == 0 || value == 0 || name >= text.Length) continue;
                int end = Array.IndexOf(text, (byte)0, (int)name);
                if (end < 0) continue;
                string symbol = Encoding.ASCII.GetString(text, (int)name, end - (int)name);
                if (wanted.Contains(symbol) && !found.ContainsKey(symbol)) found[symbol] = value;
            }
            if (found.Count == wanted.Count) break;
        }
        return found;
    }
}
