/*
 * Drives the intro scene's settings panel with taps and key presses on a headless host, then
 * checks a change where it must show: the row's label, the preference store and the audio mix. The
 * cases that use the panel begin with OpenSettings, and the base class gives each a fresh store
 * and host. The levels and switches live in the static GameConstants, which is why one case can
 * change them without the panel and another can read them after a second host has started on the
 * same store.
 */
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

/// <summary>The settings panel's sound levels and reduced motion: stored, applied at once, reachable from the keyboard.</summary>
public sealed class SettingsTests : ScreenTest
{
    private const string Music = IntroObjects.PanelSettings + "/" + IntroObjects.RowMusic;
    private const string Effects = IntroObjects.PanelSettings + "/" + IntroObjects.RowEffects;

    private AudioSource MenuMusic => Find<AudioSource>(IntroObjects.BGMusic);

    /// <summary>
    /// Open runs just the scene's first frame, so the panel is tapped open here and given half a
    /// second before a case touches its rows.
    /// </summary>
    private void OpenSettings()
    {
        Open(SceneNames.IntroScreen);
        Host.Tap("Btn_Settings");
        Host.AdvanceReal(0.5f);
    }

    [Fact]
    public void An_effects_step_is_stored_applied_at_once_and_heard_in_a_sample_at_the_new_level()
    {
        OpenSettings();
        Assert.Equal("EFFECTS: 100", Host.Label(Effects + "/Txt_Level"));

        // Counted after the panel is open, so that Skip leaves out whatever opening it played.
        var played = Host.SoundsPlayed.Count;
        Host.Tap(Effects + "/Btn_EffectsDown");
        Host.Tap(Effects + "/Btn_EffectsDown");
        Host.Tap(Effects + "/Btn_EffectsDown");

        Assert.Equal("EFFECTS: 70", Host.Label(Effects + "/Txt_Level"));
        Assert.Equal(70, Store.GetInt("CR_EffectsVolume"));
        Assert.Equal(0.7f, Host.Audio.Mix.Effects, 3);

        // Each step plays the bat sound, and nothing else: the steps make no click of their own.
        Assert.Equal(["Bat", "Bat", "Bat"], Host.SoundsPlayed.Skip(played));
        // The last sample has the gain of the third step, 0.7. Were the sound played before the
        // level was applied, it would be 0.8.
        Assert.Equal(0.7f, Host.Audio.PlayedGains[^1], 3);

        // The music is untouched by the effects level: it plays at its own volume.
        Assert.Equal(MenuMusic.Volume, Host.Audio.GainNow(MenuMusic), 3);
    }

    [Fact]
    public void A_music_step_changes_the_playing_music_at_once_and_zero_is_silent()
    {
        OpenSettings();
        Assert.True(MenuMusic.IsPlaying);
        // Ten taps take 100 down to 0; the two extra ones must leave it there instead of going
        // negative.
        for (var i = 0; i < 12; i++)
        {
            Host.Tap(Music + "/Btn_MusicDown");
        }

        Assert.Equal("MUSIC: 0", Host.Label(Music + "/Txt_Level"));
        Assert.Equal(0, Store.GetInt("CR_MusicVolume"));
        Assert.Equal(0f, Host.Audio.GainNow(MenuMusic));
        Assert.True(MenuMusic.IsPlaying, "a level of 0 silences the music; it does not stop it");

        Host.Tap(Music + "/Btn_MusicUp");
        // One step up from 0 is a level of 10, which scales the source's own volume by 0.1.
        Assert.Equal(0.1f * MenuMusic.Volume, Host.Audio.GainNow(MenuMusic), 3);

        // The effects keep their own level, and a button click is heard at it.
        Host.Tap(IntroObjects.PanelSettings + "/Btn_Close");
        Assert.Equal(1f, Host.Audio.PlayedGains[^1], 3);
    }

    [Fact]
    public void The_sound_switch_still_mutes_everything_whatever_the_levels()
    {
        OpenSettings();
        // A step up at 100 stays at 100, so the later step down gives 90.
        Host.Tap(Effects + "/Btn_EffectsUp");
        GameConstants.IsSoundEnabled = false;
        var played = Host.SoundsPlayed.Count;
        Host.Tap(Effects + "/Btn_EffectsDown");

        Assert.Equal(played, Host.SoundsPlayed.Count);
        Assert.Equal(90, GameConstants.EffectsVolume);
    }

