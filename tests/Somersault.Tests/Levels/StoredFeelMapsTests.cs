/*
 * Takes the repository's stored feel maps, cuts them down to one level in a temp folder, spoils
 * one thing and expects the store to say what is wrong. OneLevel builds the folder and the reduced
 * store, and WithCell makes a copy with one cell changed. Each case then writes the store, reads
 * it back and checks it by playing a few sample cells again. A fault may surface as an exception
 * or in the list of problems, and the test treats both alike.
 */
using Somersault.Desktop.Sim;
using Somersault.Levels;

namespace Somersault.Tests.Levels;

/// <summary>
/// The feel test judges stored maps: a store that no longer matches the level files or the physics, or one
/// edited by hand, must fail it. Each case spoils a copy of the repository's store (or of a level) for level 3.
/// </summary>
[Trait("Category", "Slow")]
public sealed class StoredFeelMapsTests : IDisposable
{
    private const int Slot = 3;
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no case sees files spoiled by
    /// another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("somersault-feel-store-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed must not fail a test that has already given its verdict.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A levels folder of level 3 alone, and the store's entry for it.</summary>
    private (string Levels, StoredFeelMaps Store) OneLevel()
    {
        string levels = Directory.CreateDirectory(Path.Combine(_folder, "levels")).FullName;
        File.Copy(LevelLoader.PathOf(LevelLoader.DefaultDirectory, Slot), LevelLoader.PathOf(levels, Slot));
        // The full store is read against the full levels folder, then cut to this slot. Left
        // whole, it would hold maps for levels that the temp folder lacks, which is a fault of its
        // own.
        StoredFeelMaps all = StoredFeelMaps.Read(FeelTargetTests.StorePath(), LevelLoader.DefaultDirectory);
        return (levels, new StoredFeelMaps([.. all.Levels.Where(l => l.Slot == Slot)]));
    }

    private static StoredLevelMaps WithCell(StoredLevelMaps level, int map, int row, int column, MapCell cell)
    {
        FeelMap old = level.Maps[map];
        // The array is cloned because the caller goes on using the first map; writing into it
        // directly would spoil both copies.
        var cells = (MapCell[,])old.Cells.Clone();
        cells[row, column] = cell;
        var maps = level.Maps.ToArray();
        maps[map] = new FeelMap(old.Grid, cells, old.WithoutFlip);
        return level with { Maps = maps };
    }

    [Fact]
    public void The_store_as_written_matches_and_reads_back_the_same()
    {
        (string levels, StoredFeelMaps store) = OneLevel();
        string path = Path.Combine(_folder, "feel-maps.json");
        store.Write(path);
        StoredFeelMaps again = StoredFeelMaps.Read(path, levels);
        Assert.Equal(store.ToBytes(), again.ToBytes());
        // Every cell of the near map's centre row and a few others played again, all as stored.
        var sample = new List<StoredFeelMaps.SampleCell>();
        // The grid's HalfWidth is the index of its centre, so this walks the whole row through the
        // centre. A sample cell is slot, map, row, column.
        for (int c = 0; c < again.Levels[0].Maps[0].Grid.Size; c++) sample.Add(new(Slot, 0, again.Levels[0].Maps[0].Grid.HalfWidth, c));
        sample.AddRange(again.Sample(seed: 7, perMap: 2));
        Assert.Empty(again.Check(levels, sample, Environment.ProcessorCount));
        // A document that carries the store's lines was written from it.
        Assert.Empty(again.DocumentProblems("# a document\n\n" + string.Join("\n", again.DocumentLines()) + "\n"));
    }

