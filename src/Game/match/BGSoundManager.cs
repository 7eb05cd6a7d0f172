using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

/// <summary>
/// Switches the background music between the menu tune and the match tune, playing only while sound is enabled.
/// It sits on "BGMusic", the one menu music of the process: created with the persistent object, it plays on
/// across the front-end scenes; the match pauses it and its leaving operations resume it.
/// </summary>
public sealed class BGSoundManager : Component
{
    /// <summary>Volume of the menu music.</summary>
    public const float MenuVolume = 0.6f;

    /// <summary>Menu music.</summary>
    public string BG_Intro = MatchArt.MusicMenu;

    /// <summary>Match music.</summary>
    public string BG_InGame = MatchArt.MusicMatch;

    private AudioSource? source;

    /// <summary>Creates the persistent "BGMusic" object with its looping menu tune, once per world.</summary>
    public static void CreateIn(World world)
    {
        if (world.Find(MatchNames.BGMusic) is not null)
        {
            return;
        }

        var music = new GameObject(MatchNames.BGMusic);
        var player = music.AddComponent<AudioSource>();
        player.Clip = MatchArt.MusicMenu;
        player.Loop = true;
        player.Volume = MenuVolume;
        music.AddComponent<BGSoundManager>();
        world.Spawn(music);
        world.MarkPersistent(music);
    }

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

    /// <inheritdoc/>
    protected override void Start()
    {
        // The first scene starts the menu music, unless it is the match, which has its own.
        if (GameConstants.IsSoundEnabled && World.CurrentSceneName != Screens.SceneNames.InGameScreen)
        {
            (source ??= GameObject.GetComponent<AudioSource>())?.PlayOrResume();
        }
    }
}
