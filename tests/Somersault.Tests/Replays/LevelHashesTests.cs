/*
 * Checks the hashes that LevelHashes hands out against AttemptReplay.HashOf, working on a copy of
 * a level in a temporary folder that is deleted afterwards.
 */
using Somersault.Desktop.Replays;
using Somersault.Levels;

namespace Somersault.Tests.Replays;

public sealed class LevelHashesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("somersault-hashes-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_level_is_hashed_as_a_replay_names_it_and_again_once_its_file_changes()
    {
        string path = Path.Combine(_folder, LevelLoader.FileName(3));
        File.Copy(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 3), path);
        var hashes = new LevelHashes();
        string first = hashes.Of(path);
        Assert.Equal(AttemptReplay.HashOf(path), first);
        // The very same string object comes back, so an unchanged file was not given a new one.
        Assert.Same(first, hashes.Of(path));

        // Another level's content, written over the file: the next look sees it.
        File.Copy(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 4), path, overwrite: true);
        // The write time is pushed on 5 seconds so that the change does not rest on how finely the
        // file system's clock ticks.
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(5));
        string changed = hashes.Of(path);
        Assert.NotEqual(first, changed);
        Assert.Equal(AttemptReplay.HashOf(path), changed);
    }
}
