/*
 * Checks how the desktop program turns its arguments into options, or into printed text and an
 * exit code. The Parse helper hands DesktopCommandLine two string writers, so a test sees what
 * would be printed together with the parsed result. Options is null when the program should stop
 * instead of starting, and ExitCode then tells how it ended: 0 after the version or the help, 2
 * after a bad argument. Some cases touch the file system, because the parser refuses scripts,
 * level files and folders that do not exist.
 */
using Somersault.Desktop.Hosting;

namespace Somersault.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// Output and error stay apart because a test often needs one of them to be empty; new writers
    /// on each call keep one parse out of the next one's text.
    /// </summary>
    private static (ParsedCommandLine Parsed, string Output, string Error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        ParsedCommandLine parsed = DesktopCommandLine.Parse(args, output, error);
        return (parsed, output.ToString(), error.ToString());
    }

    [Fact]
    public void No_arguments_start_the_start_scene_with_remembered_window_settings()
    {
        DesktopOptions options = Parse().Parsed.Options!;
        Assert.Null(options.Level);
        Assert.Null(options.Scene);
        // Null means the argument was not given, which leaves the choice to the remembered
        // settings. It differs from false, which --windowed gives.
        Assert.Null(options.Fullscreen);
        Assert.Null(options.Size);
        Assert.Empty(options.Screenshots);
    }

    [Fact]
    public void Version_prints_the_built_version_and_exits_without_starting()
    {
        (ParsedCommandLine parsed, string output, string error) = Parse("--version");
        Assert.Null(parsed.Options);
        Assert.Equal(0, parsed.ExitCode);
        // Equality, not Contains: a script reading the version gets that one line and nothing
        // around it.
        Assert.Equal(AppVersion.Text + Environment.NewLine, output);
        Assert.Empty(error);
        // Set from the repository by the build: a release tag's numbers, or the 0.1.0-dev form, never the
        // build tools' own default.
        Assert.Matches(@"^[0-9]+\.[0-9]+\.[0-9]+([-+][0-9A-Za-z.+-]+)?$", AppVersion.Text);
        Assert.NotEqual("1.0.0", AppVersion.Text);

        (ParsedCommandLine withOthers, _, string refused) = Parse("--version", "--level", "3");
        // --version has to stand alone; even valid options beside it make a usage error.
        Assert.Equal(DesktopCommandLine.UsageError, withOthers.ExitCode);
        Assert.Contains("--version", refused);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // GetTempFileName creates an empty file, which is enough here: the parser accepts it as a
        // script and, further down, as a level file, so it looks at presence and not content.
        string script = Path.GetTempFileName();
        try
        {
            // The path ends in a separator, so folder + "a.png" is a whole file name. On Windows
            // it also holds a colon, so a screenshot value has to be split at its first one.
            string folder = Path.GetTempPath();
            DesktopOptions o = Parse("--level", "27", "--settings", "p.json", "--no-ads", "--fullscreen", "--size", "800x600",
                "--script", script, "--screenshot", $"3:{folder}a.png", "--screenshot", $"10:{folder}b.png", "--exit-after", "12").Parsed.Options!;
            Assert.Equal(27, o.Level);
            // The settings path is kept as typed, while the script, screenshot and level paths
            // below come back as full paths.
            Assert.Equal("p.json", o.SettingsPath);
            Assert.True(o.NoAds);
            Assert.True(o.Fullscreen);
            Assert.Equal((800, 600), o.Size);
            Assert.Equal(Path.GetFullPath(script), o.ScriptPath);
            // A repeated --screenshot adds to the list in the order given instead of replacing the
            // earlier one.
            Assert.Equal([new ScreenshotRequest(3, Path.GetFullPath(folder + "a.png")), new ScreenshotRequest(10, Path.GetFullPath(folder + "b.png"))], o.Screenshots);
            Assert.Equal(12, o.ExitAfter);
            Assert.False(Parse("--windowed", "--scene", "demo").Parsed.Options!.Fullscreen);
            DesktopOptions own = Parse("--level-file", script, "--levels", folder).Parsed.Options!;
            Assert.Equal((Path.GetFullPath(script), Path.GetFullPath(folder)), (own.LevelFile, own.LevelsDirectory));
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>
    /// Each row breaks one rule: a value out of range or malformed, a missing file or folder, a
    /// missing value, an unknown option, or two options that contradict each other. Level 28 is
    /// just past the 27 read above. /dev/null exists on Unix systems, so its rows fail there for
    /// the conflict and not for a missing file.
    /// </summary>
    [Theory]
    [InlineData("--level", "28")]
    [InlineData("--level", "-1")]
    [InlineData("--level", "two")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "0x720")]
    [InlineData("--size", "1280x720x3")]
    [InlineData("--exit-after", "0")]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--screenshot", "x:shot.png")]
    [InlineData("--screenshot", "5:/no/such/folder/shot.png")]
    [InlineData("--script", "/no/such/script.txt")]
    [InlineData("--scene", " ")]
    [InlineData("--windowed", "--fullscreen")]
    [InlineData("--level", "3", "--scene", "demo")]
    [InlineData("--frobnicate")]
    [InlineData("--level")]
    [InlineData("--level-file", "/no/such/level.json")]
    [InlineData("--levels", "/no/such/folder")]
    [InlineData("--level-file", "/dev/null", "--level", "3")]
    [InlineData("--level-file", "/dev/null", "--scene", "demo")]
    public void A_bad_option_or_value_is_one_message_and_exit_code_2(params string[] args)
    {
        (ParsedCommandLine parsed, string output, string error) = Parse(args);
        Assert.Null(parsed.Options);
        Assert.Equal(2, parsed.ExitCode);
        Assert.Equal("", output);
        // Dropping empty entries ignores the final line end, so exactly one line of text must
        // remain.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("somersault: ", error);
    }

    [Fact]
    public void Help_explains_every_option_and_exits_0()
    {
        (ParsedCommandLine parsed, string output, _) = Parse("--help");
        Assert.Null(parsed.Options);
        Assert.Equal(0, parsed.ExitCode);
        foreach (string option in new[] { "--level", "--settings", "--no-ads", "--windowed", "--fullscreen", "--size", "--script", "--screenshot", "--exit-after", "--scene" })
            Assert.Contains(option, output);
        // The other commands of the program, each on a line of its own under the commands.
        string commands = output[output.IndexOf("Commands:", StringComparison.Ordinal)..];
        // The pattern wants the command's name first on an indented line, so the word "level"
        // inside an option's text cannot satisfy the check for the level command.
        Assert.Matches(@"\n\s+sim\s+Play a level headless", commands);
        Assert.Matches(@"\n\s+replay\s+Play a replay file", commands);
        Assert.Matches(@"\n\s+level\s+Rewrite level files", commands);
    }
}
