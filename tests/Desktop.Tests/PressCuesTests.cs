using CreaseRush.Desktop.Audio;
using CreaseRush.Engine;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>
/// A press's sound started as the press is read: the foretold clip sounds at once in the mixer, the frame that handles
/// the press claims that voice rather than starting a second, and a start its frame does not bear out is reported.
/// </summary>
public sealed class PressCuesTests
{
    private const int Owner = 3;
    private const float Gain = 0.5f;
    private static readonly float[] Clip = [.. Enumerable.Range(0, 2000).Select(i => MathF.Sin(i * 0.05f) * 0.6f)];

    private readonly Mixer mixer = new(ClipBank.SampleRate) { Ceiling = 1f };
    private readonly PressCues cues;
    private readonly AudioSource source = new() { Clip = "Bat" };

    public PressCuesTests() => cues = new PressCues(mixer);

    [Fact]
    public void A_press_in_the_span_sounds_at_once_and_its_frame_plays_it_no_second_time()
    {
        Arm(from: 10.0, until: 10.05);

        Assert.True(cues.Pressed(Key.Space, 10.02));
        Assert.True(mixer.IsPlaying(Owner));

        cues.Taken(Key.Space, 10.02);
        Assert.Equal(Gain, cues.Claim(source, Owner));
        Assert.Null(cues.Claim(source, Owner));
        Assert.Null(cues.Unplayed(10.1));

        // One voice: the crack at its gain, not two on top of each other.
        var output = new float[Clip.Length];
        mixer.Render(output);
        for (var i = 0; i < Clip.Length; i++)
        {
            Assert.Equal(Gain * Clip[i], output[i], 1e-4f);
        }
    }

    public static TheoryData<string, Key, double> NotStarted => new()
    {
        { "at the frame's own moment", Key.Space, 10.0 },
        { "before the frame", Key.Space, 9.99 },
        { "past the span", Key.Space, 10.051 },
        { "another key", Key.Enter, 10.02 },
        { "disarmed", Key.Space, 10.02 },
        { "a second press while the first waits", Key.Space, 10.03 },
    };

    [Theory]
    [MemberData(nameof(NotStarted))]
    public void A_press_the_cue_does_not_cover_starts_nothing(string why, Key key, double moment)
    {
        Arm(from: 10.0, until: 10.05);
        if (why == "disarmed")
        {
            cues.Disarm();
        }
        else if (why == "a second press while the first waits")
        {
            Assert.True(cues.Pressed(Key.Space, 10.01));
            mixer.Stop(Owner);
            Arm(from: 10.0, until: 10.05);
        }

        Assert.False(cues.Pressed(key, moment), why);
    }

    [Fact]
    public void A_frame_that_plays_something_else_for_the_press_or_never_takes_it_is_reported()
    {
        Arm(from: 10.0, until: 10.05);
        Assert.True(cues.Pressed(Key.Space, 10.02));
        cues.Taken(Key.Space, 10.02);
        Assert.Null(cues.Claim(new AudioSource { Clip = "Bat" }, Owner));
        Assert.Contains("its frame then played no 'Bat'", cues.Unplayed(10.04));
        Assert.Null(cues.Unplayed(10.05));

        // A press the game never hears: given up on after a while, and the next press may start again.
        Arm(from: 11.0, until: 11.05);
        Assert.True(cues.Pressed(Key.Space, 11.01));
        Arm(from: 11.02, until: 11.07);
        Assert.False(cues.Pressed(Key.Space, 11.03));
        Assert.Null(cues.Unplayed(11.01 + (PressCues.ClaimSeconds / 2)));
        Assert.Contains("never reached the game", cues.Unplayed(11.01 + PressCues.ClaimSeconds + 0.01));
        Arm(from: 12.1, until: 12.15);
        Assert.True(cues.Pressed(Key.Space, 12.11));
    }

    private void Arm(double from, double until) =>
        cues.Arm(Key.Space, from, until, new PressSound(source, "Bat"), Owner, Clip, Gain, duckDb: 0f);
}
