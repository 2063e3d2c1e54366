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
        Assert.Single(bad.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
