/*
 * Tests SimProgress with a clock passed in as a function and a StringWriter as the terminal, so
 * rates and redraw times come out exact with no waiting. Line is checked alone first, then Done
 * and Finish together, and last a whole sweep through SimCommand.Run.
 */
using Somersault.Desktop.Sim;

namespace Somersault.Tests.Levels;

/// <summary>The progress line of a sweep or a map: what it says, how often, and silence without a terminal.</summary>
public sealed class SimProgressTests
{
    /// <summary>
    /// The time left is the remaining attempts over the rate: 120 in 2 s is 60 a second, and 3480 /
    /// 60 is 58 s. With nothing done there is no rate, so both are left out.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0, "map: 0/3600 attempts")]
    [InlineData(120, 2.0, "map: 120/3600 attempts, 60.0/s, 58 s left")]
    [InlineData(600, 5.0, "map: 600/3600 attempts, 120.0/s, 25 s left")]
    [InlineData(100, 10.0, "map: 100/3600 attempts, 10.0/s, 5 min 50 s left")]
    [InlineData(3600, 30.0, "map: 3600/3600 attempts, 120.0/s, 0 s left")]
    public void The_line_gives_done_of_total_the_rate_and_the_time_left(int done, double seconds, string expected)
    {
        Assert.Equal(expected, new SimProgress(null, "map", 3600, () => 0).Line(done, seconds));
    }

    [Fact]
    public void On_a_terminal_the_line_is_redrawn_a_few_times_a_second_and_wiped_at_the_end()
    {
        double now = 0;
        var terminal = new StringWriter();
        var progress = new SimProgress(terminal, "sweep", 10, () => now);
        for (int i = 0; i < 10; i++)
        {
            // Draws fall at 0.1, 0.4, 0.7 and 1.0 s, since 0.3 s is only 0.2 s after the first. At
            // 0.7 s the 0.3 s left shows as 1 s: it is rounded up.
            now += 0.1;
            progress.Done();
        }
        progress.Finish();

        string[] draws = terminal.ToString().Split('\r', StringSplitOptions.RemoveEmptyEntries);
        // At once, then at most every 0.25 s, and the last attempt; then one blank line over the longest one drawn.
        Assert.Equal(["sweep: 1/10 attempts, 10.0/s, 1 s left", "sweep: 4/10 attempts, 10.0/s, 1 s left",
            "sweep: 7/10 attempts, 10.0/s, 1 s left", "sweep: 10/10 attempts, 10.0/s, 0 s left"], draws[..^1]);
        Assert.True(string.IsNullOrWhiteSpace(draws[^1]) && draws[^1].Length >= draws[0].Length, $"last write '{draws[^1]}'");
    }

    [Fact]
    public void A_sweep_whose_output_is_captured_prints_its_report_and_no_progress()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = SimCommand.Run(["--level", "0", "--sweep-release", "1.50:1.55:0.0166", "--flip-start", "0.1", "--flip-end", "1.1"], output, error);
        Assert.True(exit == 0, $"exit {exit}: {error}");
        Assert.Equal("", error.ToString());
        Assert.StartsWith("{", output.ToString().TrimStart());
    }
}
