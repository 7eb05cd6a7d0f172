/*
 * Sends clip names and button presses to a started match and checks both the clip each audio
 * source ends up holding and the sounds the host really played. The two are separate: choosing a
 * clip goes on with sound off, while playing needs GameConstants.IsSoundEnabled. Each test notes
 * the length of Host.SoundsPlayed just before it acts and looks only at what was added after that,
 * so sounds from starting the match do not count.
 */
using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Match;

public sealed class SoundPlayerTests : MatchTest
{
    [Theory]
    [InlineData(true, "PlayShot", MatchArt.ClipBat, true)]
    [InlineData(true, "PopUpTone", MatchArt.ClipPopUpTone, true)]
    [InlineData(true, "PUSound", MatchArt.ClipPowerUp, true)]
    [InlineData(true, "BooSound", MatchArt.ClipBoo, true)]
    [InlineData(true, "ClapSound", MatchArt.ClipApplause, true)]
    [InlineData(true, "playshot", MatchArt.ClipApplause, true)]
    [InlineData(false, "PlayShot", MatchArt.ClipBat, false)]
    [InlineData(false, "Unknown", MatchArt.ClipApplause, false)]
    public void The_effects_player_selects_a_clip_by_exact_name_and_plays_only_while_sound_is_on(bool soundOn, string name, string clip, bool plays)
    {
        StartMatch();
        var source = World.Find(MatchNames.AudioManager)!.GetComponent<AudioSource>()!;
        // A known starting clip shows what an unmatched name does: "playshot" differs from
        // "PlayShot" in case alone, so the source keeps the applause and, with sound on, plays it.
        source.Clip = MatchArt.ClipApplause;
        GameConstants.IsSoundEnabled = soundOn;
        var played = Host.SoundsPlayed.Count;

        World.SendTo(MatchNames.AudioManager, "PlayClip", name);

        Assert.Equal(clip, source.Clip);
        Assert.Equal(plays ? [clip] : [], Host.SoundsPlayed.Skip(played));
    }

    /// <summary>
    /// The last row shows that the tune is switched even when sound is off, so the source already
    /// holds the right one though nothing is heard.
    /// </summary>
    [Theory]
    [InlineData(true, "BG_Intro", MatchArt.MusicMenu, true)]
    [InlineData(true, "BG_InGame", MatchArt.MusicMatch, true)]
    [InlineData(true, "Other", MatchArt.MusicMenu, true)]
    [InlineData(false, "BG_InGame", MatchArt.MusicMatch, false)]
    public void The_music_player_switches_tunes_by_name_and_plays_only_while_sound_is_on(bool soundOn, string name, string clip, bool plays)
    {
        StartMatch();
        var source = World.Find(MatchNames.BGMusic)!.GetComponent<AudioSource>()!;
        GameConstants.IsSoundEnabled = soundOn;
        var played = Host.SoundsPlayed.Count;

        World.SendTo(MatchNames.BGMusic, "PlayClip", name);

        Assert.Equal(clip, source.Clip);
        Assert.Equal(plays ? [clip] : [], Host.SoundsPlayed.Skip(played));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_button_press_clicks_only_while_sound_is_on(bool soundOn)
    {
        StartMatch();
        GameConstants.IsSoundEnabled = soundOn;
        var played = Host.SoundsPlayed.Count;

        PressMain();

        // The press may set off other sounds too, so the test asks only whether the click is among
        // them.
        Assert.Equal(soundOn, Host.SoundsPlayed.Skip(played).Contains(MatchArt.ClipButton));
        Assert.Equal(MatchArt.ClipButton, World.Find(MatchNames.AudioManager)!.GetComponent<AudioSource>()!.Clip);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_countdown_beats_three_two_one_and_go_only_while_sound_is_on(bool soundOn)
    {
        StartMatch();
        GameConstants.IsSoundEnabled = soundOn;
        var played = Host.SoundsPlayed.Count;

        BeginPlay();

        // Other sounds are filtered out, but the order is kept, so the three ticks must come
        // before the go.
        var heard = Host.SoundsPlayed.Skip(played).Where(c => c is MatchArt.ClipCountTick or MatchArt.ClipCountGo);
        Assert.Equal(soundOn ? [MatchArt.ClipCountTick, MatchArt.ClipCountTick, MatchArt.ClipCountTick, MatchArt.ClipCountGo] : [], heard);
    }

    [Theory]
    [InlineData('6', true)]
    [InlineData('4', true)]
    [InlineData('2', false)]
    [InlineData('0', false)]
    public void A_boundary_brings_the_crowds_applause_after_the_crack(char outcome, bool cheered)
    {
        StartMatch();
        GameConstants.IsSoundEnabled = true;
        BeginPlay();
        var played = Host.SoundsPlayed.Count;

        PlayBalls(outcome.ToString());

        // Comparing the filtered list checks order as well as presence: the crack comes first,
        // then the crowd. A dot ball, '0', still cracks.
        var heard = Host.SoundsPlayed.Skip(played).Where(c => c is MatchArt.ClipBat or MatchArt.ClipApplause).ToList();
        Assert.Equal(cheered ? [MatchArt.ClipBat, MatchArt.ClipApplause] : [MatchArt.ClipBat], heard);
    }
}
