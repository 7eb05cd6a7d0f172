/*
 * Compares the sprite and clip names the game uses with those that Painters and ClipBank can make.
 * Names come from two sides: Constants reads them by reflection from the art classes, and Collect
 * walks the objects of a match scene started without a window. The theories turn each listed name
 * into a case of its own, so a failure names the missing one. Further tests check that no sprite
 * is painted twice or too large, and that only the two music clips loop.
 */
using System.Reflection;
using CreaseRush.Desktop.Art;
using CreaseRush.Desktop.Audio;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Game;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>A sprite with no painter is drawn as nothing and a clip with no recipe is silent: every name the game uses must be made.</summary>
[Collection(nameof(GameStateCollection))]
public sealed class ArtCoverageTests
{
    /// <summary>
    /// Built once and shared by all the sprite cases, which only read it.
    /// </summary>
    private static readonly HashSet<string> Painted = PaintedNames();

    public static TheoryData<string> ListedSprites()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        // A string constant added to one of these classes becomes a test case without any change
        // here.
        foreach (var type in (Type[])[typeof(MatchArt), typeof(MenuArt), typeof(Game.League.LeagueArt)])
        {
            foreach (var (field, value) in Constants(type))
            {
                // Clip and music names are checked against the recipes instead. MenuMusic does not
                // begin with "Music", so it has to be excluded by name.
                if (!field.StartsWith("Clip", StringComparison.Ordinal) && !field.StartsWith("Music", StringComparison.Ordinal)
                    && field is not nameof(MatchArt.TeamPrefix) and not nameof(MenuArt.MenuMusic))
                {
                    names.Add(value);
                }
            }
        }

        // Emblem names come from a method and not from constants, so reflection cannot find them.
        for (var team = 0; team < EmblemArt.Teams.Length; team++)
        {
            names.Add(MenuArt.Emblem(team));
        }

        return new TheoryData<string>(names);
    }

    [Theory]
    [MemberData(nameof(ListedSprites))]
    public void Every_listed_sprite_has_a_painter(string sprite) => Assert.Contains(sprite, Painted);

    [Fact]
    public void Every_sprite_the_match_scene_and_its_ball_draw_is_painted()
    {
        var host = new HeadlessHost(seed: 5);
        GameBoot.Install(host.World);
        GameBoot.Start(host.World, SceneNames.InGameScreen);
        // The scene is stepped before its objects are collected, so that what it creates on
        // starting is there to be found.
        host.Step(2);

        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var root in host.World.Roots)
        {
            Collect(root, used);
        }

        // The ball and the broken stumps are added by hand, so they are checked whatever the scene
        // holds after two steps.
        Collect(BallTemplate.Build(), used);
        used.Add(MatchArt.StumpsBroken);
        // An empty or nearly empty scene would have nothing unpainted and pass, so a minimum count
        // is required first.
        Assert.True(used.Count > 20, $"only {used.Count} sprites found in the match scene");
        var unpainted = string.Join(", ", used.Where(name => !Painted.Contains(name)));
        Assert.True(unpainted.Length == 0, $"not painted: {unpainted}");
    }

    [Fact]
    public void Each_sprite_is_painted_once_and_fits_the_atlas_width()
    {
        var painters = Painters.All();
        var duplicates = painters.GroupBy(p => p.Name).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(duplicates);
        Assert.All(painters, p => Assert.InRange(p.Width, 1, Desktop.Rendering.Atlas.Width - 16));
        // The height is held to the same limit as the width.
        Assert.All(painters, p => Assert.InRange(p.Height, 1, Desktop.Rendering.Atlas.Width - 16));
    }

    public static TheoryData<string> ListedClips()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (field, value) in Constants(typeof(MatchArt)))
        {
            if (field.StartsWith("Clip", StringComparison.Ordinal) || field.StartsWith("Music", StringComparison.Ordinal))
            {
                names.Add(value);
            }
        }

        // The players' defaults, in case one names a clip the list misses.
        var effects = new AudioManager();
        names.Add(effects.PlayShot);
        names.Add(effects.PopUpTone);
        names.Add(effects.PUSound);
        names.Add(effects.BtnSound);
        names.Add(effects.BooSound);
        names.Add(effects.ClapSound);
        var music = new BGSoundManager();
        names.Add(music.BG_Intro);
        names.Add(music.BG_InGame);
        return new TheoryData<string>(names);
    }

    [Theory]
    [MemberData(nameof(ListedClips))]
    public void Every_clip_the_game_names_has_a_recipe(string clip) =>
        Assert.Contains(clip, ClipBank.Recipes.Select(r => r.Name));

    [Fact]
    public void Both_music_clips_are_seamless_loops_and_no_effect_is()
    {
        // Sorting makes the result independent of the order of the recipes. Comparing the whole
        // list fails both for music that does not loop and for an effect that does.
        var loops = ClipBank.Recipes.Where(r => r.Loop).Select(r => r.Name).Order(StringComparer.Ordinal);
        Assert.Equal([MatchArt.MusicMatch, MatchArt.MusicMenu], loops);
    }

    private static IEnumerable<(string Field, string Value)> Constants(Type type)
    {
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // IsLiteral picks the const fields and passes over static readonly ones, whose values
            // GetRawConstantValue could not read.
            if (field.IsLiteral && field.FieldType == typeof(string))
            {
                yield return (field.Name, (string)field.GetRawConstantValue()!);
            }
        }
    }

    /// <summary>
    /// Visits the object and then all its descendants. The pattern skips renderers whose sprite is
    /// null or empty, as they name nothing to paint.
    /// </summary>
    private static void Collect(GameObject obj, ISet<string> into)
    {
        foreach (var component in obj.Components)
        {
            if (component is SpriteRenderer { Sprite.Length: > 0 } sprite)
            {
                into.Add(sprite.Sprite);
            }
        }

        foreach (var child in obj.Children)
        {
            Collect(child, into);
        }
    }

    private static HashSet<string> PaintedNames()
    {
        // Names are compared exactly, so a sprite whose name differs only in letter case counts as
        // unpainted.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var painter in Painters.All())
        {
            names.Add(painter.Name);
        }

        return names;
    }
}
