using CreaseRush.Engine;
using CreaseRush.Game.Match;

namespace CreaseRush.Game.Screens;

/// <summary>Sound objects of the menu scenes.</summary>
internal static class MenuSound
{
    /// <summary>A looping music source on an object of its own; the screen decides when it plays.</summary>
    public static AudioSource Add(SceneContext scene, string name, string clip)
    {
        var obj = scene.Create(name);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = 0.6f;
        return source;
    }

    /// <summary>The "AudioManager" object that plays the button click and the other short effects.</summary>
    public static void AddEffects(SceneContext scene)
    {
        var effects = scene.Create(SceneNames.AudioManager);
        effects.AddComponent<AudioSource>();
        effects.AddComponent<AudioManager>();
    }
}
