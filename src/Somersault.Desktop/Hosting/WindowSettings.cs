using System.Text.Json;
using System.Text.Json.Serialization;
using Somersault.Engine.Settings;
using Somersault.Platform;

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

    /// <summary>The music's and the ambience's own volume, 0..1, under the master volume; a file without it keeps the default.</summary>
    public float MusicVolume { get; set; } = DefaultMusicVolume;

    public const float DefaultMusicVolume = 0.7f;

    /// <summary>The ghost of the level's best attempt jumps beside the player (G toggles it).</summary>
    public bool Ghost { get; set; } = true;

    /// <summary>A let-go close above the ground and a crash play slowed for a moment (never in the tutorial).</summary>
    public bool SlowMotion { get; set; } = true;

    /// <summary>The goal's zones in the palette for colour-blind players.</summary>
    public bool ColourBlind { get; set; }

    /// <summary>Least play between two house advert cards, and before the first of a session, min; 0 lets every load fill.</summary>
    public float AdvertGapMinutes { get; set; } = 3f;

    /// <summary>The app's page in the store, opened by the rate-us prompt. Must be an absolute https address.</summary>
    public string StoreAddress { get; set; } = "https://store.example.com/apps/somersault";

    [JsonIgnore] public string? FilePath { get; private set; }

    /// <summary>The size came from a file the game wrote (not the defaults): the window opens at it, not at <see cref="FirstSize"/>.</summary>
    [JsonIgnore] public bool Remembered { get; private set; }

    /// <summary>What the file holds as far as this copy knows (read or last written), or null: a save of the same is skipped.</summary>
    private byte[]? _onDisk;

    /// <summary>The usual place, beside the usual progress file: window.json in the config folder; null when there is none.</summary>
    public static string? DefaultPath(Somersault.Engine.Settings.GameFolders folders) =>
        folders.Config is { } config ? Path.Combine(config, "window.json") : null;

    /// <summary>A window size no larger than the display, at least the smallest window.</summary>
    public static (int Width, int Height) FitTo(int width, int height, int displayWidth, int displayHeight) =>
        (Math.Clamp(width, 160, Math.Max(160, displayWidth)), Math.Clamp(height, 120, Math.Max(120, displayHeight)));

    /// <summary>The most bytes a window settings file may hold; the game writes about 400.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// The first window's size on a display of this size in pixels: two thirds of its height at 16:9, narrowed to
    /// 85% of its width on a narrow display, and never smaller than the smallest window.
    /// </summary>
    public static (int Width, int Height) FirstSize(int displayWidth, int displayHeight)
    {
        int height = displayHeight * 2 / 3, width = height * 16 / 9;
        if (width > displayWidth * 85 / 100)
        {
            width = displayWidth * 85 / 100;
            height = width * 9 / 16;
        }
        return width < 320 || height < 180 ? (320, 180) : (width, height);
    }

    /// <summary>
    /// Reads the file; a missing one gives defaults, a damaged one gives defaults and one line on <paramref name="log"/>.
    /// Without a file (null) the settings are defaults and are never saved.
    /// </summary>
    public static WindowSettings Load(string? path, Action<string> log)
    {
        WindowSettings settings = new();
        if (path is null)
        {
            settings.Clamp();
            return settings;
        }
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder) StaleTemporaries.Remove(folder, Path.GetFileName(path));
        byte[]? bytes = null;
        try
        {
            bytes = BoundedFile.ReadIfPresent(path, MaxFileBytes);
        }
        catch (UnreadableFileException e)
        {
            // Not a file the game can read at all: it is moved out of the way whole, never copied (a pipe or a device has no end).
            string aside = BoundedFile.FreeName(path + ".bad");
            string? kept = BoundedFile.TrySetAside(path, aside);
            log($"window settings '{path}' could not be read ({e.Message}); using defaults, " +
                (kept is null ? $"it is kept as {aside}" : $"and it could not be moved aside ({kept})"));
        }
        if (bytes is not null)
        {
            try
            {
                ReadOnlySpan<byte> json = bytes;
                if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
                settings = FromJson(System.Text.Encoding.UTF8.GetString(json));
                settings.FilePath = path;
                settings.Clamp();
                settings._onDisk = settings.ToBytes();
                settings.Remembered = true;
            }
            catch (JsonException e)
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

    /// <summary>Writes the file whole (see <see cref="Somersault.Engine.Settings.AtomicFile"/>), and only when it changed.</summary>
    public void Save(Action<string> log)
    {
        if (FilePath is null) return;
        try
        {
            byte[] bytes = ToBytes();
            // Nothing changed since the file was read or written: it is left alone.
            if (_onDisk is not null && bytes.AsSpan().SequenceEqual(_onDisk)) return;
            Somersault.Engine.Settings.AtomicFile.Write(FilePath, bytes);
            _onDisk = bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"window settings could not be saved to '{FilePath}': {e.Message}");
        }
    }

    // The file is read and written by hand, as the other files are: the serializer's generated metadata would
    // still cost the published build a couple of hundred methods to compile at every start (its generic code
    // over int, float and bool lies outside the game's precompiled image).

    /// <summary>
    /// The settings a file's text holds, as the serializer read them: each known property by its exact name (the
    /// last of a repeated one wins), unknown ones ignored, JSON null a null object. A value of the wrong type
    /// throws <see cref="JsonException"/>.
    /// </summary>
    internal static WindowSettings FromJson(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        var settings = new WindowSettings();
        JsonElement root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return settings;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"the settings are a JSON {root.ValueKind}, not an object");
        try
        {
            foreach (JsonProperty p in root.EnumerateObject())
            {
                JsonElement v = p.Value;
                switch (p.Name)
                {
                    case nameof(Width): settings.Width = v.GetInt32(); break;
                    case nameof(Height): settings.Height = v.GetInt32(); break;
                    case nameof(Fullscreen): settings.Fullscreen = v.GetBoolean(); break;
                    case nameof(Vsync): settings.Vsync = v.GetBoolean(); break;
                    case nameof(ShadowMapSize): settings.ShadowMapSize = v.GetInt32(); break;
                    case nameof(Msaa): settings.Msaa = v.GetInt32(); break;
                    case nameof(Volume): settings.Volume = v.GetSingle(); break;
                    case nameof(Muted): settings.Muted = v.GetBoolean(); break;
                    case nameof(MusicVolume): settings.MusicVolume = v.GetSingle(); break;
                    case nameof(Ghost): settings.Ghost = v.GetBoolean(); break;
                    case nameof(SlowMotion): settings.SlowMotion = v.GetBoolean(); break;
                    case nameof(ColourBlind): settings.ColourBlind = v.GetBoolean(); break;
                    case nameof(AdvertGapMinutes): settings.AdvertGapMinutes = v.GetSingle(); break;
                    case nameof(StoreAddress): settings.StoreAddress = v.ValueKind == JsonValueKind.Null ? null! : v.GetString()!; break;
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new JsonException(e.Message, e);
        }
        return settings;
    }

    /// <summary>The file's bytes: every setting, indented, in the order above.</summary>
    internal byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber(nameof(Width), Width);
            json.WriteNumber(nameof(Height), Height);
            json.WriteBoolean(nameof(Fullscreen), Fullscreen);
            json.WriteBoolean(nameof(Vsync), Vsync);
            json.WriteNumber(nameof(ShadowMapSize), ShadowMapSize);
            json.WriteNumber(nameof(Msaa), Msaa);
            json.WriteNumber(nameof(Volume), Volume);
            json.WriteBoolean(nameof(Muted), Muted);
            json.WriteNumber(nameof(MusicVolume), MusicVolume);
            json.WriteBoolean(nameof(Ghost), Ghost);
            json.WriteBoolean(nameof(SlowMotion), SlowMotion);
            json.WriteBoolean(nameof(ColourBlind), ColourBlind);
            json.WriteNumber(nameof(AdvertGapMinutes), AdvertGapMinutes);
            json.WriteString(nameof(StoreAddress), StoreAddress);
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    private void Clamp()
    {
        Width = Math.Clamp(Width, 160, 16384);
        Height = Math.Clamp(Height, 120, 16384);
        ShadowMapSize = ShadowMapSize == AutoShadows ? AutoShadows : ShadowMapSize <= 0 ? 0 : Math.Clamp(ShadowMapSize, 256, 4096);
        Msaa = Msaa >= 4 ? 4 : 0;
        Volume = float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : 0.8f;
        MusicVolume = float.IsFinite(MusicVolume) ? Math.Clamp(MusicVolume, 0f, 1f) : DefaultMusicVolume;
        AdvertGapMinutes = float.IsFinite(AdvertGapMinutes) ? Math.Clamp(AdvertGapMinutes, 0f, 24f * 60f) : 3f;
    }

    private static void TryBackUp(string path)
    {
        try { File.Copy(path, path + ".bad", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

