using System.Buffers.Binary;
using System.Text.Json;
using Somersault.Desktop.Sim;
using Somersault.Engine.Hosting;
using Somersault.Levels;

namespace Somersault.Tests.Desktop;

/// <summary>
/// What the game's window tests share: a private folder for progress and pictures, a run of the real program
/// with an input script and screenshots, pixel checks in the menus' colours, and the first level's known-good
/// input as a window script.
/// </summary>
public abstract class GameWindowTest : IDisposable
{
    private readonly string _folder;

    protected GameWindowTest(string prefix) => _folder = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    protected string File(string name) => Path.Combine(_folder, name);

    protected string Settings => File("progress.json");

    protected GameProgram.Result Run(string script, long frames, (long Frame, string Name)[] shots, params string[] extra)
    {
        System.IO.File.WriteAllText(File("input.txt"), script);
        var args = new List<string> { "--size", "1280x720", "--windowed", "--settings", Settings,
            "--script", File("input.txt"), "--exit-after", frames.ToString() };
        args.AddRange(extra);
        foreach ((long frame, string name) in shots)
        {
            args.Add("--screenshot");
            args.Add($"{frame}:{File(name)}");
        }
        GameProgram.Result result = GameProgram.Run(_folder, args.ToArray());
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Error}");
        Assert.DoesNotContain("no shown button", result.Error);
        return result;
    }

    protected Png Shot(string name) => Png.Load(File(name));

    protected static bool Near((byte R, byte G, byte B) actual, (int R, int G, int B) expected, int tolerance) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;

    protected static int Brightness((byte R, byte G, byte B) c) => c.R + c.G + c.B;

    // The menus' colours, as the window draws them.
    protected static readonly (int, int, int) Backdrop = (23, 33, 56);
    protected static readonly (int, int, int) Panel = (41, 56, 92);
    protected static readonly (int, int, int) ButtonFace = (64, 140, 242);
    protected static readonly (int, int, int) Accent = (255, 189, 46);
    protected static readonly (int, int, int) ResultStar = (255, 212, 38);

    /// <summary>The complete panel's header band: a warm yellow behind its dark title.</summary>
    protected static bool IsHeaderYellow((byte R, byte G, byte B) c) => c.R > 220 && c.G > 160 && c.B < 110;

    /// <summary>A stored star array of 28 slots with the given slots earned, as the game writes it.</summary>
    protected static string Stars(params int[] slots)
    {
        var bytes = new byte[9];
        bytes[0] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1, 4), 28);
        foreach (int slot in slots) bytes[5 + slot / 8] |= (byte)(1 << (slot % 8));
        return Convert.ToBase64String(bytes);
    }

    protected Dictionary<string, JsonElement> ReadSettings() =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(System.IO.File.ReadAllText(Settings))!;

    /// <summary>Columns from the first to the last near-white pixel in a box: how wide a line of text came out.</summary>
    protected static (int Left, int Right) WhiteSpan(Png png, int x0, int y0, int x1, int y1)
    {
        int left = int.MaxValue, right = -1;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                if (Brightness(png[x, y]) <= 700) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        return (left, right);
    }

    /// <summary>The selection's page on screen: its open, locked and arrow buttons and which page dot is lit.</summary>
    protected static void AssertSelectionPage(Png png, int page, string what)
    {
        Assert.True(Near(png[640, 20], Backdrop, 12), $"{what}: backdrop {png[640, 20]}");
        // The first level button (open on every page shown here) at the top left of the grid.
        Assert.True(Near(png[390, 150], Panel, 15), $"{what}: first level button {png[390, 150]}");
        // The next arrow always (no page shown here is the last); the back arrow only past the first page.
        Assert.True(Near(png[1180, 320], ButtonFace, 30), $"{what}: next arrow {png[1180, 320]}");
        Assert.True(Near(png[50, 320], ButtonFace, 30) == (page > 0), $"{what}: back arrow {png[50, 320]} on page {page}");
        // The title is accent text above the grid.
        int accent = 0;
        for (int x = 480; x < 800; x += 2)
            for (int y = 55; y < 105; y += 2)
                if (Near(png[x, y], Accent, 40)) accent++;
        Assert.True(accent > 100, $"{what}: only {accent} title pixels");
        for (int dot = 0; dot < 5; dot++)
        {
            (byte R, byte G, byte B) c = png[552 + dot * 44, 675];
            Assert.True(Near(c, Accent, 40) == (dot == page), $"{what}: dot {dot} is {c}");
        }
    }


    protected static string SelectionSettings() => $$"""
        { "tutorialIsDone": 1, "levelReached": 9, "star1": "{{Stars(0, 1, 2, 3, 4, 5, 6, 7, 8)}}",
          "star2": "{{Stars(0, 1, 2, 4, 5, 7)}}", "star3": "{{Stars(0, 2, 5)}}" }
        """;

    /// <summary>
    /// The first level's known-good input, from its file's solution, as the window script `sim --write-script`
    /// writes: each pointer change at its moment, as `sim` plays it, with the pointer off every button. Gives the
    /// window frames (counting from 1) that hold the changes. With fewer than all four changes, the script ends at
    /// the frame of the last one; with all, 6 s of frames follow it.
    /// </summary>
    protected static (string Script, long[] Frames) LevelScript(int changes = 4)
    {
        string levels = Path.Combine(Path.GetDirectoryName(GameProgram.Find()!)!, "levels");
        Solution solution = LevelLoader.Load(LevelLoader.PathOf(levels, 0), 0).Solution
            ?? throw new InvalidOperationException("the first level's file gives no solution");
        IReadOnlyList<PointerEvent> events = SimOptions.Script(solution.Press, solution.Release, solution.FlipStart, solution.FlipEnd);
        string script = "at 1270 10\n" + SimCommandLine.WriteScript(events.Take(changes).ToList());
        if (changes >= events.Count) script += "wait 6\n";
        long[] frames = InputScript.Parse(script).PointerChanges.Select(c => c.Frame + 1).ToArray();
        return (script, frames);
    }

    /// <summary>Mean difference per channel over the whole picture (every fourth pixel each way), 0..255.</summary>
    protected static double Difference(Png a, Png b, int bottom = int.MaxValue)
    {
        long sum = 0, count = 0;
        for (int y = 0; y < Math.Min(a.Height, bottom); y += 4)
            for (int x = 0; x < a.Width; x += 4)
            {
                (byte R, byte G, byte B) p = a[x, y], q = b[x, y];
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                count += 3;
            }
        return sum / (double)count;
    }

    protected string WindowSettingsFile => File("somersault/window.json");

    protected void WriteWindowSettings(string json)
    {
        Directory.CreateDirectory(File("somersault"));
        System.IO.File.WriteAllText(WindowSettingsFile, json);
    }
}
