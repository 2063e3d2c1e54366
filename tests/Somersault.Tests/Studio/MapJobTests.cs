using System.Numerics;
using Somersault.Desktop.Sim;
using Somersault.Desktop.Studio;
using Somersault.Levels;

namespace Somersault.Tests.Studio;

/// <summary>The studio's live map: the level in memory played as the map runner plays its file, coarse cells first, and stopped by the next edit.</summary>
[Trait("Category", "Slow")]
public sealed class MapJobTests
{
    /// <summary>9 × 9 points 20 ms apart: the coarse map keeps 3 × 3 of them.</summary>
    private static MapGrid Small(LevelFile level) => MapJob.GridFor(level, 0) with { SpanMs = 80 };

    [Fact]
    public void The_map_of_the_level_in_memory_is_the_map_runners_of_its_file_and_the_coarse_map_is_its_subset()
    {
        LevelFile file = LevelLoader.Load(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0), 0);
        MapGrid grid = Small(file);
        MapJob job = new MapJob(file, 0, grid, threads: 4).RunToEnd();
        Assert.Null(job.Failure);
        FeelMap expected = MapRunner.RunOnThreads(new SimOptions { Level = 0 }, grid, threads: 4);
        for (int r = 0; r < grid.Size; r++) Assert.Equal(expected.Row(r), job.Full!.Row(r));
        Assert.Equal(expected.WithoutFlip, job.Full!.WithoutFlip);

        int[] keep = MapJob.CoarseIndices(grid);
        Assert.Equal([0, 4, 8], keep);
        for (int r = 0; r < keep.Length; r++)
            for (int c = 0; c < keep.Length; c++)
                Assert.Equal(expected.Cells[keep[r], keep[c]], job.Coarse!.Cells[r, c]);
        Assert.True(job.CoarseSeconds <= job.FullSeconds);
    }

    [Fact]
    public void A_cell_played_again_with_its_path_ends_as_the_map_says()
    {
        LevelFile file = LevelLoader.Load(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0), 0);
        MapGrid grid = Small(file);
        foreach ((int row, int column) in new[] { (grid.HalfWidth, grid.HalfWidth), (0, grid.Size - 1) })
        {
            MapCell cell = MapRunner.Play(grid.Attempt(new SimOptions { Level = 0 }, row, column));
            TracedAttempt traced = TracedAttempt.Play(file, 0, grid, row, column);
            Assert.Equal(cell, new MapCell(traced.Outcome.Zone, traced.Outcome.Stars, traced.Outcome.Flips));
            // The path starts on the platform and comes down on the ground.
            Assert.True(traced.Pelvis(0).Y > file.Platform.Position.Y, $"first pelvis {traced.Pelvis(0)}");
            Assert.True(traced.Pelvis(traced.Frames.Count - 1).Y < 2f, $"last pelvis {traced.Pelvis(traced.Frames.Count - 1)}");
        }
    }

    [Fact]
    public void An_edit_changes_the_map_and_a_cancelled_job_stops_short()
    {
        StudioLevel level = StudioLevel.FromTemplate(FieldGuide.Load(LevelLoader.DefaultDirectory));
        MapGrid grid = Small(level.Level);
        MapJob before = new MapJob(level.Level, 0, grid, threads: 4).Start();
        // The designer moves on at once: the job stops after the attempts under way.
        before.Cancel();
        while (!before.Stopped) Thread.Sleep(5);
        Assert.Null(before.Full);
        Assert.True(before.Played < before.Total, $"{before.Played} of {before.Total} played after the cancel");

        // The goal 3 m farther: the known-good jump no longer reaches any zone.
        Assert.True(level.Move(new PieceRef(PieceKind.Goal), new Vector3(0f, 0f, 3f)));
        MapJob after = new MapJob(level.Level, 0, grid, threads: 4).RunToEnd();
        Assert.Equal(0, after.Full!.Figures.OneStarChance);
        int centre = grid.HalfWidth;
        Assert.Equal(SimZone.Miss, after.Full.Cells[centre, centre].Zone);
    }
}
