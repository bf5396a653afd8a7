/*
 * Starts the program as a separate process through ProgramProcess and judges it from outside: by
 * exit status, by its two output streams and by the log and map files it leaves. Each test works
 * in its own temporary folder and passes a store below it, so the runs do not touch a user's data.
 * A wait that exceeds its limit yields null or false, which fails the assertion instead of hanging
 * the test. The game variables are disposed when the test method ends, which kills a process still
 * running before the class deletes the folder.
 */
using Xunit;
using Zub.Desktop.Tests.Load;

namespace Zub.Desktop.Tests.Run;

/// <summary>The executable as a script or a terminal sees it: started as a process, stopped by signals, published elsewhere.</summary>
public sealed class ProgramProcessTests : IDisposable
{
    // One generous outer time-out: a headless run of a few hundred frames takes seconds on a quiet machine.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-process-" + Guid.NewGuid().ToString("N"));

    public ProgramProcessTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Only the path is made here; it reaches the program as --store-dir.
    /// </summary>
    private string Store => Path.Combine(root, "store");

    /// <summary>
    /// The statuses follow the shell's convention of 128 plus the signal number: INT is 2 and gives
    /// 130, TERM is 15 and gives 143.
    /// </summary>
    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    public void A_stop_signal_walks_the_quit_road_and_stops_the_host(string signal, int status)
    {
        string saved = Path.Combine(root, "saved.json");
        // No --frames is passed, so the run is not bounded by a frame count and the signal is what
        // ends it.
        using var game = new ProgramProcess(ProgramProcess.Program, root,
            "--headless", "--map", HarnessRunTests.Sample("playable_small.json"), "--mode", "edit", "--save-to", saved, "--store-dir", Store);
        // The signal must reach a module that is already running, not a process still starting up.
        // The wait also gives false when the process ends early, and the message then shows what
        // it printed.
        Assert.True(game.WaitForOutput("desktop host: the module shows its first frame", Limit), game.Output + game.Errors);

        game.Signal(signal);

        // WaitForExit also waits for the redirected streams to reach their end, so the checks of
        // Output below see the complete text.
        Assert.Equal(status, game.WaitForExit(Limit));
        Assert.Contains("LoadSaveController Quit", File.ReadAllText(LogFile));
        Assert.Contains("desktop host: the module asked to exit", game.Output);
        Assert.Contains("desktop host: stopped", game.Output);
        Assert.True(File.Exists(saved), "the quit road writes the harness's map");
        Assert.Empty(game.FailureLines);
    }

    /// <summary>
    /// The name of the first log slot; a second run open on the same store at the same time would
    /// write to another file.
    /// </summary>
    private string LogFile => Path.Combine(Store, "data", TerminalLog.FileName);

    // The game's own progress lines, which say nothing a user can act on.
    private static readonly string[] DebugLines =
        ["Orbix==== 开始进入Orbix项目中", "Orbix==== 进入游戏编辑器------", "Orbix==json==parser.ParseAndBuild123123(json)", "SetModle : ", "父节点是自己", "Native json:{"];

    /// <summary>
    /// Runs the same arguments twice: without --debug the trace lines must be in the log file but
    /// not on standard output, with it they must appear on standard output too.
    /// </summary>
    [Fact]
    public void A_normal_start_keeps_the_debug_log_in_the_data_folder_and_shows_it_only_with_debug()
    {
        string[] args = ["--headless", "--frames", "90", "--map", HarnessRunTests.Sample("props_tour.json"), "--mode", "guest", "--store-dir", Store];
        // Both runs share one store and a later run replaces the log, so the first log is read
        // inside this block, before the second start.
        using (var plain = new ProgramProcess(ProgramProcess.Program, root, args))
        {
            Assert.Equal(0, plain.WaitForExit(Limit));
            Assert.Empty(plain.FailureLines);
            Assert.DoesNotContain("physics is falling behind", plain.Output + plain.Errors);
            Assert.All(DebugLines, line => Assert.DoesNotContain(line, plain.Output));
            Assert.Contains("desktop host: the module shows its first frame", plain.Output);
            string log = File.ReadAllText(LogFile);
            Assert.All(DebugLines, line => Assert.Contains(line, log));
            Assert.Contains("OfflineRes OnGetJsonSuccess:{\"stid\"", log);
        }
        using var debug = new ProgramProcess(ProgramProcess.Program, root, [.. args, "--debug"]);
        Assert.Equal(0, debug.WaitForExit(Limit));
        Assert.All(DebugLines, line => Assert.Contains(line, debug.Output));
        Assert.Contains("OfflineRes OnGetJsonSuccess:{\"stid\"", debug.Output);
        Assert.DoesNotContain("[Error] Orbix", debug.Output + debug.Errors);
    }

