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

    // Seams that only a test fills in on purpose: the game makes its own room client through its factory,
    // and its own voice sink (the speakers, or nothing where there are none).
    private static readonly HashSet<string> TestOnly = ["IRoomClient", "IVoiceSink"];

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

    private sealed class Music : IMapMusic
    {
        public int Started;
        public void PlayBGMusic() => Started++;
        public void StopMusicAndAmbient() { }
    }

    [Fact]
    public void In_a_test_run_a_game_call_through_a_seam_nobody_registered_fails_loudly_and_reaches_its_owner_once_there_is_one()
    {
        using var scope = World.BeginScope();
        var panel = new GameObject("PlayPanel").AddComponent<PlayPanel>();
        // Nothing set here: the test run itself makes every world's seams strict.
        var e = Assert.Throws<InvalidOperationException>(panel.PlayBGMusic);
        Assert.Contains(nameof(IMapMusic), e.Message);

        var music = new Music();
        Seams.Register<IMapMusic>(music);
        panel.PlayBGMusic();
        Assert.Equal(1, music.Started);
    }

    [Fact]
    public void In_the_players_game_a_seam_nobody_registered_does_nothing_and_says_so_once()
    {
        using var scope = World.BeginScope();
        var lines = new List<string>();
        EngineLog.Sink = (_, text) => lines.Add(text);
        var table = new SeamTable { FailOnMissing = false };
        Assert.Null(table.Get<IMapMusic>());
        Assert.Null(table.Get<IMapMusic>());
        Assert.Equal(["seam IMapMusic used before anything registered it; doing nothing"], lines);
    }
}
