using System.Runtime.InteropServices;
using System.Text;

namespace Ostrand.Engine.Hosts;

/// <summary>
/// Every mouse-button and key transition of the window and every typed character, in the one
/// order the windowing layer saw them. Raylib only exposes per-frame states, so a press and
/// release that both fall between two frames (a quick click, any click on a slow frame) would
/// vanish, and its typed characters come in a queue of their own that cannot be put back among
/// the clicks; here the window layer's own button, key and character callbacks are chained so
/// that each input is queued before Raylib updates its states. The callbacks are private symbols
/// of the bundled native library, found through its symbol table and checked against an exported
/// symbol; when anything does not match, the hook stays off and the host falls back to polling.
/// </summary>
static unsafe class WindowEvents
{
    public enum Kind { Button, Key, Character }

    /// <summary>A key or button going down or up, or a typed character (its code point); a button's carries the pointer's window position at that moment.</summary>
    public readonly record struct Transition(Kind Kind, int Code, bool Down, float X = 0, float Y = 0);

    static readonly List<Transition> queue = new();
    static delegate* unmanaged<IntPtr, int, int, int, void> previousMouse;
    static delegate* unmanaged<IntPtr, int, int, int, int, void> previousKey;
    static delegate* unmanaged<IntPtr, uint, void> previousChar;

    public static bool Active { get; private set; }

    /// <summary>Installs the hook on the current window; false when it cannot be installed here.</summary>
    public static bool Install()
    {
        if (Active) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (!FindLibrary(out var path, out var mappedBase)) return false;
            var symbols = ReadSymbols(path, "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwGetCurrentContext", "IsMouseButtonDown");
            if (symbols.Count != 5) return false;
            var handle = NativeLibrary.Load(path);
            if (!NativeLibrary.TryGetExport(handle, "IsMouseButtonDown", out var exported)) return false;
            // The load base follows from an exported symbol; the mapping must agree with it.
            var loadBase = exported - (nint)symbols["IsMouseButtonDown"];
            if (loadBase != mappedBase) return false;
            var getContext = (delegate* unmanaged<IntPtr>)(loadBase + (nint)symbols["glfwGetCurrentContext"]);
            var setMouse = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(loadBase + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(loadBase + (nint)symbols["glfwSetKeyCallback"]);
            var setChar = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(loadBase + (nint)symbols["glfwSetCharCallback"]);
            var window = getContext();
            if (window == IntPtr.Zero) return false;
            previousMouse = (delegate* unmanaged<IntPtr, int, int, int, void>)setMouse(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnMouse);
            previousKey = (delegate* unmanaged<IntPtr, int, int, int, int, void>)setKey(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, int, void>)&OnKey);
            previousChar = (delegate* unmanaged<IntPtr, uint, void>)setChar(window, (IntPtr)(delegate* unmanaged<IntPtr, uint, void>)&OnChar);
            Active = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException or FormatException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Takes the transitions queued since the last call, oldest first.</summary>
    public static void Drain(List<Transition> into)
    {
        into.AddRange(queue);
        queue.Clear();
    }

    [UnmanagedCallersOnly]
    static void OnMouse(IntPtr window, int button, int action, int mods)
    {
        // The window layer reports the pointer's moves before the press that follows them, so the
        // position read now is where this press or release happened, even when more moves and
        // clicks follow it within the same frame.
        if (action is 0 or 1)
        {
            var at = Raylib_cs.Raylib.GetMousePosition();
            queue.Add(new Transition(Kind.Button, button, action == 1, at.X, at.Y));
        }
        if (previousMouse != null) previousMouse(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (action is 0 or 1) queue.Add(new Transition(Kind.Key, key, action == 1));
        if (previousKey != null) previousKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    static void OnChar(IntPtr window, uint codepoint)
    {
        // The window layer reports a key's press before the character it types.
        queue.Add(new Transition(Kind.Character, (int)codepoint, true));
        if (previousChar != null) previousChar(window, codepoint);
    }

    static bool FindLibrary(out string path, out nint mappedBase)
    {
        path = "";
        mappedBase = 0;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // address perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].EndsWith("libraylib.so", StringComparison.Ordinal) && !parts[5].Contains("libraylib.so.", StringComparison.Ordinal)) continue;
            if (Convert.ToInt64(parts[2], 16) != 0) continue;
            path = parts[5].Trim();
            mappedBase = (nint)Convert.ToInt64(parts[0].Split('-')[0], 16);
            return true;
        }
        return false;
    }

    /// <summary>Values of the named symbols from an ELF64 file's full symbol table.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 64 || bytes[0] != 0x7F || bytes[1] != (byte)'E' || bytes[4] != 2) return found;
        ulong shoff = BitConverter.ToUInt64(bytes, 0x28);
        int shentsize = BitConverter.ToUInt16(bytes, 0x3A), shnum = BitConverter.ToUInt16(bytes, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            int sh = checked((int)shoff + i * shentsize);
            if (BitConverter.ToUInt32(bytes, sh + 4) != 2) continue; // SHT_SYMTAB
            long offset = (long)BitConverter.ToUInt64(bytes, sh + 0x18), size = (long)BitConverter.ToUInt64(bytes, sh + 0x20);
            int link = (int)BitConverter.ToUInt32(bytes, sh + 0x28);
            int strSh = checked((int)shoff + link * shentsize);
            long strOffset = (long)BitConverter.ToUInt64(bytes, strSh + 0x18);
            for (long s = offset; s + 24 <= offset + size; s += 24)
            {
                long nameAt = strOffset + BitConverter.ToUInt32(bytes, (int)s);
                int end = Array.IndexOf(bytes, (byte)0, (int)nameAt);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(bytes, (int)nameAt, end - (int)nameAt);
                if (Array.IndexOf(names, name) < 0 || found.ContainsKey(name)) continue;
                ulong value = BitConverter.ToUInt64(bytes, (int)s + 8);
                if (value != 0) found[name] = value;
            }
        }
        return found;
    }
}
