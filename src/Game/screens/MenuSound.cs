using CreaseRush.Engine;
using CreaseRush.Game.Match;

namespace CreaseRush.Game.Screens;

/// <summary>Sound objects of the menu scenes (their music is the persistent "BGMusic").</summary>
internal static class MenuSound
{
    /// <summary>The "AudioManager" object that plays the button click and the other short effects.</summary>
    public static void AddEffects(SceneContext scene) =>
        new GroupNode { Name = SceneNames.AudioManager, Components = [new AudioSource(), new AudioManager()] }.AddTo(scene);
}
