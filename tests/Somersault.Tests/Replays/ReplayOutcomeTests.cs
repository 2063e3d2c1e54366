/*
 * Checks how a replay's outcome is stored, validated, compared and reported. A table drives
 * ReplayOutcome.Difference directly, while other tests record level 0 through SimCommand, edit the
 * JSON text and play it again through Replayed, which returns standard error, so an empty string
 * means that no difference was reported. The parsing tests put bad values into a good replay's
 * bytes and expect a ReplayFileException. Files go to one temporary folder per test instance, and
 * xUnit makes a new instance for each case, so cases cannot see each other's files.
 */
using System.Text.Json;
using Somersault.Desktop.Replays;
using Somersault.Desktop.Sim;
using Somersault.Levels;
using Somersault.Tests.Support;

namespace Somersault.Tests.Replays;

/// <summary>
/// A replay keeps the outcome it was recorded with and the version of the game's rules; played here to
/// another outcome, it says so in one line instead of differing silently. Files from before keep playing.
/// </summary>
public sealed class ReplayOutcomeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("somersault-replay-outcome-").FullName;

    public void Dispose()
    {
        // An IOException here, such as a file still held open, must not turn a passed test into a
        // failed one; other exceptions still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private const string Apart = "recorded with another version or on another system; ";
    /// <summary>
    /// The two poses differ in their last digit alone, so the rows using both show that the
    /// smallest change of the text counts as another pose.
    /// </summary>
    private const string PoseA = "bd26f9f63f56ccfb407a62c3bf359ba53a18fe5bbbf70251bf346b1d";
    private const string PoseB = "bd26f9f63f56ccfb407a62c3bf359ba53a18fe5bbbf70251bf346b1e";

    /// <summary>
    /// The rows fix which difference gets reported. A changed zone or star count hides the points:
    /// 540 against 405 names only zones and stars. Otherwise the distance in points is given
    /// without its direction, so 545 against 544 is "1 point", in the singular. Only with all of
    /// these equal is the pose looked at. A crash, a miss or an undecided end is named without its
    /// stars.
    /// </summary>
    public static TheoryData<int, int, string?, string?, int, int, string?, string?, string?> Outcomes() => new()
    {
        // recorded score, stars, zone, pose | here score, stars, zone, pose | the line, or null
        { 540, 3, "red", PoseA, 540, 3, "red", PoseA, null },
        { 540, 3, "red", PoseA, 544, 3, "red", PoseB, Apart + "it ends 4 points apart here" },
        { 545, 3, "red", null, 544, 3, "red", PoseB, Apart + "it ends 1 point apart here" },
        { 540, 3, "red", PoseA, 540, 3, "red", PoseB, Apart + "it ends with the same score here, the body a little apart" },
        { 540, 3, "red", PoseA, 405, 2, "green", PoseB, Apart + "it ends in the green zone with 2 stars here, not in the red zone with 3 stars" },
        { 324, 1, "yellow", null, 120, 0, "crash", null, Apart + "it ends in a crash here, not in the yellow zone with 1 star" },
        { 540, 3, "red", null, 540, 3, "pool", null, Apart + "it ends in the pool with 3 stars here, not in the red zone with 3 stars" },
        { 0, 0, "miss", null, 0, 0, "none", null, Apart + "it ends undecided here, not in a miss" },
        // The window's results panel knows no zone or pose: score and stars alone are compared.
        { 540, 3, null, null, 540, 3, "red", PoseA, null },
        { 540, 3, null, null, 405, 2, "green", PoseA, Apart + "it ends with 2 stars here, not with 3 stars" },
        { 0, 0, null, null, 12, 0, "miss", null, Apart + "it ends 12 points apart here" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_replay_ending_otherwise_says_how_in_one_line(int score, int stars, string? zone, string? pose,
        int hereScore, int hereStars, string? hereZone, string? herePose, string? line)
    {
        var recorded = new ReplayOutcome { Score = score, Stars = stars, Zone = zone, Pose = pose };
        var here = new ReplayOutcome { Score = hereScore, Stars = hereStars, Zone = hereZone, Pose = herePose };

        // The recorded outcome goes first: the wording says "here" of the second argument and
        // "not" of the first, so the zone rows fail if the two are swapped.
        Assert.Equal(line, ReplayOutcome.Difference(recorded, here));
    }

    /// <summary>sim --record keeps the outcome as sim prints it; sim --replay compares against it.</summary>
    [Fact]
    public void Sim_records_the_outcome_and_a_replay_played_to_another_says_so_on_standard_error()
    {
        string file = Path.Combine(_folder, "rec.json");
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.True(SimCommand.Run(["--level", "0", "--solution", "--record", file], output, error) == 0, error.ToString());
        // The whole of standard output is parsed as one JSON document, so any extra text that sim
        // printed there would fail the test.
        using (JsonDocument sim = JsonDocument.Parse(output.ToString()))
        using (JsonDocument kept = JsonDocument.Parse(File.ReadAllBytes(file)))
        {
            JsonElement s = sim.RootElement, k = kept.RootElement;
            Assert.Equal(AttemptReplay.RulesVersion, k.GetProperty("rules").GetInt32());
            JsonElement o = k.GetProperty("outcome");
            // Raw JSON text is compared, not values, so even the same number written in another
            // form would fail. GetProperty throws when a field is missing, which makes all four
            // required on both sides.
            foreach (string field in new[] { "score", "stars", "zone", "pose" })
                Assert.Equal(s.GetProperty(field).GetRawText(), o.GetProperty(field).GetRawText());
        }
        string text = File.ReadAllText(file);
        // The score is read from the file, so the edit below follows whatever the solution scores.
        // The edit of stars and zone does expect 3 and red: if nothing were replaced, the replay
        // would stay silent and the assertion would fail.
        int score = JsonDocument.Parse(text).RootElement.GetProperty("outcome").GetProperty("score").GetInt32();

        Assert.Equal("", Replayed(text));
        Assert.Equal($"somersault sim: {Apart}it ends 4 points apart here" + Environment.NewLine,
            Replayed(text.Replace($"\"score\":{score}", $"\"score\":{score + 4}")));
        Assert.Equal($"somersault sim: {Apart}it ends in the red zone with 3 stars here, not in the green zone with 2 stars" + Environment.NewLine,
            Replayed(text.Replace("\"stars\":3", "\"stars\":2").Replace("\"zone\":\"red\"", "\"zone\":\"green\"")));
        // The match is the key, the opening quote and 55 digits; cutting 55 from its end keeps key
        // and quote, and zeros fill the gap. The pose's last digit is untouched, so its length
        // stays valid and the file is still read, only with another pose.
        string otherPose = System.Text.RegularExpressions.Regex.Replace(text, "\"pose\":\"[0-9a-f]{55}", m => m.Value[..^55] + new string('0', 55));
        Assert.Equal($"somersault sim: {Apart}it ends with the same score here, the body a little apart" + Environment.NewLine, Replayed(otherPose));
        // At another frame rate the run stops elsewhere, so its pose is not the recorded one's to compare.
        Assert.Equal("", Replayed(otherPose, "--fps", "30"));
    }

    /// <summary>A file of the first format (no rules, no outcome) plays as before, with nothing to compare.</summary>
    [Fact]
    public void A_replay_of_the_first_format_still_plays_and_has_no_outcome()
    {
        // The hash is taken from the level file on disk, so the handwritten replay keeps matching
        // it when the level is edited.
        string hash = AttemptReplay.HashOf(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0));
        string text = $$"""{"replay":1,"game":"1.0.0","level":0,"levelFile":"level-00.json","levelSha256":"{{hash}}","stepSeconds":0.0146,"steps":"d10 u76 d81 u131"}""";
        string file = Path.Combine(_folder, "old.json");
        File.WriteAllText(file, text);

        AttemptReplay old = AttemptReplay.Read(file, LevelLoader.DefaultDirectory);

        // The text has no rules field, so reading supplies 1. That 1 must also survive being
        // written again below, instead of becoming the current RulesVersion.
        Assert.Equal(1, old.Rules);
        Assert.Null(old.Outcome);
        Assert.Equal("", Replayed(text));
        // Written again, it is of the current format and says which rules it was recorded under.
        using JsonDocument again = JsonDocument.Parse(old.ToBytes());
        Assert.Equal(AttemptReplay.SlotFormat, again.RootElement.GetProperty("replay").GetInt32());
        Assert.Equal(1, again.RootElement.GetProperty("rules").GetInt32());
    }

    /// <summary>
    /// The cases cover stars outside 0 to 3, missing stars, a score given as text, an unknown zone,
    /// a pose that is too short or in upper case, and an outcome that is no object. An explicit
    /// null is refused too, although a first-format file without the field is read.
    /// </summary>
    [Theory]
    [InlineData("\"outcome\":{\"score\":540,\"stars\":4}")]
    [InlineData("\"outcome\":{\"score\":540,\"stars\":-1}")]
    [InlineData("\"outcome\":{\"score\":540}")]
    [InlineData("\"outcome\":{\"score\":\"540\",\"stars\":3}")]
    [InlineData("\"outcome\":{\"score\":540,\"stars\":3,\"zone\":\"purple\"}")]
    [InlineData("\"outcome\":{\"score\":540,\"stars\":3,\"pose\":\"bd26\"}")]
    [InlineData("\"outcome\":{\"score\":540,\"stars\":3,\"pose\":\"BD26F9F63F56CCFB407A62C3BF359BA53A18FE5BBBF70251BF346B1D\"}")]
    [InlineData("\"outcome\":[540,3]")]
    [InlineData("\"outcome\":null")]
    public void A_damaged_outcome_is_a_damaged_replay(string outcome)
    {
        AttemptReplay good = AttemptReplay.Of(0, LevelLoader.DefaultDirectory, 0.0146f, [new(10, true), new(76, false)]);
        // TrimEnd('}') strips every closing brace at the end, not just one, so this splice needs a
        // replay whose last property is not itself an object.
        string text = System.Text.Encoding.UTF8.GetString(good.ToBytes()).TrimEnd().TrimEnd('}') + "," + outcome + "}";

        var e = Assert.Throws<ReplayFileException>(() => AttemptReplay.Parse(System.Text.Encoding.UTF8.GetBytes(text), "bad.json"));
        Assert.Equal("bad.json is damaged or cut short: it is not a replay this game can read.", e.Message);
    }

    [Theory]
    [InlineData("\"rules\":3,", "")]
    [InlineData("\"rules\":3,", "\"rules\":0,")]
    [InlineData("\"rules\":3,", "\"rules\":\"2\",")]
    public void A_replay_of_the_current_format_says_its_rules(string from, string to)
    {
        AttemptReplay good = AttemptReplay.Of(0, LevelLoader.DefaultDirectory, 0.0146f, [new(10, true), new(76, false)]);
        string text = System.Text.Encoding.UTF8.GetString(good.ToBytes());
        // Without this check, a Replace that finds nothing would leave a good replay in place. The
        // literal 3 has to follow the rules number that Of writes.
        Assert.Contains(from, text);

        Assert.Throws<ReplayFileException>(() => AttemptReplay.Parse(System.Text.Encoding.UTF8.GetBytes(text.Replace(from, to)), "bad.json"));
    }

    /// <summary>The window's replay command says it too, on standard error and above the replay's banner.</summary>
    [Somersault.Tests.Desktop.WindowFact]
    public void The_window_s_replay_of_a_file_ending_otherwise_says_so()
    {
        string recorded = Path.Combine(_folder, "rec.json");
        Assert.True(SimCommand.Run(["--level", "0", "--solution", "--record", recorded], new StringWriter(), new StringWriter()) == 0);
        string text = File.ReadAllText(recorded);
        int score = JsonDocument.Parse(text).RootElement.GetProperty("outcome").GetProperty("score").GetInt32();
        string file = Path.Combine(_folder, "apart.json");
        File.WriteAllText(file, text.Replace($"\"score\":{score}", $"\"score\":{score - 6}"));

        // The unedited recording is the control: it must not print the line, which ties the
        // message in the second run to the changed score alone.
        Somersault.Tests.Desktop.GameProgram.Result same = Somersault.Tests.Desktop.GameProgram.Run(_folder, "replay", recorded, "--windowed", "--exit-after", "420");
        Somersault.Tests.Desktop.GameProgram.Result run = Somersault.Tests.Desktop.GameProgram.Run(_folder, "replay", file, "--windowed", "--exit-after", "420");

        Assert.True(same.ExitCode == 0 && run.ExitCode == 0, same.Error + run.Error);
        Assert.DoesNotContain(Apart, same.Error);
        Assert.Contains($"somersault: {Apart}it ends 6 points apart here" + Environment.NewLine, run.Error);
    }

    /// <summary>Plays <paramref name="text"/> as a replay file with sim; its standard error (exit code 0 asserted).</summary>
    private string Replayed(string text, params string[] more)
    {
        // A fresh name for each call keeps several replays within one test from overwriting one
        // another.
        string file = Path.Combine(_folder, $"replay-{Guid.NewGuid():n}.json");
        File.WriteAllText(file, text);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimCommand.Run(["--replay", file, .. more], output, error);
        // A differing outcome is a notice and not a failure, so the exit code stays 0 even when
        // the line is printed.
        Assert.True(code == 0, error.ToString());
        Assert.Contains("\"pose\"", output.ToString());
        return error.ToString();
    }
}
