using System.Numerics;
using CreaseRush.Engine;

namespace CreaseRush.Game.Screens;

/// <summary>
/// The screens' measures and primitives (the camera, the stadium, a sprite, a label, a button on an object) under
/// the screen kit (<see cref="Node"/>), and the older positional builders the league and match scenes still use.
/// </summary>
internal static class Ui
{
    /// <summary>Width of the visible world.</summary>
    public const float Width = 10f * World.ScreenWidth / World.ScreenHeight;

    /// <summary>Height of the visible world.</summary>
    public const float Height = 10f;

    /// <summary>Size of a blocker that covers the whole screen with some bleed.</summary>
    public static readonly Vector2 FullScreen = new(Width + 0.4f, Height + 0.4f);

    /// <summary>The scene's camera on the object "UICamera" (the screens' components sit beside it).</summary>
    public static GameObject Camera(SceneContext scene)
    {
        var camera = scene.Create(SceneNames.UICamera);
        camera.AddComponent<Camera>().Background = Palette.NightNavy;
        return camera;
    }

    /// <summary>The blurred stadium behind every menu.</summary>
    public static GameObject Stadium(SceneContext scene)
    {
        var stadium = scene.Create("BG_Stadium");
        stadium.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        Sprite(stadium, MenuArt.Stadium, new Vector2(Width + 0.1f, Height + 0.1f), Color.White);
        return stadium;
    }

    /// <summary>Puts a sprite on an object.</summary>
    public static SpriteRenderer Sprite(GameObject obj, string sprite, Vector2 size, Color color)
    {
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Size = size;
        renderer.Color = color;
        return renderer;
    }

    /// <summary>Puts a label on an existing object.</summary>
    public static TextLabel LabelOn(GameObject obj, string text, float size, Color color, TextAlignment alignment = TextAlignment.Center, float maxWidth = 0f)
    {
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.MaxWidth = maxWidth;
        label.Outline = Palette.Shadow;
        return label;
    }

    /// <summary>Makes an object a button of the given size that sends <paramref name="operation"/> with <paramref name="argument"/> to <paramref name="target"/>.</summary>
    public static Button MakeButton(GameObject obj, Vector2 size, string operation, GameObject? target, int argument = 0, bool isBtnPanel = false)
    {
        obj.AddComponent<BoxCollider>().Size = size;
        var button = obj.AddComponent<Button>();
        button.Operation = operation;
        button.Target = target;
        button.Argument = argument;
        button.IsBtnPanel = isBtnPanel;
        return button;
    }

    // The positional builders below serve the league and match scenes until they are laid out with the screen kit;
    // each goes with its last caller.

    /// <summary>A root object at a position.</summary>
    public static GameObject Root(SceneContext scene, string name, float x, float y, float z = 0f)
    {
        var obj = scene.Create(name);
        obj.Transform.LocalPosition = new Vector3(x, y, z);
        return obj;
    }

    /// <summary>A child object at a local position.</summary>
    public static GameObject Child(GameObject parent, string name, float x, float y, float z = 0f)
    {
        var obj = parent.AddChild(name);
        obj.Transform.LocalPosition = new Vector3(x, y, z);
        return obj;
    }

    /// <summary>A child object with a sprite.</summary>
    public static GameObject Image(GameObject parent, string name, string sprite, float x, float y, Vector2 size, Color color, float z = 0f)
    {
        var obj = Child(parent, name, x, y, z);
        Sprite(obj, sprite, size, color);
        return obj;
    }

    /// <summary>A label with the menus' outline, on an object of its own.</summary>
    public static TextLabel Label(GameObject parent, string name, string text, float x, float y, float size, Color color, TextAlignment alignment = TextAlignment.Center, float maxWidth = 0f)
    {
        var obj = Child(parent, name, x, y, -0.01f);
        return LabelOn(obj, text, size, color, alignment, maxWidth);
    }

    /// <summary>A pill or card button with a centred caption.</summary>
    public static GameObject TextButton(GameObject parent, string name, string caption, float x, float y, Vector2 size, string sprite, Color fill, Color ink, float textSize, string operation, GameObject? target, int argument = 0)
    {
        var obj = Child(parent, name, x, y, -0.02f);
        Sprite(obj, sprite, size, fill);
        var label = Label(obj, "Txt_Caption", caption, 0f, -textSize * 0.05f, textSize, ink);
        if (ink == Palette.NightNavy)
        {
            label.Outline = Color.Clear;
        }

        MakeButton(obj, size, operation, target, argument);
        return obj;
    }

    /// <summary>A round icon button on a disc.</summary>
    public static GameObject IconButton(GameObject parent, string name, string icon, float x, float y, float diameter, string operation, GameObject? target, int argument = 0, bool isBtnPanel = false)
    {
        var obj = Child(parent, name, x, y, -0.02f);
        Image(obj, "Img_Disc", MenuArt.Circle, 0f, 0f, new Vector2(diameter, diameter), Palette.Button, 0.005f);
        Sprite(obj, icon, new Vector2(diameter * 0.62f, diameter * 0.62f), Color.White);
        MakeButton(obj, new Vector2(diameter, diameter), operation, target, argument, isBtnPanel);
        return obj;
    }

    /// <summary>A card background of rounded corners, a rim and a shadow.</summary>
    public static GameObject Card(GameObject parent, string name, string sprite, float x, float y, Vector2 size, float z = 0.02f) =>
        Image(parent, name, sprite, x, y, size, Palette.CardTint(Palette.Card), z);

    /// <summary>The opaque card of a panel or pop-up.</summary>
    public static GameObject PanelCard(GameObject parent, string sprite, Vector2 size) =>
        Image(parent, "Img_Card", sprite, 0f, 0f, size, Palette.CardTint(Palette.PanelCard), 0.02f);

    /// <summary>
    /// A panel root that starts hidden, blocks every tap beneath it while shown, and pops in with "Show"
    /// and out with "Hide" on real time.
    /// </summary>
    public static GameObject Panel(SceneContext scene, string name, float y, float z)
    {
        var panel = Root(scene, name, 0f, y, z);
        panel.AddComponent<BoxCollider>().Size = FullScreen;
        DefinePop(panel);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Defines <see cref="Motion.Show"/> and <see cref="Motion.Hide"/> (the panels' pop) on the object.</summary>
    public static TweenEvents DefinePop(GameObject obj)
    {
        var events = obj.GetComponent<TweenEvents>() ?? obj.AddComponent<TweenEvents>();
        events.Define(Motion.Show());
        events.Define(Motion.Hide());
        return events;
    }
}
