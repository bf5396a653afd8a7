/*
 * Starts the game as a process of its own and compares what it prints with the log file under the
 * store's data folder. The static state of the game ends with that process, so these tests need no
 * HarnessRunTests.Fresh. Both read the log only after the process has exited.
 */
using Xunit;
using Zub.Desktop.Tests.Run;

namespace Zub.Desktop.Tests.Load;

/// <summary>What the terminal and the log file get of a map that does not load and of the host's own progress.</summary>
public sealed class LoadFailureLogTests : IDisposable
{
    /// <summary>
    /// Applies to each wait separately, not to a whole test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string root = Directory.CreateTempSubdirectory("zub-load-log-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private string Store => Path.Combine(root, "store");

    private string LogFile => Path.Combine(Store, "data", TerminalLog.FileName);

    [Fact]
    public void A_truncated_map_is_one_line_on_the_terminal_and_its_causes_are_in_the_log_file()
    {
        string map = Path.Combine(root, "truncated.json");
        string whole = File.ReadAllText(HarnessRunTests.Sample("playable_small.json"));
        // Half of the text leaves the JSON's outer object unclosed, so it can no longer be parsed.
        File.WriteAllText(map, whole[..(whole.Length / 2)]);

        using var game = new ProgramProcess(ProgramProcess.Program, root, "--headless", "--frames", "900", "--map", map, "--store-dir", Store);

        Assert.Equal(1, game.WaitForExit(Limit));
        // Blank lines are dropped first; Single then fails on a second line as well as on none.
        string line = Assert.Single(game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("zub: the map did not load: the map document could not be built: ", line);
        Assert.DoesNotContain("[Error]", game.Output);
        Assert.DoesNotContain("SavingParser", game.Output + game.Errors);
        string log = File.ReadAllText(LogFile);
        Assert.Contains("SavingParser ParseAndBuild error: ", log);
        Assert.Contains("LoadSaveController: the map document could not be built", log);
    }

    [Fact]
    public void The_hosts_social_state_line_goes_to_the_log_file_only()
    {
        using var game = new ProgramProcess(ProgramProcess.Program, root,
            "--headless", "--map", HarnessRunTests.Sample("playable_small.json"), "--mode", "guest", "--store-dir", Store);
        // The signal is held back until the first frame is reported, so that it interrupts a
        // running game and not its start.
        Assert.True(game.WaitForOutput("desktop host: the module shows its first frame", Limit), game.Output + game.Errors);

        game.Signal("INT");

        // 130 is 128 plus 2, the number of the interrupt signal.
        Assert.Equal(130, game.WaitForExit(Limit));
        Assert.Contains("desktop host: social state {", File.ReadAllText(LogFile));
        Assert.DoesNotContain("social state", game.Output + game.Errors);
    }
}
