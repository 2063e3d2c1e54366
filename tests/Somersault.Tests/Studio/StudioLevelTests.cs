/*
 * Drives a studio level as the editor would, with no window, and checks its text, values, problem
 * message and undo history after each edit. The tests start from a new template level, apply edits
 * by piece, field or gesture, then read the outcome back through the level's own properties. Edits
 * report refusal by returning false and leaving a reason in the problem text, while opening a bad
 * file throws with a list of problems. The save test works in a temporary folder of its own.
 */
using System.Numerics;
using Somersault.Desktop.Studio;
using Somersault.Levels;
using Somersault.Stunt;

namespace Somersault.Tests.Studio;

/// <summary>The studio's editing model without a window: moves, sizes, typed values, pieces added and taken out, undo, saving.</summary>
public sealed class StudioLevelTests
{
    /// <summary>
    /// Loaded once and shared by the tests here, which use it only to build levels, open text and
    /// look up fields.
    /// </summary>
    private static readonly FieldGuide Guide = FieldGuide.Load(LevelLoader.DefaultDirectory);

    /// <summary>
    /// A new level per call, so one test's edits and undo history do not reach another.
    /// </summary>
    private static StudioLevel New() => StudioLevel.FromTemplate(Guide);

    /// <summary>
    /// A null piece asks for the fields of the level itself, such as its title. Single makes a
    /// missing label, or one that appears twice, fail the test at once.
    /// </summary>
    private static StudioField Field(StudioLevel level, PieceRef? piece, string label) =>
        level.FieldsOf(piece).Single(f => f.Label == label);

    [Fact]
    public void A_drag_is_one_step_of_undo_and_the_platform_carries_the_character()
    {
        StudioLevel level = New();
        // The whole text is kept, so the last undo can be compared with every value in the level
        // and not just the platform's.
        string opened = level.Text;
        var platform = new PieceRef(PieceKind.Platform);
        Vector3 feet = level.Level.Character.Position;
        // One drag: many small moves under one gesture.
        for (int i = 1; i <= 5; i++) Assert.True(level.MoveTo(platform, new Vector3(0f, 9.7f + 0.1f * i, 0f), gesture: 7));
        Assert.Equal(10.2f, level.Level.Platform.Position.Y, 4);
        // The character was never moved directly: the platform went from 9.7 to 10.2, and the feet
        // must rise by the same 0.5.
        Assert.Equal(feet.Y + 0.5f, level.Level.Character.Position.Y, 4);
        Assert.True(level.Move(new PieceRef(PieceKind.Goal), new Vector3(0f, 0f, 1f)));

        // The goal's move had no gesture number in common with the drag, so this undo takes back
        // only that: z goes from 5.1 to 4.1.
        Assert.True(level.Undo());
        Assert.Equal(4.1f, level.Level.Goal.Position.Z, 4);
        // The five platform moves share gesture 7 and go back together. Were each its own step,
        // the text would still differ from the opened one and CanUndo would be true.
        Assert.True(level.Undo());
        Assert.Equal(opened, level.Text);
        Assert.False(level.CanUndo);
        Assert.True(level.Redo());
        Assert.True(level.Redo());
        Assert.Equal(5.1f, level.Level.Goal.Position.Z, 4);
        Assert.False(level.CanRedo);
    }

    /// <summary>
    /// The cases cover both ends of a range (0 is itself excluded), text that is no number, and a
    /// rule that spans two fields.
    /// </summary>
    [Theory]
    [InlineData("redGoal", "2000", "redGoal must be above 0, at most 1000 m")]
    [InlineData("redGoal", "0", "redGoal must be above 0, at most 1000 m")]
    [InlineData("redGoal", "abc", "redGoal wants a number, not \"abc\"")]
    // In range for the field, refused by the loader's rule between two fields.
    [InlineData("greenGoal", "0.1", "greenGoal: must be greater than redGoal (0.2), got 0.1")]
    [InlineData("position z", "20000", "position z must be ±10000 world m")]
    public void A_typed_value_outside_the_rules_is_refused_and_the_level_stays(string label, string typed, string message)
    {
        StudioLevel level = New();
        string before = level.Text;
        // The revision must stay too: a refused value may not count as a change, even when the
        // text ends up the same.
        int revision = level.Revision;
        Assert.False(level.SetField(Field(level, new PieceRef(PieceKind.Goal), label), typed));
        Assert.Contains(message, level.Problem);
        Assert.Equal(before, level.Text);
        Assert.Equal(revision, level.Revision);
    }

