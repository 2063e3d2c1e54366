using System.Runtime.InteropServices;
using System.Text;

namespace Somersault.Desktop.Hosting;

/// <summary>
/// raylib opens its window in one call that goes on after the window system said no (it then draws through OpenGL
/// functions it never got, and the process dies of a segmentation fault inside that call). While that one call
/// runs on Linux, such a crash on the calling thread ends the game with a sentence on standard error and exit
/// code 1 instead. A fault on any other thread is handed back to the runtime's own handler untouched.
/// </summary>
internal static unsafe class WindowOpenGuard
{
    private const int SIGSEGV = 11, SIGBUS = 7;
    private const int SigactionBytes = 152; // glibc's struct sigaction on 64-bit Linux: handler, 128-byte mask, flags, restorer

    private static byte* _message;
    private static nint _length;
    private static int _thread;
    private static byte* _oldSegv, _oldBus;

    /// <summary>Runs <paramref name="open"/>; a crash inside it on this thread prints <paramref name="message"/> and exits with code 1.</summary>
    public static void Run(Action open, string message)
    {
        if (!OperatingSystem.IsLinux() || (RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64)))
        {
            open();
            return;
        }
        byte[] text = Encoding.UTF8.GetBytes(message + "\n");
        _length = text.Length;
        _message = (byte*)NativeMemory.Alloc((nuint)text.Length);
        text.CopyTo(new Span<byte>(_message, text.Length));
        _thread = gettid();
        _oldSegv = (byte*)NativeMemory.AllocZeroed(SigactionBytes);
        _oldBus = (byte*)NativeMemory.AllocZeroed(SigactionBytes);
        byte* action = stackalloc byte[SigactionBytes];
        new Span<byte>(action, SigactionBytes).Clear();
        *(delegate* unmanaged<int, void>*)action = &OnCrash;
        bool installed = sigaction(SIGSEGV, action, _oldSegv) == 0 && sigaction(SIGBUS, action, _oldBus) == 0;
        try
        {
            open();
        }
        finally
        {
            if (installed) Restore();
            // The saved actions stay allocated: a fault on another thread may still be handing back to them.
        }
    }

    private static void Restore()
    {
        sigaction(SIGSEGV, _oldSegv, null);
        sigaction(SIGBUS, _oldBus, null);
    }

    [UnmanagedCallersOnly]
    private static void OnCrash(int signal)
    {
        if (gettid() != _thread)
        {
            // Not the window's call: the runtime's handler takes this fault when the instruction runs again.
            Restore();
            return;
        }
        write(2, _message, _length);
        _exit(1);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int sigaction(int signal, byte* action, byte* old);

    [DllImport("libc")]
    private static extern int gettid();

    [DllImport("libc")]
    private static extern nint write(int fd, byte* buffer, nint count);

    [DllImport("libc")]
    private static extern void _exit(int code);
}
