using System.Runtime.InteropServices;
using System.Text;

namespace Brackenfold.Backend.Raylib.Window;

/// <summary>
/// Every press and release of the left mouse button as the window system delivers it. raylib
/// keeps only the button's state at the end of a frame, so a tap whose press and release arrive
/// within one frame (a touchpad tap does that) would never be seen. This listens on the window's
/// own mouse-button callback, ahead of raylib's (which still runs), and keeps the events until the
/// frame reads them.
/// </summary>
/// <remarks>
/// raylib links its window library in without exporting it, so the two functions needed are found
/// through the library's symbol table, relative to an exported raylib function. A library without
/// that table (a stripped build) gives no hook and the window falls back to raylib's state.
/// </remarks>
public sealed unsafe class ButtonEvents
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(nint window, int button, int action, int mods);

    private readonly ButtonCallback _callback;
    private readonly nint _previous;
    private readonly object _gate = new();
    private int _presses;

    private ButtonEvents(nint setter, nint window)
    {
        _callback = OnButton; // kept in a field: the window library holds only its raw address
        var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setter;
        _previous = setCallback(window, Marshal.GetFunctionPointerForDelegate(_callback));
    }

    /// <summary>Hooks the window whose OpenGL context is current; null when the library cannot be reached.</summary>
    public static ButtonEvents? TryHook(Action<string>? log = null)
    {
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, "InitWindow");
            if (!TryLibraryPath(anchor, out var path)) return Fail("the raylib library file was not found");
            var symbols = ElfSymbols.Read(path, ["InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext"]);
            if (symbols.Count < 3) return Fail("raylib's symbol table lacks the window library's functions");
            var bias = anchor - (nint)symbols["InitWindow"];
            var current = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var window = current();
            if (window == 0) return Fail("no window is open");
            return new ButtonEvents(bias + (nint)symbols["glfwSetMouseButtonCallback"], window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException
                                      or UnauthorizedAccessException or ArgumentException)
        {
            return Fail(e.Message);
        }

        ButtonEvents? Fail(string why)
        {
            log?.Invoke($"Mouse buttons are read once a frame ({why}); a very short tap may be missed.");
            return null;
        }
    }

    private void OnButton(nint window, int button, int action, int mods)
    {
        if (button == 0 && action == 1)
            lock (_gate) _presses++;
        if (_previous != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_previous)(window, button, action, mods);
    }

    /// <summary>
    /// Whether the button counts as down for the coming frame: down now, or pressed since the
    /// last frame even if already let go, so the game sees the press on this frame and the release
    /// on the next.
    /// </summary>
    public bool DownThisFrame(bool downNow)
    {
        lock (_gate)
        {
            var pressedMeanwhile = _presses > 0;
            _presses = 0;
            return downNow || pressedMeanwhile;
        }
    }

    private static bool TryLibraryPath(nint address, out string path)
    {
        path = "";
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].Contains("raylib", StringComparison.Ordinal)) continue;
            var range = parts[0].Split('-');
            var start = Convert.ToUInt64(range[0], 16);
            var end = Convert.ToUInt64(range[1], 16);
            if ((ulong)address < start || (ulong)address >= end) continue;
            path = parts[5].Trim();
            return File.Exists(path);
        }
        return false;
    }
}

/// <summary>Reads named function addresses from an ELF file's full symbol table (64-bit, little-endian).</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        using var file = File.OpenRead(path);
        using var reader = new BinaryReader(file);
        if (reader.ReadUInt32() != 0x464C457F || reader.ReadByte() != 2 || reader.ReadByte() != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        file.Position = 0x28;
        var sectionsAt = reader.ReadInt64();
        file.Position = 0x3A;
        var sectionSize = reader.ReadUInt16();
        var sectionCount = reader.ReadUInt16();
        if (sectionSize < 64 || sectionCount > 4096) throw new InvalidDataException("odd section table");

        (uint Type, long Offset, long Size, uint Link, long EntrySize) Section(int i)
        {
            file.Position = sectionsAt + (long)i * sectionSize + 4;
            var type = reader.ReadUInt32();
            file.Position = sectionsAt + (long)i * sectionSize + 0x18;
            var offset = reader.ReadInt64();
            var size = reader.ReadInt64();
            var link = reader.ReadUInt32();
            reader.ReadUInt32();
            reader.ReadInt64();
            return (type, offset, size, link, reader.ReadInt64());
        }

        for (var i = 0; i < sectionCount; i++)
        {
            var symtab = Section(i);
            if (symtab.Type != 2 || symtab.EntrySize != 24 || symtab.Link >= sectionCount) continue; // SHT_SYMTAB
            var strings = Section((int)symtab.Link);
            file.Position = strings.Offset;
            var names8 = reader.ReadBytes((int)Math.Min(strings.Size, 64 << 20));
            file.Position = symtab.Offset;
            var table = reader.ReadBytes((int)Math.Min(symtab.Size, 256 << 20));
            for (var at = 0; at + 24 <= table.Length; at += 24)
            {
                var nameAt = BitConverter.ToInt32(table, at);
                var value = BitConverter.ToUInt64(table, at + 8);
                if ((table[at + 4] & 0xF) != 2 || value == 0 || nameAt <= 0 || nameAt >= names8.Length) continue; // STT_FUNC
                var end = Array.IndexOf(names8, (byte)0, nameAt);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(names8, nameAt, end - nameAt);
                if (names.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }
}
