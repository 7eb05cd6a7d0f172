using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

/// <summary>Plays the short effects by name through its object's sound source, only while sound is enabled.</summary>
public sealed class AudioManager : Component
{
    /// <summary>Bat hitting the ball.</summary>
    public string PlayShot = MatchArt.ClipBat;

    /// <summary>A status panel opens.</summary>
    public string PopUpTone = MatchArt.ClipPopUpTone;

    /// <summary>Power-up.</summary>
    public string PUSound = MatchArt.ClipPowerUp;

    /// <summary>Button press.</summary>
    public string BtnSound = MatchArt.ClipButton;

    /// <summary>Crowd boo.</summary>
    public string BooSound = MatchArt.ClipBoo;

    /// <summary>Crowd applause.</summary>
    public string ClapSound = MatchArt.ClipApplause;

    private AudioSource? source;

    /// <summary>Selects the clip named <paramref name="clipName"/> (an unknown name keeps the current one) and plays it if sound is enabled.</summary>
    public void PlayClip(string clipName)
    {
        var clip = clipName switch
        {
            "PlayShot" => PlayShot,
            "PopUpTone" => PopUpTone,
            "PUSound" => PUSound,
            "BooSound" => BooSound,
            "ClapSound" => ClapSound,
            _ => null,
        };
        var player = Source;
        if (clip is not null)
        {
            player.Clip = clip;
        }

        if (GameConstants.IsSoundEnabled)
        {
            player.Play();
        }
    }

    /// <summary>Selects the button click and plays it if sound is enabled.</summary>
    public void PlayBtnSound()
    {
        var player = Source;
        player.Clip = BtnSound;
        if (GameConstants.IsSoundEnabled)
        {
            player.Play();
        }
    }

    /// <summary>The bat's crack as <see cref="PlayClip"/> plays it for "PlayShot".</summary>
    internal PressSound Shot => new(Source, PlayShot);

    private AudioSource Source => source ??= GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
}
