using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Somersault.Desktop.Input;

/// <summary>
/// Every press of the left mouse button as the window system delivers it. raylib keeps only the button's state
/// at each poll, so a press and its release inside one poll (a touchpad tap, a quick click) leave no trace in it;
/// its gesture system sees the two events but ends such a tap as no gesture. This listens to the window library's
/// own mouse button callback, inside raylib's native library, and hands each event on to raylib's callback, so
/// raylib sees everything it saw before.
/// <para>
/// The window library is built into raylib's library without exported names. On Linux the library keeps its
/// symbol table, so the callback setter is found there and checked against an exported function's address before
/// it is used. On Windows a mouse hook of the window's thread sees the same messages the library reads. Elsewhere,
/// or when anything does not match, <see cref="TryInstall"/> gives null and the polled state is all the host has.
/// </para>
/// </summary>
internal sealed unsafe class MouseButtonEvents
{
    private const int LeftButton = 0, Press = 1;

    /// <summary>
    /// The listener of the one window: the native callback carries no slot of ours, so it finds its listener
    /// here. Set when the hook is installed on the window's thread, cleared by <see cref="Remove"/>.
    /// </summary>
    private static MouseButtonEvents? _listening;

    private readonly delegate* unmanaged<nint, int, int, int, void> _raylibCallback;
    private readonly delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, nint> _setCallback;
    private readonly nint _window;
    private int _presses;

    /// <summary>On Windows: the thread's mouse hook, which sees each button message as the window's event poll takes it.</summary>
    private readonly nint _windowsHook;

    private MouseButtonEvents(nint windowsHook) => _windowsHook = windowsHook;

    private MouseButtonEvents(nint window, delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, nint> setCallback)
    {
        _window = window;
        _setCallback = setCallback;
        _raylibCallback = (delegate* unmanaged<nint, int, int, int, void>)setCallback(window, &OnMouseButton);
    }

    /// <summary>Presses of the left button since the last call.</summary>
    public int TakePresses()
    {
        int n = _presses;
        _presses = 0;
        return n;
    }

    /// <summary>
    /// Listens to the open window's mouse buttons; null (with the reason in <paramref name="why"/>) where the
    /// window library's callback cannot be reached. Call on the window's thread, after the window opened.
    /// </summary>
    public static MouseButtonEvents? TryInstall(out string why)
    {
        why = "";
        if (OperatingSystem.IsWindows()) return TryHookWindows(out why);
        if (!OperatingSystem.IsLinux())
        {
            why = "the window library's callbacks are reached on Linux and Windows only";
            return null;
        }
        try
        {
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                why = "there is no window";
                return null;
            }
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library)
                || !NativeLibrary.TryGetExport(library, nameof(Raylib.GetWindowHandle), out nint exported))
            {
                why = "raylib's library is not loaded";
                return null;
            }
            if (LoadedFile(exported) is not (string path, nint start))
            {
                why = "raylib's library is not among the process's mappings";
                return null;
            }
            byte[] file = File.ReadAllBytes(path);
            if (ElfSymbols.Find(file, nameof(Raylib.GetWindowHandle), "glfwSetMouseButtonCallback") is not [ulong getHandle, ulong setter])
            {
                why = $"{path} keeps no symbol table with the window library's callback setter";
                return null;
            }
            // The mapping's start is the library's base for a library linked at 0; the exported function proves it.
            if (start + (nint)getHandle != exported)
            {
                why = $"{path}'s symbol table does not match the loaded library";
                return null;
            }
            var hook = new MouseButtonEvents(window,
                (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, nint>)(start + (nint)setter));
            _listening = hook;
            return hook;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>Gives the window's callback back to raylib alone; before the window closes.</summary>
    public void Remove()
    {
        if (!ReferenceEquals(_listening, this)) return;
        if (_windowsHook != 0) UnhookWindowsHookEx(_windowsHook);
        else _setCallback(_window, _raylibCallback);
        _listening = null;
    }

    private const int MouseHook = 7, HookAction = 0;
    private const nint LeftButtonDown = 0x0201, LeftButtonDoubleClick = 0x0203;

    /// <summary>
    /// Windows: the window library reads its messages on the window's thread; a mouse hook of that thread is
    /// called for each button message as it is taken from the queue, before the library's window procedure.
    /// </summary>
    private static MouseButtonEvents? TryHookWindows(out string why)
    {
        why = "";
        try
        {
            nint hook = SetWindowsHookExW(MouseHook, &OnWindowsMouse, 0, GetCurrentThreadId());
            if (hook == 0)
            {
                why = $"the system refused the mouse hook (error {Marshal.GetLastPInvokeError()})";
                return null;
            }
            var events = new MouseButtonEvents(hook);
            _listening = events;
            return events;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return null;
        }
    }

    [UnmanagedCallersOnly]
    private static nint OnWindowsMouse(int code, nint message, nint info)
    {
        // A message only looked at (not taken from the queue) comes again when it is taken.
        if (code == HookAction && _listening is { } hook && (message == LeftButtonDown || message == LeftButtonDoubleClick)) hook._presses++;
        return CallNextHookEx(0, code, message, info);
    }

    [DllImport("user32", SetLastError = true)]
    private static extern nint SetWindowsHookExW(int hookType, delegate* unmanaged<int, nint, nint, nint> hook, nint module, uint threadId);

    [DllImport("user32")]
    private static extern nint CallNextHookEx(nint hook, int code, nint message, nint info);

    [DllImport("user32")]
    private static extern bool UnhookWindowsHookEx(nint hook);

    [DllImport("kernel32")]
    private static extern uint GetCurrentThreadId();

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        MouseButtonEvents? hook = _listening;
        if (hook is null) return;
        if (button == LeftButton && action == Press) hook._presses++;
        if (hook._raylibCallback is not null) hook._raylibCallback(window, button, action, mods);
    }

    /// <summary>The file mapped at the lowest address of the mappings holding <paramref name="address"/>'s file, and that address.</summary>
    private static (string Path, nint Start)? LoadedFile(nint address)
    {
        string? path = null;
        var starts = new Dictionary<string, ulong>();
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            string[] parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            string file = parts[5].Trim();
            int dash = parts[0].IndexOf('-');
            ulong from = Convert.ToUInt64(parts[0][..dash], 16), to = Convert.ToUInt64(parts[0][(dash + 1)..], 16);
            if (!starts.TryGetValue(file, out ulong lowest) || from < lowest) starts[file] = from;
            if ((ulong)address >= from && (ulong)address < to) path = file;
        }
        return path is not null && path.StartsWith('/') ? (path, (nint)starts[path]) : null;
    }
}

