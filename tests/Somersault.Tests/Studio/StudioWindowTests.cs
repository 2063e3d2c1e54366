using Somersault.Levels;
using Somersault.Tests.Desktop;

namespace Somersault.Tests.Studio;

/// <summary>`somersault studio [FILE]` in a real window: a level of one's own opens, a broken one is named on screen and never written over.</summary>
[Trait("Category", "Slow")]
public sealed class StudioWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("somersault-studio-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private GameProgram.Result Studio(string? file, string shot)
    {
        string[] options = ["--size", "1280x720", "--windowed", "--settings", Path.Combine(_folder, "progress.json"), "--verbose",
            "--screenshot", $"40:{shot}", "--exit-after", "41"];
        return GameProgram.Run(_folder, file is null ? ["studio", .. options] : ["studio", file, .. options]);
    }

    [WindowFact]
    public void A_level_file_opens_in_the_studio_and_a_broken_one_is_named_and_left_as_it_is()
    {
        string mine = Path.Combine(_folder, "mine.json");
        File.Copy(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 1), mine);
        string shot = Path.Combine(_folder, "open.png");
        GameProgram.Result opened = Studio(mine, shot);
        Assert.True(opened.ExitCode == 0, $"exit code {opened.ExitCode}\n{opened.Error}");
        Png png = Png.Load(shot);
        // The side view's sky over the left half, the map's dark panel on the right.
        (byte R, byte G, byte B) sky = png[60, 120];
        Assert.True(sky.B > 200 && sky.B > sky.R + 50, $"side view pixel {sky}");
        (byte R, byte G, byte B) panel = png[1200, 600];
        Assert.True(panel.R + panel.G + panel.B < 120, $"field panel pixel {panel}");
        Assert.Equal(File.ReadAllText(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 1)), File.ReadAllText(mine));

        string broken = Path.Combine(_folder, "broken.json");
        File.WriteAllText(broken, """{ "title": "half a level" """);
        GameProgram.Result refused = Studio(broken, Path.Combine(_folder, "broken.png"));
        Assert.True(refused.ExitCode == 0, $"exit code {refused.ExitCode}\n{refused.Error}");
        Assert.Contains("broken.json cannot be opened", refused.Error);
        Assert.Contains("is not valid JSON", refused.Error);
        // The problems are on screen over the studio, on the notice's dark red panel where the camera views are.
        (byte R, byte G, byte B) notice = Png.Load(Path.Combine(_folder, "broken.png"))[400, 455];
        Assert.True(notice.R > notice.B && notice.R + notice.G + notice.B < 120, $"notice pixel {notice}");
        Assert.Equal("""{ "title": "half a level" """, File.ReadAllText(broken));
    }

    [WindowFact]
    public void Without_a_file_the_studio_starts_a_new_level_for_the_players_levels_folder()
    {
        // The data folder is the test's folder: the player's levels folder is the game's folder within it.
        string levels = Path.Combine(_folder, "somersault", "levels");
        GameProgram.Result fresh = Studio(null, Path.Combine(_folder, "fresh.png"));
        Assert.True(fresh.ExitCode == 0, $"exit code {fresh.ExitCode}\n{fresh.Error}");
        Assert.Contains($"a new level from the template; Save writes it into {levels}", fresh.Error);
        Assert.False(Directory.Exists(levels) && Directory.EnumerateFileSystemEntries(levels).Any());
    }
}