    [Fact]
    public void Typed_values_reach_the_level_including_a_default_the_file_left_out()
    {
        StudioLevel level = New();
        var goal = new PieceRef(PieceKind.Goal);
        Assert.Equal("6", level.ValueText(Field(level, goal, "width")));
        Assert.True(level.SetField(Field(level, goal, "width"), "4.5"));
        Assert.True(level.SetField(Field(level, goal, "position z"), "7.25"));
        Assert.True(level.SetField(Field(level, null, "title"), "Two walls"));
        // Exact comparison is sound here, since 4.5 and 7.25 have exact float values.
        Assert.Equal(4.5f, level.Level.Goal.Width);
        Assert.Equal(7.25f, level.Level.Goal.Position.Z);
        Assert.Equal("Two walls", level.Level.Title);
        Assert.Null(level.Problem);
    }

    [Fact]
    public void Each_field_shows_its_unit_and_range_from_the_schema()
    {
        StudioLevel level = New();
        Assert.True(level.Add(PieceKind.Obstacle));
        // Adding a piece also selects it, which is how the test gets hold of the new obstacle.
        StudioField size = Field(level, level.Selected, "size x");
        Assert.Equal(("m", "0.001..2000"), (size.Note.Unit, size.Note.RangeText));
        StudioField position = Field(level, level.Selected, "position y");
        Assert.Equal(("world m", "±10000"), (position.Note.Unit, position.Note.RangeText));
        StudioField fov = Field(level, new PieceRef(PieceKind.Camera), "fieldOfView");
        Assert.Equal(("degrees", "10..150"), (fov.Note.Unit, fov.Note.RangeText));
        StudioField release = Field(level, null, "release");
        Assert.Equal(("s", "0..60"), (release.Note.Unit, release.Note.RangeText));
    }

    [Fact]
    public void Pieces_are_added_up_to_the_loaders_limit_and_taken_out()
    {
        StudioLevel level = New();
        for (int i = 0; i < LevelLoader.MaxBlocks; i++) Assert.True(level.Add(PieceKind.Obstacle), level.Problem);
        Assert.Equal(LevelLoader.MaxBlocks, level.Level.Obstacles.Count);
        string full = level.Text;
        // One past the limit is refused, and the text stays as it was with the limit reached.
        Assert.False(level.Add(PieceKind.Obstacle));
        Assert.Contains("obstacles", level.Problem);
        Assert.Equal(full, level.Text);

        Assert.True(level.Remove(new PieceRef(PieceKind.Obstacle, 3)));
        Assert.Equal(LevelLoader.MaxBlocks - 1, level.Level.Obstacles.Count);
        Assert.False(level.Remove(new PieceRef(PieceKind.Platform)));
        Assert.False(level.Remove(new PieceRef(PieceKind.Ground, 0)));
        Assert.Contains("ground", level.Problem);
    }

    [Fact]
    public void An_edge_dragged_keeps_the_other_edge_and_the_goal_scales_its_zones()
    {
        StudioLevel level = New();
        Assert.True(level.Add(PieceKind.Obstacle));
        PieceRef wall = level.Selected!.Value;
        Block before = level.Level.Obstacles[0];
        // The back edge is the centre less half the depth. Dragging the front to back + 1.5 must
        // give a depth of 1.5 and shift the centre, so that this edge stays put.
        float back = before.Position.Z - before.Size.Z / 2f;
        Assert.True(level.DragEdge(wall, axis: 2, positiveSide: true, edge: back + 1.5f));
        Block after = level.Level.Obstacles[0];
        Assert.Equal(1.5f, after.Size.Z, 4);
        Assert.Equal(back, after.Position.Z - after.Size.Z / 2f, 3);

        var goal = new PieceRef(PieceKind.Goal);
        GoalZones g = level.Level.Goal;
        Assert.True(level.DragEdge(goal, axis: 2, positiveSide: true, edge: g.Position.Z + 1.2f));
        GoalZones scaled = level.Level.Goal;
        // The yellow reach goes from 0.6 to 1.2, a factor of 2, so red and green must double as
        // well while the goal's position stays.
        Assert.Equal(1.2f, scaled.YellowReach, 4);
        Assert.Equal(g.RedReach * 2f, scaled.RedReach, 3);
        Assert.Equal(g.GreenReach * 2f, scaled.GreenReach, 3);
        Assert.Equal(g.Position, scaled.Position);
    }

