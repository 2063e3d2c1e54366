using System.Text.Json;
using System.Text.Json.Serialization;

namespace Somersault.Desktop.Hosting;

/// <summary>
/// The desktop's own remembered options (window, quality, sound, store address), kept apart from the
/// game's progress so that a damaged one never costs the other.
/// </summary>
public sealed class WindowSettings
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool Vsync { get; set; } = true;

    /// <summary>
    /// Shadow map edge in texels; 0 switches shadows off; -1 (the default) chooses: 1024 on a graphics card,
    /// off on a software renderer, where shadows would cost the frame rate.
    /// </summary>
    public int ShadowMapSize { get; set; } = AutoShadows;

    public const int AutoShadows = -1;

    /// <summary>The shadow map size to use with the given OpenGL renderer name.</summary>
    public int ShadowMapSizeFor(string? renderer)
    {
        if (ShadowMapSize != AutoShadows) return ShadowMapSize;
        bool software = renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("software", StringComparison.OrdinalIgnoreCase));
        return software ? 0 : 1024;
    }

    /// <summary>Multisampling: 0 off, 4 for 4x.</summary>
    public int Msaa { get; set; }

    /// <summary>Master volume, 0..1.</summary>
    public float Volume { get; set; } = 0.8f;

    public bool Muted { get; set; }

    /// <summary>The ghost of the level's best attempt jumps beside the player (G toggles it).</summary>
    public bool Ghost { get; set; } = true;

    /// <summary>A let-go close above the ground and a crash play slowed for a moment (never in the tutorial).</summary>
    public bool SlowMotion { get; set; } = true;

    /// <summary>Least play between two house advert cards, and before the first of a session, min; 0 lets every load fill.</summary>
    public float AdvertGapMinutes { get; set; } = 3f;

    /// <summary>The app's page in the store, opened by the rate-us prompt. Must be an absolute https address.</summary>
    public string StoreAddress { get; set; } = "https://store.example.com/apps/somersault";

    [JsonIgnore] public string? FilePath { get; private set; }

    /// <summary>What the file holds as far as this copy knows (read or last written), or null: a save of the same is skipped.</summary>
    private byte[]? _onDisk;

    /// <summary>The usual place, beside the progress file's: the config folder's somersault/window.json.</summary>
    public static string DefaultPath() =>
        Path.Combine(Somersault.Engine.Settings.FileSettingsStore.ConfigFolder(), "somersault", "window.json");

    /// <summary>A window size no larger than the display, at least the smallest window.</summary>
    public static (int Width, int Height) FitTo(int width, int height, int displayWidth, int displayHeight) =>
        (Math.Clamp(width, 160, Math.Max(160, displayWidth)), Math.Clamp(height, 120, Math.Max(120, displayHeight)));

    /// <summary>Reads the file; a missing one gives defaults, a damaged one gives defaults and one line on <paramref name="log"/>.</summary>
    public static WindowSettings Load(string path, Action<string> log)
    {
        WindowSettings settings = new();
        if (File.Exists(path))
        {
            try
            {
                settings = JsonSerializer.Deserialize(File.ReadAllText(path), WindowSettingsJson.Default.WindowSettings) ?? new WindowSettings();
                settings.FilePath = path;
                settings.Clamp();
                settings._onDisk = settings.ToBytes();
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                log($"window settings '{path}' could not be read ({e.Message}); using defaults, the file is kept as {path}.bad");
                TryBackUp(path);
                settings = new WindowSettings();
            }
        }
        settings.FilePath = path;
        settings.Clamp();
        return settings;
    }

    /// <summary>Writes the file through a temporary one so a crash mid-write leaves the old one whole.</summary>
    public void Save(Action<string> log)
    {
        if (FilePath is null) return;
        try
        {
            byte[] bytes = ToBytes();
            // Nothing changed since the file was read or written: it is left alone.
            if (_onDisk is not null && bytes.AsSpan().SequenceEqual(_onDisk)) return;
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // A temporary file of our own, made exclusively: whatever already sits at a name (a planted link
            // among them) is never opened, let alone written through.
            string temp = $"{FilePath}.tmp-{Environment.ProcessId}-{Guid.NewGuid():N}";
            try
            {
                using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                _onDisk = bytes;
            }
            catch
            {
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"window settings could not be saved to '{FilePath}': {e.Message}");
        }
    }

    private byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, WindowSettingsJson.Default.WindowSettings);

    private void Clamp()
    {
        Width = Math.Clamp(Width, 160, 16384);
        Height = Math.Clamp(Height, 120, 16384);
        ShadowMapSize = ShadowMapSize == AutoShadows ? AutoShadows : ShadowMapSize <= 0 ? 0 : Math.Clamp(ShadowMapSize, 256, 4096);
        Msaa = Msaa >= 4 ? 4 : 0;
        Volume = float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : 0.8f;
        AdvertGapMinutes = float.IsFinite(AdvertGapMinutes) ? Math.Clamp(AdvertGapMinutes, 0f, 24f * 60f) : 3f;
    }

    private static void TryBackUp(string path)
    {
        try { File.Copy(path, path + ".bad", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowSettings))]
internal sealed partial class WindowSettingsJson : JsonSerializerContext;
