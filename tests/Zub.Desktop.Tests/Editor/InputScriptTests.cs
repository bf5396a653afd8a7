/*
 * Pins down the format of input scripts and the way the --input option reports errors. Scripts are
 * parsed from text held in the tests, covering step order, field values and the line number in a
 * refusal. The last test goes through the option parser and then the runner, because a missing
 * file is reported by the run and not by the parsing of options.
 */
using System.Numerics;
using Xunit;

namespace Zub.Desktop.Tests.Editor;

public sealed class InputScriptTests
{
    [Fact]
    public void Steps_are_read_in_frame_order_keeping_the_files_order_within_a_frame()
    {
        // The frame 30 line stands after a frame 40 line to show the sorting, and the two frame 40
        // touches must keep their order: finger 0 is step 1 and finger 1 is step 2. The comment
        // and the blank line yield no steps.
        Assert.True(InputScript.TryParse("""
            # a comment
            40 touch 0 down 700 400
            30 key C

            40 touch 1 down 10.5 20
            41 touch 0 up 700 400
            42 text 小 屋
            """, out var script, out var error), error);
        Assert.Equal(new[] { (30, InputScript.Kind.Key), (40, InputScript.Kind.Down), (40, InputScript.Kind.Down), (41, InputScript.Kind.Up), (42, InputScript.Kind.Text) },
            script!.Steps.Select(s => (s.frame, s.kind)));
        // The text runs to the end of the line, inner space included.
        Assert.Equal("小 屋", script.Steps[4].key);
        Assert.Equal("C", script.Steps[0].key);
        Assert.Equal(new Vector2(10.5f, 20), script.Steps[2].position);
        Assert.Equal(1, script.Steps[2].finger);
    }

    /// <summary>
    /// The last case has a good first line, so the error must count lines and name 2.
    /// </summary>
    [Theory]
    [InlineData("0 key C", 1)]
    [InlineData("x key C", 1)]
    [InlineData("5 key", 1)]
    [InlineData("5 text", 1)]
    [InlineData("5 touch 0 press 1 2", 1)]
    [InlineData("5 touch 0 down 1", 1)]
    [InlineData("5 touch 0 down NaN 2", 1)]
    [InlineData("5 key C\n6 jump", 2)]
    public void A_bad_line_is_refused_with_its_number(string text, int line)
    {
        Assert.False(InputScript.TryParse(text, out _, out var error));
        Assert.StartsWith($"--input line {line}:", error);
    }

    [Fact]
    public void The_option_names_the_file_and_a_missing_file_stops_the_run_as_a_usage_error()
    {
        Assert.True(DesktopOptions.TryParse(new[] { "--input", "s.txt", "--frames", "2" }, out var o, out _));
        Assert.Equal("s.txt", o.Input);
        Assert.False(DesktopOptions.TryParse(new[] { "--input" }, out _, out var error));
        Assert.Contains("--input", error);

        var errors = new StringWriter();
        var missing = Path.Combine(Path.GetTempPath(), "zub-no-such-script-" + Guid.NewGuid().ToString("N"));
        DesktopOptions.TryParse(new[] { "--headless", "--demo", "--frames", "1", "--input", missing }, out var run, out _);
        Assert.Equal(RunOutcome.UsageError, DesktopRunner.Run(run, errors));
        Assert.Contains("--input", errors.ToString());
    }
}
