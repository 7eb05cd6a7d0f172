using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

/// <summary>Switches the background music between the menu tune and the match tune, playing only while sound is enabled.</summary>
public sealed class BGSoundManager : Component
{
    /// <summary>Menu music.</summary>
    public string BG_Intro = MatchArt.MusicMenu;

    /// <summary>Match music.</summary>
    public string BG_InGame = MatchArt.MusicMatch;

    private AudioSource? source;

    /// <summary>Selects "BG_Intro" or "BG_InGame" (any other name keeps the current tune) and plays it if sound is enabled.</summary>
    public void PlayClip(string clipName)
    {
        var player = source ??= GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        if (clipName == "BG_Intro")
        {
            player.Clip = BG_Intro;
        }
        else if (clipName == "BG_InGame")
        {
            player.Clip = BG_InGame;
        }

        if (GameConstants.IsSoundEnabled)
        {
            player.Play();
        }
    }
}
