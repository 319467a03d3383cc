using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// Every press and release of the mouse buttons as the window system sends them. raylib keeps only the state at
/// its last poll, so a click whose press and release arrive in one poll (a touchpad tap, a synthetic click) leaves
/// no trace there; GLFW, underneath, calls back for each of them. raylib does not export GLFW, so its entry points
/// are found in the library's own symbol table (checked against the exported ones first) and our callback is put
/// in front of raylib's, which it then calls. Where that is not possible (another system, a stripped library)
/// <see cref="TryInstall"/> returns false and the window falls back to looking at the state.
/// </summary>
public static unsafe class GlfwButtonHook
{
    private const int GlfwPress = 1;

    // GLFW has one window here and calls back on the main thread: the listener is the one window's input.
    private static Action<int, bool>? listener;
    private static nint window;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint> setCallback;

    /// <summary>Puts <paramref name="onButton"/> (button, went down) in the path of the current window's button
    /// events; false when this library or system does not allow it. Call after the window is open.</summary>
    public static bool TryInstall(Action<int, bool> onButton, out string why)
    {
        why = "";
        if (listener is not null) { why = "already installed"; return false; }
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) { why = "only on 64-bit Linux"; return false; }
        try
        {
            if (Resolve(out why) is not { } entry) return false;
            var current = ((delegate* unmanaged[Cdecl]<nint>)entry.GetCurrentContext)();
            if (current == 0) { why = "no current window"; return false; }
            setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)entry.SetMouseButtonCallback;
            window = current;
            listener = onButton;
            previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setCallback(window, &OnButton);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
            or BadImageFormatException or ArgumentOutOfRangeException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Gives raylib its own callback back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (listener is null) return;
        setCallback(window, previous);
        listener = null;
        previous = null;
        window = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint w, int button, int action, int mods)
    {
        if (previous is not null) previous(w, button, action, mods);
        try
        {
            listener?.Invoke(button, action == GlfwPress);
        }
        catch (Exception e)
        {
            // An exception must not unwind into the C library.
            Console.Error.WriteLine("stackfire: internal error in the mouse button callback: " + e.Message);
        }
    }

    private readonly record struct Entry(nint SetMouseButtonCallback, nint GetCurrentContext);

    private static Entry? Resolve(out string why)
    {
        why = "";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var handle)) { why = "raylib not loaded"; return null; }
        var path = LoadedPath("libraylib.so");
        if (path is null) { why = "raylib's file not found among the mapped files"; return null; }
        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), ["InitWindow", "CloseWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext"]);
        if (symbols.Count < 4) { why = "GLFW's entry points are not in raylib's symbol table"; return null; }
        var init = NativeLibrary.GetExport(handle, "InitWindow");
        var close = NativeLibrary.GetExport(handle, "CloseWindow");
        var bias = init - (nint)symbols["InitWindow"];
        // The same file as the one loaded: a second exported function sits where the table says.
        if (bias + (nint)symbols["CloseWindow"] != close) { why = "raylib's symbol table does not match the loaded library"; return null; }
        return new Entry(bias + (nint)symbols["glfwSetMouseButtonCallback"], bias + (nint)symbols["glfwGetCurrentContext"]);
    }

    private static string? LoadedPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash > 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal)) return line[slash..];
        }
        return null;
    }
}

/// <summary>Reads the values of named functions from a 64-bit little-endian ELF file's full symbol table.</summary>
public static class ElfSymbols
{
    private const uint SymbolTable = 2;

    /// <summary>The names found, with their values (addresses relative to the load base); missing ones are left out.</summary>
    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        var wanted = names.Select(n => (Name: n, Bytes: System.Text.Encoding.ASCII.GetBytes(n))).ToArray();
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int entry = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (entry < 64 || sectionsAt + (ulong)(entry * count) > (ulong)elf.Length) return found;
        for (var i = 0; i < count; i++)
        {
            var s = elf.Slice((int)sectionsAt + i * entry, entry);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymbolTable) continue;
            var (at, size) = Range(s);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
            if (link >= count) continue;
            var (strAt, strSize) = Range(elf.Slice((int)sectionsAt + link * entry, entry));
            if (at + size > (ulong)elf.Length || strAt + strSize > (ulong)elf.Length) continue;
            var table = elf.Slice((int)at, (int)size);
            var strings = elf.Slice((int)strAt, (int)strSize);
            for (var o = 0; o + 24 <= table.Length; o += 24)
            {
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(table[o..]);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(table[(o + 8)..]);
                if (value == 0 || nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                foreach (var (name, bytes) in wanted)
                    if (rest[..end].SequenceEqual(bytes)) found[name] = value;
            }
        }
        return found;
    }

    private static (ulong At, ulong Size) Range(ReadOnlySpan<byte> section) =>
        (BinaryPrimitives.ReadUInt64LittleEndian(section[24..]), BinaryPrimitives.ReadUInt64LittleEndian(section[32..]));
}
