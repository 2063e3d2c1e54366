using System.Runtime.InteropServices;
using System.Text;

namespace Somersault.Engine.Settings;

/// <summary>The desktop systems the game knows the folders of.</summary>
public enum DesktopSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the game keeps its files on each system: <see cref="Config"/> the progress and the window settings,
/// <see cref="Data"/> the bests and the replays (the same folder on Windows and macOS), <see cref="Cache"/> what
/// can be made again (the packed font), <see cref="Logs"/> the log file.
/// <list type="bullet">
/// <item>Linux, as the XDG rules say (a variable that is not an absolute path is ignored): progress and window
/// settings in $XDG_CONFIG_HOME/somersault (~/.config/somersault), bests and replays in
/// $XDG_DATA_HOME/somersault (~/.local/share/somersault), the cache in $XDG_CACHE_HOME/somersault
/// (~/.cache/somersault), the log in $XDG_STATE_HOME/somersault (~/.local/state/somersault).</item>
/// <item>Windows: %APPDATA%\Somersault for everything kept, %LOCALAPPDATA%\Somersault for the cache and the log.</item>
/// <item>macOS: ~/Library/Application Support/Somersault, ~/Library/Caches/Somersault, ~/Library/Logs/Somersault.</item>
/// </list>
/// The rules are a pure function of the system, the environment and the home folder, so every system's rules
/// can be checked anywhere. A folder that cannot be known (no home, a name that is not UTF-8) is null, and
/// <see cref="Problem"/> says why nothing can be saved.
/// </summary>
public sealed record GameFolders
{
    /// <summary>The progress file and the window settings.</summary>
    public string? Config { get; init; }

    /// <summary>bests.json and replays/.</summary>
    public string? Data { get; init; }

    /// <summary>
    /// The player's own level files, in levels/ of <see cref="Data"/>: where the game looks for them and where a
    /// level opened from elsewhere (or made in the game) is kept. Null when <see cref="Data"/> is.
    /// </summary>
    public string? Levels { get; init; }

    /// <summary>Files the game can make again.</summary>
    public string? Cache { get; init; }

    /// <summary>The log file's folder.</summary>
    public string? Logs { get; init; }

    /// <summary>Why progress cannot be saved at all (short enough for the player's notice); null when it can.</summary>
    public string? Problem { get; init; }

    /// <summary>The system this program runs on.</summary>
    public static DesktopSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    /// <summary>This system's folders, from this process's environment and the account's home.</summary>
    public static GameFolders ForThisSystem()
    {
        string? home = AccountHome.Find(out string? problem);
        return For(CurrentSystem, SystemVariable, home, problem);
    }

    /// <summary>
    /// The folders on <paramref name="system"/>. <paramref name="home"/> is the account's home folder (null
    /// when the system names none, or names one that is not UTF-8: then <paramref name="homeProblem"/> says so).
    /// </summary>
    public static GameFolders For(DesktopSystem system, Func<string, string?> variable, string? home, string? homeProblem = null)
    {
        var rules = new Rules(system, variable, home, homeProblem);
        return system switch
        {
            DesktopSystem.Windows => rules.Windows(),
            DesktopSystem.MacOS => rules.MacOS(),
            _ => rules.Linux(),
        };
    }

    /// <summary>
    /// Where earlier versions of the game kept their files on Windows and macOS: the Linux layout under the home
    /// (with the XDG variables, if set, as they read them).
    /// </summary>
    public static GameFolders Earlier(DesktopSystem system, Func<string, string?> variable, string? home) =>
        new Rules(system, variable, home, null).Linux();

    /// <summary>Where earlier versions kept their files on this system.</summary>
    public static GameFolders EarlierOnThisSystem() => Earlier(CurrentSystem, Environment.GetEnvironmentVariable, AccountHome.Find());

    /// <summary>A folder variable, with the system's own answer for the Windows ones when the variable is unset.</summary>
    private static string? SystemVariable(string name)
    {
        string? value = Environment.GetEnvironmentVariable(name);
        if (!string.IsNullOrEmpty(value) || !OperatingSystem.IsWindows()) return value;
        return name switch
        {
            "APPDATA" => Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
            "LOCALAPPDATA" => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
            _ => value,
        };
    }

