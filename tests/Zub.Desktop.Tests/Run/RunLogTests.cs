/*
 * Checks that logs sharing one folder stay apart, first with TerminalLog objects in this process,
 * then with two real program windows on one store. In both, the order of opening decides the file:
 * the first gets the plain path, the second the one from SlotPath(path, 2). A slot is free again
 * once its holder is disposed, and the next log to take it starts the file afresh.
 */
using Xunit;
using Zub.Desktop.Tests.Load;

namespace Zub.Desktop.Tests.Run;

/// <summary>Every run of one data folder writes its own log, from its first line to its last.</summary>
public sealed class RunLogTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-run-log-" + Guid.NewGuid().ToString("N"));

    public RunLogTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_second_log_of_one_folder_goes_beside_the_first_and_a_slot_that_is_let_go_is_taken_again()
    {
        // The data folder does not exist yet, so the test relies on OpenFile to create it.
        string path = Path.Combine(root, "data", TerminalLog.FileName);
        var first = new TerminalLog(false, TextWriter.Null, TextWriter.Null);
        // Only the second log gets a readable writer, because it is the one that must announce its
        // different path.
        var told = new StringWriter();
        var second = new TerminalLog(false, told, TextWriter.Null);
        first.OpenFile(path);
        first.Write(Engine.EngineLog.Level.Info, "first starts");
        second.OpenFile(path);
        second.Write(Engine.EngineLog.Level.Info, "second starts");
        // The writes alternate while both logs are open, so a shared file would show up as mixed
        // or lost lines.
        first.Write(Engine.EngineLog.Level.Info, "first ends");
        second.Write(Engine.EngineLog.Level.Info, "second ends");
        Assert.Equal((path, TerminalLog.SlotPath(path, 2)), (first.FilePath, second.FilePath));
        Assert.Contains("this window's log is " + TerminalLog.SlotPath(path, 2), told.ToString());
        // Letting go of the first slot is also what allows the third log below to take the plain
        // path.
        first.Dispose();
        second.Dispose();
        Assert.Equal(new[] { "first starts", "first ends" }, Lines(path));
        Assert.Equal(new[] { "second starts", "second ends" }, Lines(TerminalLog.SlotPath(path, 2)));

        // Once the first run is over its file is the next run's, replaced.
        using var third = new TerminalLog(false, TextWriter.Null, TextWriter.Null);
        third.OpenFile(path);
        third.Write(Engine.EngineLog.Level.Info, "third");
        Assert.Equal(path, third.FilePath);
        // The third log is still open, so its line must have reached the file without a Dispose.
        // Finding that line alone shows that the old content was replaced, not appended to.
        Assert.Equal(new[] { "third" }, Lines(path));
    }

    // The texts of a log's lines, without their time and level.
    private static string[] Lines(string path) =>
        Read(path).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..].TrimEnd('\r')).ToArray();

    /// <summary>
    /// Sharing for writing is needed because a log may still hold the file open; a stricter mode
    /// would clash with its handle.
    /// </summary>
    private static string Read(string path)
    {
        using var r = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return r.ReadToEnd();
    }

    [Fact]
    public void Two_windows_on_one_store_keep_their_own_logs_from_start_to_end()
    {
        string store = Path.Combine(root, "store");
        ProgramProcess Window(string uid) => new(ProgramProcess.Program, root, "--headless", "--mode", "edit", "--uid", uid,
            "--map", HarnessRunTests.Sample("playable_small.json"), "--store-dir", store);
        string one = Path.Combine(store, "data", TerminalLog.FileName), two = TerminalLog.SlotPath(one, 2);
        using var a = Window("window-one");
        // The first window must be up before the second starts, otherwise either could take the
        // plain path and the pairs checked below might be swapped.
        Assert.True(a.WaitForOutput("the module shows its first frame", Limit), a.Output + a.Errors);
        using var b = Window("window-two");
        Assert.True(b.WaitForOutput("the module shows its first frame", Limit), b.Output + b.Errors);
        // The first window ends while the second still runs, so its shutdown lines would show in
        // the other log if the two were mixed. The status is 128 plus 15, the number of TERM.
        a.Signal("TERM");
        Assert.Equal(143, a.WaitForExit(Limit));
        b.Signal("TERM");
        Assert.Equal(143, b.WaitForExit(Limit));

        foreach (var (log, mine, other) in new[] { (one, "window-one", "window-two"), (two, "window-two", "window-one") })
        {
            string text = Read(log);
            // The host's line may have at most two lines before it, which shows that the log was
            // kept from the start of the run.
            Assert.Contains(text.Split('\n').Take(3), l => l.Contains("desktop host: map host at", StringComparison.Ordinal));
            Assert.Contains(mine, text);
            Assert.DoesNotContain(other, text);
            // Exactly one stop line, which is also the last text, means that the file holds one
            // whole run.
            Assert.Single(text.Split('\n'), l => l.EndsWith("desktop host: stopped", StringComparison.Ordinal));
            Assert.EndsWith("desktop host: stopped", text.TrimEnd());
        }
    }
}
