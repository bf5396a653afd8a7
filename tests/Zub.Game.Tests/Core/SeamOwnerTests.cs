using System.Text.RegularExpressions;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Core;

/// <summary>
/// A seam that the game asks for and nothing in the game registers makes every call through it do
/// nothing, silently, in the player's game: such seams are found here from the sources themselves.
/// </summary>
public sealed class SeamOwnerTests
{
    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zub.slnx"))) return Path.Combine(dir.FullName, "src");
        throw new DirectoryNotFoundException("Zub.slnx");
    }

    // Seams that only a test fills in on purpose: the game makes its own room client through its factory.
    private static readonly HashSet<string> TestOnly = ["IRoomClient"];

    [Fact]
    public void Every_seam_the_game_asks_for_has_an_owner_that_registers_it()
    {
        var asked = new SortedSet<string>();
        var owned = new HashSet<string>();
        foreach (var file in Directory.EnumerateFiles(SourceRoot(), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            string text = File.ReadAllText(file);
            foreach (Match m in Regex.Matches(text, @"Seams\.(?:Get|Peek)<([A-Za-z_]+)>")) asked.Add(m.Groups[1].Value);
            foreach (Match m in Regex.Matches(text, @"\.Register<([A-Za-z_]+)>")) owned.Add(m.Groups[1].Value);
        }
        Assert.NotEmpty(asked);
        var unowned = asked.Where(s => !owned.Contains(s) && !TestOnly.Contains(s)).ToList();
        Assert.True(unowned.Count == 0, "seams nothing registers: " + string.Join(", ", unowned));
    }

    [Fact]
    public void A_strict_table_fails_loudly_on_a_seam_nothing_registered()
    {
        var table = new SeamTable { FailOnMissing = true };
        var e = Assert.Throws<InvalidOperationException>(() => table.Get<IDisposable>());
        Assert.Contains("IDisposable", e.Message);
        Assert.Null(table.Peek<IDisposable>());
    }
}