    private readonly struct Rules(DesktopSystem system, Func<string, string?> variable, string? home, string? homeProblem)
    {
        private char Separator => system == DesktopSystem.Windows ? '\\' : '/';

        public GameFolders Linux()
        {
            Folder config = Xdg("XDG_CONFIG_HOME", ".config");
            Folder data = Xdg("XDG_DATA_HOME", ".local", "share");
            Folder cache = Xdg("XDG_CACHE_HOME", ".cache");
            Folder logs = Xdg("XDG_STATE_HOME", ".local", "state");
            return new GameFolders
            {
                Config = Join(config.Path, "somersault"),
                Data = Join(data.Path, "somersault"),
                Levels = Join(data.Path, "somersault", "levels"),
                Cache = Join(cache.Path, "somersault"),
                Logs = Join(logs.Path, "somersault"),
                Problem = config.Problem ?? data.Problem,
            };
        }

        public GameFolders Windows()
        {
            Folder roaming = Xdg("APPDATA", "AppData", "Roaming");
            Folder local = Xdg("LOCALAPPDATA", "AppData", "Local");
            string? saves = Join(roaming.Path, "Somersault");
            string? kept = Join(local.Path, "Somersault");
            return new GameFolders { Config = saves, Data = saves, Levels = Join(saves, "levels"), Cache = kept, Logs = kept, Problem = roaming.Problem };
        }

        public GameFolders MacOS()
        {
            Folder library = UnderHome("Library");
            string? saves = Join(library.Path, "Application Support", "Somersault");
            return new GameFolders
            {
                Config = saves,
                Data = saves,
                Levels = Join(saves, "levels"),
                Cache = Join(library.Path, "Caches", "Somersault"),
                Logs = Join(library.Path, "Logs", "Somersault"),
                Problem = library.Problem,
            };
        }

        /// <summary>A folder variable when it holds an absolute path, else the given folder under the home.</summary>
        private Folder Xdg(string name, params string[] underHome)
        {
            string? value = variable(name);
            if (!string.IsNullOrEmpty(value) && IsAbsolute(value))
                return IsText(value) ? new Folder(value, null) : new Folder(null, $"{name} is not valid UTF-8 text");
            return UnderHome(underHome);
        }

        private Folder UnderHome(params string[] parts)
        {
            if (homeProblem is not null) return new Folder(null, homeProblem);
            if (string.IsNullOrEmpty(home) || !IsAbsolute(home)) return new Folder(null, "the account has no home folder");
            if (!IsText(home)) return new Folder(null, "the home folder's name is not valid UTF-8 text");
            return new Folder(Join(home, parts), null);
        }

        private bool IsAbsolute(string path)
        {
            if (system != DesktopSystem.Windows) return path.StartsWith('/');
            if (path.StartsWith(@"\\", StringComparison.Ordinal)) return true;
            return path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && (path[2] == '\\' || path[2] == '/');
        }

        private string? Join(string? folder, params string[] parts)
        {
            if (folder is null) return null;
            var joined = new StringBuilder(folder.TrimEnd(Separator, '/'));
            foreach (string part in parts) joined.Append(Separator).Append(part);
            return joined.ToString();
        }
    }

    /// <summary>
    /// Whether a name read from the environment is the text it claims: the runtime turns bytes that are not UTF-8
    /// into U+FFFD, which would name another folder.
    /// </summary>
    internal static bool IsText(string value) => !value.Contains('\uFFFD');

    private readonly record struct Folder(string? Path, string? Problem);

    /// <summary>
    /// The first file (not folder) on the way down to <paramref name="folder"/>, named for the player: "… is a file,
    /// not a folder"; null when there is none.
    /// </summary>
    public static string? FileInTheWay(string folder)
    {
        for (string? up = folder; !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up)) return $"{up} is a file, not a folder";
            if (Directory.Exists(up)) return null;
        }
        return null;
    }
}

/// <summary>The account's home folder: $HOME, else the system's account database (Linux and macOS), else USERPROFILE on Windows.</summary>
public static class AccountHome
{
    /// <summary>The home folder, or null with <paramref name="problem"/> when there is none the game can use.</summary>
    public static string? Find() => Find(out _);

    public static string? Find(out string? problem)
    {
        problem = null;
        if (OperatingSystem.IsWindows())
        {
            string? profile = Environment.GetEnvironmentVariable("USERPROFILE");
            return string.IsNullOrEmpty(profile) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : profile;
        }
        string? fromEnvironment = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        byte[]? bytes = FromAccountDatabase();
        if (bytes is null || bytes.Length == 0) return null;
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "the home folder's name is not valid UTF-8 text";
            return null;
        }
    }

    /// <summary>The pw_dir bytes of this user's entry in the account database (getpwuid_r); null when there is none.</summary>
    private static byte[]? FromAccountDatabase()
    {
        // struct passwd: name, password, uid, gid, (macOS: change time, class,) gecos, dir, ... (64-bit on macOS).
        const int RecordSize = 128, BufferSize = 16384;
        int dirOffset = OperatingSystem.IsMacOS() ? 48 : 3 * IntPtr.Size + 8;
        IntPtr record = Marshal.AllocHGlobal(RecordSize);
        IntPtr buffer = Marshal.AllocHGlobal(BufferSize);
        try
        {
            int error = getpwuid_r(getuid(), record, buffer, BufferSize, out IntPtr found);
            if (error != 0 || found == IntPtr.Zero) return null;
            IntPtr dir = Marshal.ReadIntPtr(record, dirOffset);
            if (dir == IntPtr.Zero) return null;
            var bytes = new List<byte>();
            for (int i = 0; i < BufferSize; i++)
            {
                byte b = Marshal.ReadByte(dir, i);
                if (b == 0) break;
                bytes.Add(b);
            }
            return bytes.ToArray();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
            Marshal.FreeHGlobal(record);
        }
    }

    [DllImport("libc")]
    private static extern uint getuid();

    [DllImport("libc")]
    private static extern int getpwuid_r(uint uid, IntPtr record, IntPtr buffer, nuint size, out IntPtr result);
}