/// <summary>Looks up names in an ELF64 little-endian file's symbol table (.symtab), as linked (addresses from the base).</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;

    /// <summary>The values of <paramref name="names"/>, in order; null when the file is not such a file or lacks one of them.</summary>
    public static ulong[]? Find(ReadOnlySpan<byte> file, params string[] names)
    {
        if (file.Length < 64 || file[0] != 0x7f || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F'
            || file[4] != 2 || file[5] != 1)
            return null;
        ulong sectionsAt = U64(file, 0x28);
        int sectionSize = U16(file, 0x3A), sectionCount = U16(file, 0x3C);
        if (sectionSize < 64 || sectionsAt + (ulong)sectionSize * (ulong)sectionCount > (ulong)file.Length) return null;
        var found = new ulong[names.Length];
        byte[][] wanted = Array.ConvertAll(names, System.Text.Encoding.ASCII.GetBytes);
        int left = names.Length;
        for (int s = 0; s < sectionCount; s++)
        {
            int header = (int)sectionsAt + s * sectionSize;
            if (U32(file, header + 4) != SymbolTable) continue;
            ulong at = U64(file, header + 0x18), size = U64(file, header + 0x20), entry = U64(file, header + 0x38);
            uint link = U32(file, header + 0x28);
            if (entry < 24 || link >= sectionCount || at + size > (ulong)file.Length) return null;
            int strings = (int)sectionsAt + (int)link * sectionSize;
            ulong namesAt = U64(file, strings + 0x18), namesSize = U64(file, strings + 0x20);
            if (namesAt + namesSize > (ulong)file.Length) return null;
            ReadOnlySpan<byte> table = file.Slice((int)namesAt, (int)namesSize);
            for (ulong symbol = at; symbol + entry <= at + size && left > 0; symbol += entry)
            {
                uint name = U32(file, (int)symbol);
                if (name >= table.Length) continue;
                ReadOnlySpan<byte> text = table[(int)name..];
                int end = text.IndexOf((byte)0);
                if (end < 0) continue;
                text = text[..end];
                for (int i = 0; i < names.Length; i++)
                {
                    if (found[i] != 0 || !text.SequenceEqual(wanted[i])) continue;
                    found[i] = U64(file, (int)symbol + 8);
                    left--;
                }
            }
        }
        return left == 0 ? found : null;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    private static ulong U64(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