    /// <summary>
    /// The first string picks a case of the switch and the second must appear in every problem
    /// reported, so a new row needs a new case as well.
    /// </summary>
    [Theory]
    [InlineData("a cell edited in the file", "edited by hand")]
    [InlineData("a cell edited and the file sealed again", "is stored as")]
    [InlineData("a release without a flip edited and sealed", "is stored as")]
    [InlineData("the level file changed since", "file has changed since its maps were played")]
    [InlineData("the physics changed since", "ends in another pose")]
    [InlineData("a level with no stored maps", "has no stored maps")]
    [InlineData("maps of a level that is gone", "has stored maps but no level file")]
    [InlineData("a document written from other maps", "was not written from these maps")]
    public void A_stale_or_edited_store_fails_with_the_reason(string spoiled, string reason)
    {
        (string levels, StoredFeelMaps store) = OneLevel();
        StoredLevelMaps level = store.Levels[0];
        FeelMap near = level.Maps[0];
        int centre = near.Grid.HalfWidth;
        // Adding one modulo 4 always gives a different count that is still from 0 to 3: 3 becomes
        // 0, 0 becomes 1.
        MapCell other = near.Cells[centre, centre] with { Stars = (near.Cells[centre, centre].Stars + 1) % 4 };
        // Row -1 stands for the release without a flip. The cells spoiled below are at these two
        // places, so playing the sample again meets them.
        var sample = new List<StoredFeelMaps.SampleCell> { new(Slot, 0, centre, centre), new(Slot, 0, -1, centre) };
        string path = Path.Combine(_folder, "feel-maps.json");
        string? document = null;
        switch (spoiled)
        {
            case "a cell edited in the file":
                // The text is changed after writing, so the seal no longer fits the content. The
                // next two cases go through Write, which seals the changed maps, so only playing
                // the cells again can show the fault.
                store.Write(path);
                string text = File.ReadAllText(path);
                // The first cell of the first row: the symbol just inside its string.
                int cell = text.IndexOf('"', text.IndexOf("\"rows\"", StringComparison.Ordinal) + "\"rows\"".Length) + 1;
                // Swapping R for G, or anything else for R, makes sure that the symbol really
                // changes.
                File.WriteAllText(path, text[..cell] + (text[cell] == 'R' ? 'G' : 'R') + text[(cell + 1)..]);
                break;
            case "a cell edited and the file sealed again":
                new StoredFeelMaps([WithCell(level, 0, centre, centre, other)]).Write(path);
                break;
            case "a release without a flip edited and sealed":
            {
                MapCell[] without = near.WithoutFlip!.ToArray();
                without[centre] = without[centre] with { Zone = without[centre].Zone == SimZone.Crash ? SimZone.Red : SimZone.Crash };
                var maps = level.Maps.ToArray();
                maps[0] = new FeelMap(near.Grid, near.Cells, without);
                new StoredFeelMaps([level with { Maps = maps }]).Write(path);
                break;
            }
            case "the level file changed since":
                string file = LevelLoader.PathOf(levels, Slot);
                // A new title changes nothing in how the level plays, yet the file counts as
                // changed.
                File.WriteAllText(file, File.ReadAllText(file).Replace("\"title\": \"", "\"title\": \"Another ", StringComparison.Ordinal));
                store.Write(path);
                break;
            case "the physics changed since":
                // The extra character keeps the stored pose from matching the one played, while
                // the cells stay right.
                new StoredFeelMaps([level with { Pose = level.Pose + "0" }]).Write(path);
                break;
            case "a level with no stored maps":
                new StoredFeelMaps([]).Write(path);
                break;
            case "maps of a level that is gone":
                store.Write(path);
                File.Delete(LevelLoader.PathOf(levels, Slot));
                break;
            case "a document written from other maps":
                store.Write(path);
                // The store on disk is good here; only the document comes from other maps.
                document = string.Join("\n", new StoredFeelMaps([WithCell(level, 0, centre, centre, other)]).DocumentLines());
                break;
            default:
                throw new ArgumentException(spoiled);
        }

        List<string> problems;
        try
        {
            StoredFeelMaps read = StoredFeelMaps.Read(path, levels);
            problems = read.Check(levels, sample, Environment.ProcessorCount);
            if (document is not null) problems.AddRange(read.DocumentProblems(document));
        }
        catch (StoredFeelMapsException e)
        {
            // A store refused on reading never reaches Check, so its message becomes the only
            // problem.
            problems = [e.Message];
        }
        // The one fault is named, and nothing else is blamed.
        Assert.NotEmpty(problems);
        // Assert.All passes on an empty list, which is why the check before it is needed.
        Assert.All(problems, p => Assert.Contains(reason, p));
    }
}
