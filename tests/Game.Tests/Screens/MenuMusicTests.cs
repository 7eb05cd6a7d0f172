/*
 * Follows the menu tune's audio source across scene changes, checking whether it plays, pauses or
 * stays silent. PlayToTheMatch walks from the intro screen to the match by taps, and
 * ShowIntroScreen, sent to the match's camera object, leads back. Two facts are watched together:
 * the source stays the same object, and the tune's clip is started at most once however often it
 * is paused.
 */
using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

public sealed class MenuMusicTests : ScreenTest
{
    private AudioSource Music => Find<AudioSource>(MatchNames.BGMusic);

    /// <summary>
    /// Counts the starts of the menu clip in the host's log, where a resumed tune adds nothing.
    /// </summary>
    private int MenuTuneStarts => Host.SoundsPlayed.Count(clip => clip == MatchArt.MusicMenu);

    [Fact]
    public void One_menu_tune_plays_on_from_the_splash_through_every_menu_and_the_match_pauses_it_until_it_is_left()
    {
        Open(SceneNames.SplashScreen);
        var music = Music;
        Assert.True(music.IsPlaying);

        RunUntilSceneIs(SceneNames.IntroScreen);
        Host.Tap("Btn_Details");
        RunUntilSceneIs(SceneNames.DetailsScreen);
        // Same compares identity, so a second source with the same name in the new scene would
        // fail here.
        Assert.Same(music, Music);
        Assert.True(music.IsPlaying);

        World.SendTo(SceneNames.UICamera, nameof(DetailsScreen.ShowPrevScene));
        RunUntilSceneIs(SceneNames.IntroScreen);
        PlayToTheMatch();
        Assert.Same(music, Music);
        Assert.False(music.IsPlaying);
        // The match plays through another source, on its camera object, while the menu's source
        // waits.
        Assert.True(Find<AudioSource>(SceneNames.UICamera).IsPlaying);

        World.SendTo(SceneNames.UICamera, nameof(CreaseRush.Game.Match.Game.ShowIntroScreen));
        // Read before the scene changes: the tune is back as soon as the match is told to leave.
        Assert.True(music.IsPlaying);
        RunUntilSceneIs(SceneNames.IntroScreen);
        Assert.Same(music, Music);
        Assert.True(music.IsPlaying);

        // Started once; every later menu, and the end of the match, let it play on or resumed it.
        Assert.Equal(1, MenuTuneStarts);
    }

    [Fact]
    public void The_music_switch_silences_the_menu_tune_in_every_menu_and_after_a_match_until_it_is_switched_back()
    {
        Open(SceneNames.IntroScreen);
        Host.Tap(IntroObjects.BtnVol);
        Assert.False(Music.IsPlaying);

        PlayToTheMatch();
        Assert.False(Music.IsPlaying);
        // The switch covers the match's own source as well as the menu's.
        Assert.False(Find<AudioSource>(SceneNames.UICamera).IsPlaying);
        World.SendTo(SceneNames.UICamera, nameof(CreaseRush.Game.Match.Game.ShowIntroScreen));
        RunUntilSceneIs(SceneNames.IntroScreen);
        Assert.False(Music.IsPlaying);

        Host.Tap(IntroObjects.BtnVol);
        Assert.True(Music.IsPlaying);
        Assert.Equal(1, MenuTuneStarts);
    }

    [Fact]
    public void A_game_started_in_the_match_does_not_start_the_menu_tune()
    {
        Open(SceneNames.InGameScreen);
        Host.Step();
        Assert.False(Music.IsPlaying);
        // The source exists in this scene too, but the clip was not started even once.
        Assert.Equal(0, MenuTuneStarts);
    }

    // From the menu through the loading screen to the mode screen, its choices, and the loading screen to the match.
    private void PlayToTheMatch()
    {
        Host.Tap("Btn_Play");
        RunUntilSceneIs(SceneNames.ModeSelectScreen);
        // Compared with the setting instead of true, so the helper serves both the audible and the
        // muted walk.
        Assert.Equal(GameConstants.IsSoundEnabled, Music.IsPlaying);
        Host.Tap("Btn_Mode1");
        // Lets the team panel come in before a side is tapped; the second wait does the same for
        // the overs panel.
        Host.AdvanceReal(0.5f);
        Host.Tap("Team_07");
        Host.Tap("Team_12");
        Host.AdvanceReal(0.5f);
        Host.Tap("Btn_Overs_1");
        RunUntilSceneIs(SceneNames.InGameScreen);
        Assert.Equal(SceneNames.InGameScreen, World.CurrentSceneName);
    }
}
