/*
 * Checks the sounds made in code from two sides: the raw samples of the looping clips, and the
 * lookups that turn a game name into a clip. The theory builds its clip names from the
 * configuration dictionaries plus "fly", so a music state or ambient event added there is tested
 * without a change here. The fact asks the bank, the music board library and the step library,
 * which it reaches through GameSounds.Current.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Audio;

/// <summary>The game's sounds made in code: every name the game uses has one, and loops join without a click.</summary>
public sealed class GameSoundsTests
{
    public static TheoryData<string> Loops()
    {
        var d = new TheoryData<string>();
        foreach (var state in GameConfig.bgmEventDict.Values) d.Add("bgm_" + state);
        foreach (var ev in GameConfig.ambientEventDict.Values) d.Add("amb_" + ev);
        d.Add("fly");
        return d;
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_joins_its_end_to_its_start_as_smoothly_as_it_moves_inside(string name)
    {
        var clip = GameSounds.Current.Clip(name)!;
        var s = clip.Samples;
        Assert.InRange(clip.length, 3f, 30f);
        // The largest step between neighbouring samples, and the step over the seam.
        int inside = 0;
        long sum = 0;
        for (int i = 1; i < s.Length; i++)
        {
            int step = Math.Abs(s[i] - s[i - 1]);
            inside = Math.Max(inside, step);
            // The cast picks the int overload of Math.Abs; the overloads for narrower signed types
            // throw on their minimum value.
            sum += Math.Abs((int)s[i]);
        }
        // Looped playback steps from the last sample straight to the first. For samples 0, 3, 5, 2
        // the inner steps are 3, 2, 3 and the seam is 2, which passes.
        int seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= inside, $"{name}: seam {seam} > largest inner step {inside}");
        // Integer division gives the mean loudness rounded down, so a mean of 300 still fails.
        Assert.True(sum / s.Length > 300, $"{name} is too quiet to hear");
    }

    [Fact]
    public void Every_name_the_game_plays_has_a_sound()
    {
        var bank = GameSounds.Current.Bank();
        foreach (var name in new[] { SoundNames.Fly, SoundNames.Jump, SoundNames.DefaultAmbient, SoundNames.Footstep, SoundNames.Landing }
                     .Concat(GameConfig.ambientEventDict.Values))
        {
            Assert.True(bank.TryGet(name, out var ev), name);
            Assert.NotNull(ev.Resolve(null));
        }
        Assert.True(bank.TryGet(SoundNames.MusicLoop, out var music));
        foreach (var state in GameConfig.bgmEventDict.Values) Assert.NotNull(music.Resolve(state));
        Assert.True(bank.TryGet(SoundNames.Footstep, out var steps));
        // Two surfaces sharing one clip would make the distinct count smaller than the surface
        // count.
        Assert.Equal(SoundNames.Surfaces.Count, SoundNames.Surfaces.Select(s => steps.Resolve(s)!.name).Distinct().Count());

        var board = GameSounds.Current.MusicBoardLibrary();
        Assert.Equal(36, board.Size());
        Assert.All(Enumerable.Range(1, 36), i => Assert.NotNull(board.GetValueByName("mboard_" + i)));
        Assert.All(SoundNames.InterfaceSounds, n => Assert.NotNull(GameSounds.Current.StepLibrary().GetValueByName(n)));
    }
}
