/*
 * Tests EarlierSaves.MoveAcross, which brings saves from the old config and data folders into a
 * single new one and returns the folders the game should use. Each test plants old saves under its
 * own temporary root, calls MoveAcross, then compares both places with the planted texts. One test
 * follows a full move and a repeated start. The other puts an obstacle in the way and checks that
 * the old files stay untouched.
 */
using Somersault.Engine.Settings;

namespace Somersault.Tests.Engine.Settings;

/// <summary>Saves kept where earlier versions kept them are brought across once, and never lost on the way.</summary>
public sealed class EarlierSavesTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test its own root, so tests cannot see each other's files and
    /// Dispose can delete the whole tree.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"somersault-earlier-{Guid.NewGuid():N}");
    private readonly List<string> _log = new();

    public EarlierSavesTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string OldConfig => Path.Combine(_root, "home", ".config", "somersault");
    private string OldData => Path.Combine(_root, "home", ".local", "share", "somersault");
    private GameFolders Earlier => new() { Config = OldConfig, Data = OldData };
    /// <summary>
    /// Config and Data share one folder here, while the earlier layout keeps them apart, so the
    /// move also merges two folders. Cache lies outside the target.
    /// </summary>
    private GameFolders Now(string target) => new() { Config = target, Data = target, Cache = Path.Combine(_root, "cache") };

    /// <summary>The saves an earlier version leaves: progress and window settings, bests and a replay, its lock.</summary>
    private Dictionary<string, string> PlantEarlierSaves()
    {
        var files = new Dictionary<string, string>
        {
            [Path.Combine(OldConfig, "progress.json")] = "{\"stars0\": 3}\n",
            [Path.Combine(OldConfig, "window.json")] = "{\"Width\": 900}\n",
            [Path.Combine(OldData, "bests.json")] = "{\"bests\": 1, \"levels\": []}\n",
            [Path.Combine(OldData, "replays", "best-03.json")] = "{\"replay\": 1}\n",
        };
        foreach ((string path, string text) in files)
        {
            // The paths lie several levels deep, and WriteAllText does not create missing folders.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        File.WriteAllText(Path.Combine(OldConfig, "progress.json.lock"), "");
        return files;
    }

    /// <summary>
    /// Cuts a path after its last "/somersault/": ".../share/somersault/replays/best-03.json"
    /// becomes "replays/best-03.json", its place in the new folder. The root's own name does not
    /// match, as a hyphen follows the word there. Paths must use forward slashes.
    /// </summary>
    private static string Relative(string oldPath) =>
        oldPath[(oldPath.LastIndexOf("/somersault/", StringComparison.Ordinal) + "/somersault/".Length)..];

    [Fact]
    public void Every_earlier_save_arrives_whole_in_the_new_folder_and_leaves_the_old_one()
    {
        Dictionary<string, string> files = PlantEarlierSaves();
        string target = Path.Combine(_root, "AppData", "Roaming", "Somersault");
        // A start stopped midway left copies in the gathering folder: they are made again from the originals.
        Directory.CreateDirectory(target + EarlierSaves.GatheringSuffix);
        // The text is cut off on purpose. If this leftover were reused, the comparison with the
        // planted progress file would fail.
        File.WriteAllText(Path.Combine(target + EarlierSaves.GatheringSuffix, "progress.json"), "{\"stars0\"");

        GameFolders used = EarlierSaves.MoveAcross(Now(target), Earlier, _log.Add);

        // Now builds a new value on each call, so this compares the folders by content.
        Assert.Equal(Now(target), used);
        foreach ((string oldPath, string text) in files)
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(target, Relative(oldPath))));
            Assert.False(File.Exists(oldPath), $"{oldPath} is still there");
        }
        // The lock belongs to the old place and does not travel, yet it must not keep the old
        // folder from being removed either.
        Assert.False(File.Exists(Path.Combine(target, "progress.json.lock")));
        Assert.False(Directory.Exists(target + EarlierSaves.GatheringSuffix));
        Assert.False(Directory.Exists(OldData));
        Assert.False(Directory.Exists(OldConfig));
        Assert.Contains(_log, line => line.Contains("were moved"));

        // Once across, a later start has nothing to do.
        _log.Clear();
        // With the old folders gone, the second call returns the same folders and logs nothing.
        Assert.Equal(Now(target), EarlierSaves.MoveAcross(Now(target), Earlier, _log.Add));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Each value is one reason for not moving. Only when the new folder already holds saves does
    /// the game use the new place; in the other cases it stays with the old folders.
    /// </summary>
    public enum Obstacle { NewFolderHoldsSaves, FileInTheWayOfTheNewFolder, LinkAmongTheSaves, AnotherCopyHoldsTheLock }

    [Theory]
    [InlineData(Obstacle.NewFolderHoldsSaves, false)]
    [InlineData(Obstacle.FileInTheWayOfTheNewFolder, true)]
    [InlineData(Obstacle.LinkAmongTheSaves, true)]
    [InlineData(Obstacle.AnotherCopyHoldsTheLock, true)]
    public void When_the_move_cannot_be_made_the_old_saves_stay_whole_and_nothing_is_overwritten(Obstacle obstacle, bool usesTheOldFolders)
    {
        Dictionary<string, string> files = PlantEarlierSaves();
        string target = Path.Combine(_root, "AppData", "Somersault");
        FileStream? held = null;
        switch (obstacle)
        {
            case Obstacle.NewFolderHoldsSaves:
                Directory.CreateDirectory(target);
                // The star count differs from the planted 3, so an overwrite would show in the
                // check below.
                File.WriteAllText(Path.Combine(target, "progress.json"), "{\"stars0\": 1}\n");
                break;
            case Obstacle.FileInTheWayOfTheNewFolder:
                // "AppData" is a plain file here, so no folder can be created beneath it.
                File.WriteAllText(Path.Combine(_root, "AppData"), "not a folder");
                break;
            case Obstacle.LinkAmongTheSaves:
                // A symbolic link among the saves stops the whole move: the ordinary files stay
                // behind with it instead of being moved in part.
                File.CreateSymbolicLink(Path.Combine(OldData, "replays", "best-04.json"), "/etc/hostname");
                break;
            case Obstacle.AnotherCopyHoldsTheLock:
                // Opened without sharing and kept open during the move, as a running copy of the
                // game would hold it.
                held = new FileStream(Path.Combine(OldConfig, "progress.json.lock"), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                break;
        }
        GameFolders used;
        // The stream is null for the other obstacles, which a using statement allows. The lock is
        // let go as soon as the move returns.
        using (held)
            used = EarlierSaves.MoveAcross(Now(target), Earlier, _log.Add);

        // The old layout has two folders and the new one a single folder for both, so the pair
        // shows which set was chosen.
        Assert.Equal(usesTheOldFolders ? (OldConfig, OldData) : (target, target), (used.Config, used.Data));
        // The cache folder comes from the new set even when the saves stay in the old folders.
        Assert.Equal(Path.Combine(_root, "cache"), used.Cache);
        // Checked for each obstacle, including the one where the new folder wins: its old saves
        // are neither merged nor deleted.
        foreach ((string oldPath, string text) in files) Assert.Equal(text, File.ReadAllText(oldPath));
        if (obstacle == Obstacle.NewFolderHoldsSaves)
            Assert.Equal("{\"stars0\": 1}\n", File.ReadAllText(Path.Combine(target, "progress.json")));
        else if (obstacle != Obstacle.FileInTheWayOfTheNewFolder)
            Assert.False(Directory.Exists(target));
        // A move given up midway must not leave its gathering folder behind.
        Assert.False(Directory.Exists(target + EarlierSaves.GatheringSuffix));
        // Exactly one line is logged, so the refusal is reported and not repeated.
        Assert.Single(_log);
    }
}
