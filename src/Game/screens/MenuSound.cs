using CreaseRush.Engine;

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
}
