/*
 * Checks the gain a source is heard at, which is its own volume times the mix level for music or
 * for effects. The tests spawn a source in a headless host, set levels on the host's mix, and read
 * back either the gain recorded when play began or the one worked out on demand.
 */
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using Xunit;

namespace CreaseRush.Engine.Tests;

public sealed class AudioMixTests
{
    [Theory]
    [InlineData(true, 1f, 0.5f, 0.8f, 0.5f)]
    [InlineData(true, 0.6f, 0.3f, 1f, 0.18f)]
    [InlineData(false, 1f, 0.3f, 0.7f, 0.7f)]
    [InlineData(false, 0.5f, 1f, 0.2f, 0.1f)]
    [InlineData(false, 1f, 1f, 0f, 0f)]
    [InlineData(true, 1f, 0f, 1f, 0f)]
    [InlineData(false, 1.7f, 1f, 1.4f, 1f)]
    public void A_source_plays_at_its_volume_times_the_level_of_its_kind(bool music, float volume, float musicLevel, float effectsLevel, float gain)
    {
        var host = new HeadlessHost();
        var source = host.World.Spawn(new GameObject("Speaker")).AddComponent<AudioSource>();
        source.Clip = "Clip";
        source.Loop = music;
        source.Volume = volume;
        // Loop picks which level applies: looping at volume 0.6 with music at 0.3 gives 0.18
        // whatever the effects level, and 1.7 times 1.4 is capped at 1.
        host.Audio.Mix.Music = musicLevel;
        host.Audio.Mix.Effects = effectsLevel;

        source.Play();

        Assert.Equal(gain, host.Audio.PlayedGains[^1], 4);
    }

    [Fact]
    public void A_level_changed_while_music_plays_applies_to_it_at_once()
    {
        var host = new HeadlessHost();
        var music = host.World.Spawn(new GameObject("Music")).AddComponent<AudioSource>();
        (music.Clip, music.Loop, music.Volume) = ("Tune", true, 0.5f);
        music.Play();
        Assert.Equal(0.5f, host.Audio.GainNow(music), 4);

        host.Audio.Mix.Music = 0.4f;
        Assert.Equal(0.2f, host.Audio.GainNow(music), 4);
        // The source loops, so silencing effects must leave its 0.5 × 0.4 = 0.2 alone.
        host.Audio.Mix.Effects = 0f;
        Assert.Equal(0.2f, host.Audio.GainNow(music), 4);
    }
}
