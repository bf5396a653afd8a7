/*
 * Calls Program.Main inside the test process with the console redirected, then checks the returned
 * status against the lines left on standard error: 1 for a run that failed, 64 for a command line
 * that cannot be used, 0 for the help text. Maps that do not load come from files under a
 * temporary folder or from small loopback servers made by Serve. The console writers and
 * RemoteGetter.TimeoutSeconds belong to the whole process, so RunMain puts the former back after
 * each call and Dispose the latter after each test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;
using Zub.Desktop.Tests.Load;
using Zub.Game;

namespace Zub.Desktop.Tests.Run;

/// <summary>Exit statuses a script can trust, each failure told in one line on standard error.</summary>
public sealed class ExitStatusTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-status-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read while the instance is built, before a test body can change the static value; Dispose
    /// writes it back.
    /// </summary>
    private readonly double timeout = RemoteGetter.TimeoutSeconds;

    public ExitStatusTests()
    {
        Directory.CreateDirectory(root);
        HarnessRunTests.Fresh();
    }

    public void Dispose()
    {
        RemoteGetter.TimeoutSeconds = timeout;
        HarnessRunTests.Fresh();
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>Runs the program's entry point; its status, and the lines it wrote on standard error and output.</summary>
    private static (int status, string[] errors, string output) RunMain(params string[] args)
    {
        var errors = new StringWriter();
        var output = new StringWriter();
        var (oldError, oldOut) = (Console.Error, Console.Out);
        Console.SetError(errors);
        Console.SetOut(output);
        // The tuple is evaluated from left to right, so both writers are read only after Main has
        // returned.
        try { return (Program.Main(args), Lines(errors), output.ToString()); }
        finally
        {
            Console.SetError(oldError);
            Console.SetOut(oldOut);
        }
    }

    /// <summary>
    /// Entries are trimmed before empty ones are dropped, so "zub: a\r\n\r\n" gives the single line
    /// "zub: a".
    /// </summary>
    private static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>A loopback server that answers every request with <paramref name="answer"/>, or never when it is null.</summary>
    internal static TcpListener Serve(string? answer)
    {
        // Port 0 lets the system choose a free port; Address reads the chosen number back, so it
        // needs a started listener.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(async () =>
        {
            var held = new List<TcpClient>();
            try
            {
                // The loop has no exit of its own: when the caller disposes the listener, the
                // pending accept throws, the filter below swallows it and the held clients are
                // closed.
                while (true)
                {
                    var client = await listener.AcceptTcpClientAsync();
                    held.Add(client);
                    // The client stays connected and unanswered, so the request can end only by
                    // the caller's own time-out.
                    if (answer == null) continue;
                    var stream = client.GetStream();
                    _ = await stream.ReadAsync(new byte[4096]);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
                    client.Close();
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException) { }
            finally { foreach (var c in held) c.Dispose(); }
        });
        return listener;
    }

    internal static string Address(TcpListener l) => $"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}/map.json";

    /// <summary>
    /// The first value is a key that the test turns into a real path or address; the second is a
    /// phrase its error line must contain.
    /// </summary>
    public static TheoryData<string, string> Maps => new()
    {
        { "missing file", "no map document at" },
        { "refused address", "map download failed" },
        { "404", "map download failed" },
        { "time-out", "map download failed" },
        { "empty text", "could not be built" },
        { "no map text", "could not be built" },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_map_that_does_not_load_ends_the_run_with_a_failure_and_one_line(string kind, string reason)
    {
        // Keeps the case of the silent server short.
        RemoteGetter.TimeoutSeconds = 1;
        using var notFound = Serve("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        using var silent = Serve(null);
        string map = kind switch
        {
            "missing file" => Path.Combine(root, "none.json"),
            "refused address" => "http://127.0.0.1:1/map.json",
            "404" => Address(notFound),
            "time-out" => Address(silent),
            "empty text" => Write("empty.json", ""),
            _ => Write("words.json", "these are words, not a map"),
        };

        var (status, errors, _) = RunMain("--headless", "--frames", "900", "--map", map, "--store-dir", Path.Combine(root, "store"));

        Assert.Equal(1, status);
        // Other lines may stand on standard error here; exactly one must begin with "zub:".
        var verdict = Assert.Single(errors, l => l.StartsWith("zub:", StringComparison.Ordinal));
        Assert.StartsWith("zub: the map did not load: ", verdict);
        Assert.Contains(reason, verdict);
    }

    private string Write(string name, string text)
    {
        string path = Path.Combine(root, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// No folder can be created under /proc, whatever rights the user has, so these paths stay
    /// unwritable. The arguments leave out --headless because together with --screenshot it is a
    /// usage error, which would give 64 instead of 1.
    /// </summary>
    [Theory]
    [InlineData("--save-to", "/proc/no-such-folder/map.json", "--save-to /proc/no-such-folder/map.json cannot be written")]
    [InlineData("--screenshot", "/proc/no-such-folder/shot.png", "--screenshot /proc/no-such-folder/shot.png cannot be written")]
    public void A_file_that_cannot_be_written_fails_before_the_run(string option, string file, string line)
    {
        var (status, errors, _) = RunMain("--frames", "2", "--demo", option, file);
        Assert.Equal(1, status);
        Assert.StartsWith("zub: " + line, Assert.Single(errors));
    }

    /// <summary>
    /// One frame is too few for the sample map to be built, so there is nothing to save: the run
    /// must report that and leave no file behind.
    /// </summary>
    [Fact]
    public void A_map_not_built_by_the_end_of_the_run_is_a_failure_of_its_save_to()
    {
        string saved = Path.Combine(root, "saved.json");
        var (status, errors, _) = RunMain("--headless", "--frames", "1", "--map", HarnessRunTests.Sample("playable_small.json"), "--save-to", saved, "--store-dir", Path.Combine(root, "store"));
        Assert.Equal(1, status);
        Assert.Equal($"zub: map not written to {saved}: no map was built", Assert.Single(errors));
        Assert.False(File.Exists(saved));
    }

    [Theory]
    [InlineData("--frame", "10")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--headless=yes")]
    [InlineData("--published=1")]
    [InlineData("stray")]
    [InlineData("--room-mode")]
    [InlineData("--map-type=two")]
    [InlineData("--mode=sideways")]
    public void A_bad_command_line_is_a_usage_error_before_anything_runs(params string[] args)
    {
        // Assert.Single without a filter below means that the complaint is the only line on
        // standard error.
        var (status, errors, _) = RunMain(args);
        Assert.Equal(64, status);
        Assert.StartsWith("zub: ", Assert.Single(errors));
    }

    [Fact]
    public void Help_prints_the_usage_and_every_option_it_names_is_known()
    {
        var (status, errors, output) = RunMain("--help");
        Assert.Equal(0, status);
        Assert.Empty(errors);
        Assert.StartsWith("usage: scripts/play", output);
        // The check goes from this fixed list to the usage text, so a new option is covered only
        // once it is added here.
        foreach (var option in new[] { "--frames", "--screenshot", "--headless", "--demo", "--debug", "--map", "--mode", "--save-to", "--bake-bundle", "--host-settings" })
            Assert.Contains(option, output);
    }
}