    /// <summary>
    /// The last row puts a level exactly on the upper bound: 100 is in range and logs nothing.
    /// </summary>
    [Theory]
    [InlineData(-20, 0, true)]
    [InlineData(250, 100, true)]
    [InlineData(40, 40, false)]
    [InlineData(100, 100, false)]
    public void Stored_levels_are_read_back_on_the_next_start_and_those_out_of_range_clamped_with_a_log_line(int stored, int read, bool logged)
    {
        // Written before the second host is installed, because the levels are read at that start;
        // the fixture's own host had started on an empty store.
        Store.SetInt("CR_MusicVolume", stored);
        Store.SetInt("CR_EffectsVolume", 30);

        // A restart: a new world on the same saved game.
        var host = new HeadlessHost(seed: 7, preferences: Store);
        GameBoot.Install(host.World);

        Assert.Equal(read, GameConstants.MusicVolume);
        Assert.Equal(read / 100f, host.Audio.Mix.Music, 3);
        Assert.Equal(0.3f, host.Audio.Mix.Effects, 3);
        Assert.Equal(logged, host.LogLines.Any(l => l.Contains($"stored music level {stored} is outside 0-100; using {read}", StringComparison.Ordinal)));
        // Clamping changes the level in use but not the saved one: a stored 250 plays as 100 and
        // stays 250 in the store.
        Assert.Equal(stored, Store.GetInt("CR_MusicVolume"));
    }

    /// <summary>
    /// A level between steps counts as the nearest ten before it moves: 55 goes to 60 and then 70,
    /// 54 to 50 and then 40. One out of range is first brought to the bound, so -30 with a step up
    /// gives 10, not 0.
    /// </summary>
    [Theory]
    [InlineData(55, 1, 70)]
    [InlineData(54, -1, 40)]
    [InlineData(100, 1, 100)]
    [InlineData(0, -1, 0)]
    [InlineData(-30, 1, 10)]
    public void A_step_from_a_level_between_steps_lands_on_a_step(int level, int steps, int expected) =>
        Assert.Equal(expected, SoundLevelControl.Stepped(level, steps));

    [Fact]
    public void Reduced_motion_says_its_state_and_is_kept_across_a_restart()
    {
        OpenSettings();
        const string caption = IntroObjects.PanelSettings + "/" + IntroObjects.BtnReducedMotion + "/Txt_Caption";
        Assert.Equal("REDUCED MOTION: OFF", Host.Label(caption));

        Host.Tap(IntroObjects.PanelSettings + "/" + IntroObjects.BtnReducedMotion);
        Assert.Equal("REDUCED MOTION: ON", Host.Label(caption));
        Assert.Equal(1, Store.GetInt("CR_ReducedMotion"));

        // Loading the scene again builds a new panel, whose caption must come from the kept
        // setting, as nothing has been tapped in it.
        Open(SceneNames.IntroScreen);
        Assert.Equal("REDUCED MOTION: ON", Host.Label(caption));
    }

    [Fact]
    public void Every_new_setting_is_reached_from_the_keyboard()
    {
        OpenSettings();
        var ring = Find<FocusRing>(FocusRing.ObjectName);
        var reached = new HashSet<string>();
        // Names are gathered in a set, so neither the tab order nor passing a button twice matters
        // within the 40 presses.
        for (var i = 0; i < 40; i++)
        {
            Host.PressKey(Key.Tab);
            if (ring.Focused is { } focused)
            {
                reached.Add(focused.GameObject.Name);
            }
        }

        // The first set must be contained in the second; other controls may be reached as well.
        Assert.Superset(new HashSet<string>(["Btn_TimingHints", IntroObjects.BtnReducedMotion, "Btn_MusicDown", "Btn_MusicUp", "Btn_EffectsDown", "Btn_EffectsUp"]), reached);

        // Enter on the focused step presses it.
        while (ring.Focused?.GameObject.Name != "Btn_MusicDown")
        {
            // This loop has no limit of its own: it ends because the check above has shown that
            // Tab reaches the button.
            Host.PressKey(Key.Tab);
        }

        Host.PressKey(Key.Enter);
        Assert.Equal(90, GameConstants.MusicVolume);
    }

    [Fact]
    public void With_reduced_motion_the_splash_fades_are_short()
    {
        // A returning player: the first start's reset would clear the setting.
        GameConstants.IsNewPlayer = false;
        GameConstants.ReducedMotion = true;
        Open(SceneNames.SplashScreen);

        // The title's fade, about a second long, takes about a quarter of one.
        var frames = 0;
        // Frames before the title first shows are passed over here, so a delay ahead of the fade
        // is not counted as part of it.
        while (Host.ColorOf("Txt_Title").A == 0f && frames++ < 600)
        {
            Host.Step();
        }

        var fading = 0;
        while (Host.ColorOf("Txt_Title").A < 1f && fading++ < 600)
        {
            Host.Step();
        }

        // The lower bound shows that the title still fades instead of jumping to opaque; the upper
        // one rules out the fade of about a second.
        Assert.InRange(fading * HeadlessHost.FixedDelta, 0.15f, 0.45f);
    }
}
