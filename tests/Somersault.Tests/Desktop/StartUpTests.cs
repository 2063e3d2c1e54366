/*
 * Runs the built program with bad surroundings or arguments and checks its exit code, its error
 * text and that the player's files are untouched. Each test gets its own temporary folder, because
 * xUnit makes a new instance per test and calls Dispose after it. All but the last run under
 * ProgramFact and need no display; the last plays some frames in a window.
 */
namespace Somersault.Tests.Desktop;

public sealed class StartUpTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("somersault-start-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [ProgramFact]
    public void Without_a_display_the_program_says_so_instead_of_crashing()
    {
        GameProgram.Result result = GameProgram.RunWithDisplay(_folder, "", "--scene", "demo", "--exit-after", "1");
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("DISPLAY is not set", result.Error);
    }

    [ProgramFact]
    public void An_unknown_scene_or_a_bad_script_is_one_message_and_exit_code_2()
    {
        GameProgram.Result scene = GameProgram.Run(_folder, "--scene", "nowhere");
        Assert.Equal(2, scene.ExitCode);
        Assert.Contains("no scene named 'nowhere'", scene.Error);

        string script = Path.Combine(_folder, "bad.txt");
        File.WriteAllText(script, "frames 3\njump 2\n");
        GameProgram.Result bad = GameProgram.Run(_folder, "--script", script);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("line 2", bad.Error);
        // Empty entries are dropped so the final newline doesn't count; a stack trace would add
        // lines and fail here.
        Assert.Single(bad.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [ProgramFact]
    public void A_named_file_that_is_not_a_progress_file_is_refused_with_exit_code_2_and_left_as_it_is()
    {
        string notes = Path.Combine(_folder, "notes.txt");
        File.WriteAllText(notes, "shopping: eggs, milk\n");

        // The display is empty here too, yet exit code 2 is expected rather than the missing
        // display's 1, so the file has to be refused before the display is looked for.
        GameProgram.Result result = GameProgram.RunWithDisplay(_folder, "", "--settings", notes, "--scene", "demo", "--exit-after", "1");

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("is not a progress file", result.Error);
        Assert.Equal("shopping: eggs, milk\n", File.ReadAllText(notes));
        // Neither the original nor a renamed copy marked as damaged may show that the program
        // touched the file.
        Assert.DoesNotContain(Directory.GetFiles(_folder), f => f.Contains(".damaged-", StringComparison.Ordinal));
    }

    [ProgramFact]
    public void A_second_copy_on_the_same_progress_file_is_told_so_and_leaves_it_alone()
    {
        string progress = Path.Combine(_folder, "progress.json");
        File.WriteAllText(progress, "{\"levelReached\": 4}");
        // Stays open until the method ends, so this process is the first copy while the program
        // runs, and it is released before Dispose deletes the folder.
        using var first = new Somersault.Engine.Settings.FileSettingsStore(progress, new Somersault.Engine.EngineLog(null));

        GameProgram.Result result = GameProgram.RunWithDisplay(_folder, "", "--settings", progress, "--scene", "demo", "--exit-after", "1");

        Assert.Equal(1, result.ExitCode);
        // A missing display also exits with 1, so only this message shows that the run stopped for
        // the right reason.
        Assert.Contains("another copy of Somersault is already running", result.Error);
        Assert.Equal("{\"levelReached\": 4}", File.ReadAllText(progress));
    }

    [ProgramFact]
    public void A_progress_path_whose_bytes_are_not_UTF8_is_refused_not_turned_into_another_file()
    {
        // The runtime reads such bytes as U+FFFD; a path that holds it names a file the player never named.
        GameProgram.Result result = GameProgram.RunWithDisplay(_folder, "", "--settings", Path.Combine(_folder, "caf\uFFFD.json"), "--exit-after", "1");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("not valid UTF-8", result.Error);
        Assert.Empty(Directory.GetFiles(_folder, "caf*"));
    }

    [WindowFact]
    public void A_save_folder_variable_naming_a_plain_file_is_named_and_the_game_plays_on_saving_nothing()
    {
        string file = Path.Combine(_folder, "data");
        File.WriteAllText(file, "mine\n");
        // No --settings is passed, so the save place has to come from the environment.
        GameProgram.Result result = GameProgram.Run(_folder, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = file, ["SOMERSAULT_SETTINGS"] = null },
            "--no-ads", "--exit-after", "20");

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Error}");
        Assert.Contains($"Progress can't be saved: {file} is a file, not a folder", result.Error);
        Assert.Equal("mine\n", File.ReadAllText(file));
        // Being unable to save must not make the game quietly put its progress elsewhere in the
        // test's folder.
        Assert.False(File.Exists(Path.Combine(_folder, "somersault", "progress.json")));
        Assert.False(File.Exists(Path.Combine(_folder, "progress.json")));
    }
}