    [Fact]
    public void The_known_good_input_is_set_to_an_aim_and_kept_to_a_tenth_of_a_millisecond()
    {
        StudioLevel level = New();
        Assert.True(level.SetKnownGood(1.56000004, 1.08333333));
        // Times are rounded to four decimals: 1.08333333 becomes 1.0833 and 1.56000004 becomes
        // 1.56. The 0.2 and 0.1 are not passed in the call.
        Assert.Equal(new Solution(0.2f, 1.56f, 0.1f, 1.0833f), level.Level.Solution);
    }

    [Fact]
    public void Saving_writes_the_canonical_file_and_a_failed_write_leaves_the_old_one()
    {
        string dir = Directory.CreateTempSubdirectory("studio-save-").FullName;
        try
        {
            StudioLevel level = New();
            Assert.True(level.Move(new PieceRef(PieceKind.Goal), new Vector3(0f, 0f, 0.5f)));
            string path = Path.Combine(dir, "mine.json");
            level.Save(path);
            Assert.False(level.Unsaved);
            string saved = File.ReadAllText(path);
            Assert.True(LevelFormat.IsCanonical(saved, path));
            // Loading the file again proves that no value was lost or altered on the way to disk,
            // beyond the text being in canonical form.
            Assert.Null(LevelValues.FirstDifference(level.Level, LevelLoader.Load(path)));

            // A folder where the file should go: the write fails and nothing else changes.
            string blocked = Path.Combine(dir, "folder.json");
            Directory.CreateDirectory(blocked);
            // Subclasses of IOException pass, but an UnauthorizedAccessException is not one and
            // would fail the test.
            Assert.ThrowsAny<IOException>(() => level.Save(blocked));
            Assert.Equal(saved, File.ReadAllText(path));
            // The failed save must also clear away its temporary file.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp-*"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_broken_file_is_not_opened_and_every_problem_is_named_with_its_field()
    {
        // Two values out of range and a misspelt key, all in one file: each is said, by its field.
        string text = StudioTemplate.Text
            .Replace("\"redGoal\": 0.2", "\"redGoal\": 5000")
            .Replace("\"fieldOfView\":", "\"feildOfView\":")
            .Replace("\"speed\": 3", "\"speed\": -4");
        // Replace does nothing when its text is not found, so a change to the template's wording
        // shows up below as a missing problem.
        var e = Assert.Throws<StudioOpenException>(() => StudioLevel.Open(text, "broken.json", Guide));
        Assert.All(e.Problems, p => Assert.StartsWith("broken.json: $", p));
        Assert.Contains(e.Problems, p => p.Contains("$.goal.redGoal: must be"));
        // The message must give both the misspelt key and the one it resembles.
        Assert.Contains(e.Problems, p => p.Contains("feildOfView") && p.Contains("fieldOfView"));
        Assert.Contains(e.Problems, p => p.Contains("$.camera.speed"));

        // Broken JSON is one problem that says where.
        var json = Assert.Throws<StudioOpenException>(() => StudioLevel.Open("""{ "title": "half a level" """, "half.json", Guide));
        Assert.Contains("half.json: $: is not valid JSON", Assert.Single(json.Problems));

        // An edit the loader refuses in two places says both on the status line, each by its field.
        StudioLevel level = New();
        // The callback edits the JSON tree and returns null, so the refusal comes from the check
        // made after it.
        Assert.False(level.Change(root =>
        {
            root["goal"]!["redGoal"] = 5000;
            root["camera"]!["speed"] = -4;
            return null;
        }));
        Assert.Contains("$.goal.redGoal: must be", level.Problem);
        // The leading semicolon shows that this problem is joined on after another one in the same
        // message.
        Assert.Contains("; $.camera.speed: ", level.Problem);
    }
}