    [Fact]
    public void An_online_start_keeps_the_room_and_network_trace_in_the_log_file()
    {
        // The port is picked when the test runs and handed over with --room-port, so no fixed
        // number has to be free on the machine.
        int port = Zub.RoomService.Hosting.FreePorts.PickPair();
        using var game = new ProgramProcess(ProgramProcess.Program, root,
            "--headless", "--frames", "240", "--map", HarnessRunTests.Sample("playable_small.json"), "--mode", "play",
            "--room-mode", "0", "--uid", "alice", "--nick", "Alice", "--room-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--store-dir", Store);
        Assert.Equal(0, game.WaitForExit(Limit));
        Assert.Empty(game.FailureLines);
        // The trace must be absent here and present in the log below; checking only one side would
        // miss a line sent to the wrong place.
        Assert.DoesNotContain("socket1", game.Output);
        Assert.Contains("desktop host: started the room service", game.Output);
        string log = File.ReadAllText(LogFile);
        Assert.Contains("ClientMgr EnterRoom Success", log);
        Assert.Contains("socket1 on connect", log);
    }

    [Fact]
    public void A_display_that_does_not_answer_ends_the_run_with_the_no_display_status()
    {
        // Nothing listens on this display: the run must say so instead of dying in the graphics driver.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":4987", ["WAYLAND_DISPLAY"] = null };
        // The null entry removes WAYLAND_DISPLAY from the child's environment, so :4987 is the
        // only display it is offered. Leaving out --headless makes the run need one.
        using var game = new ProgramProcess(ProgramProcess.Program, root, env, "--demo", "--frames", "1");
        Assert.Equal(DesktopRunner.NoDisplayExitCode, game.WaitForExit(Limit));
        Assert.Contains("zub: the display :4987 does not answer", game.Errors);
    }

    [Fact]
    public void A_published_program_finds_its_content_from_another_folder()
    {
        string repo = RepositoryRoot();
        string published = Path.Combine(root, "published");
        // Published from the build these tests run on (bin/CONFIGURATION/FRAMEWORK/), without building again.
        string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        // For tests running from bin/Release/FRAMEWORK/ the configuration is Release. With
        // --no-build the command fails if that build is missing, and the assertion below then
        // shows its log.
        var info = new System.Diagnostics.ProcessStartInfo("dotnet", ["publish", Path.Combine(repo, "src", "Zub.Desktop"), "-c", configuration, "--no-build", "-o", published, "-nologo", "-v", "q"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using (var p = System.Diagnostics.Process.Start(info)!)
        {
            // The streams are read before the wait, since a child blocked on a full pipe that
            // nobody reads would not exit.
            string log = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, log);
        }
        // Neither the published folder nor the repository is the working directory, so content
        // looked up relative to it would not be found.
        string elsewhere = Path.Combine(root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string saved = Path.Combine(elsewhere, "saved.json");
        // The relative --save-to must resolve against the working directory, which is where the
        // absolute path in saved points.
        using var game = new ProgramProcess(Path.Combine(published, "Zub.Desktop.dll"), elsewhere,
            "--headless", "--frames", "120", "--map", HarnessRunTests.Sample("playable_small.json"), "--save-to", "saved.json", "--store-dir", Store);
        Assert.Equal(0, game.WaitForExit(Limit));
        Assert.Empty(game.FailureLines);
        Assert.True(File.Exists(saved), "the map was not built: " + game.Output);
    }

    [Fact]
    public void The_play_script_keeps_the_callers_folder_runs_headless_and_skips_an_unneeded_build()
    {
        string script = Path.Combine(RepositoryRoot(), "scripts", "play");
        // Copied under a plain name so that --map can be relative too, which works only if the
        // script keeps the caller's folder.
        File.Copy(HarnessRunTests.Sample("playable_small.json"), Path.Combine(root, "my.json"));
        string[] args = ["--headless", "--frames", "120", "--map", "my.json", "--save-to", "out.json", "--store-dir", Store];
        // Both display variables are removed, so the run has to manage without any display.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        // This run may have to build first, hence a longer limit than the one for the second run.
        using (var first = new ProgramProcess(script, root, env, args))
            Assert.True(first.WaitForExit(TimeSpan.FromMinutes(5)) == 0, first.Output + first.Errors);
        Assert.True(File.Exists(Path.Combine(root, "out.json")), "the relative --save-to did not land in the caller's folder");

        // Without this the last assertion would pass on the file left by the first run.
        File.Delete(Path.Combine(root, "out.json"));
        using var second = new ProgramProcess(script, root, env, args);
        Assert.True(second.WaitForExit(Limit) == 0, second.Output + second.Errors);
        // This is the text a dotnet build prints when it finishes; its absence is taken as the
        // sign that no build ran.
        Assert.DoesNotContain("Build succeeded", second.Output);
        Assert.True(File.Exists(Path.Combine(root, "out.json")));
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries to the first one holding Zub.slnx; Parent is
        // null above the file system's root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zub.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Zub.slnx");
    }
}
