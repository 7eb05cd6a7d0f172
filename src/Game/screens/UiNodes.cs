using System.Numerics;
using CreaseRush.Engine;

namespace CreaseRush.Game.Screens;

/// <summary>Where a node is built: as a root of a scene, or as a child of an object.</summary>
public readonly struct UiParent
{
    private readonly SceneContext? scene;
    private readonly GameObject? obj;

    private UiParent(SceneContext? scene, GameObject? obj)
    {
        this.scene = scene;
        this.obj = obj;
    }

    /// <summary>Builds as a root of the scene.</summary>
    public static implicit operator UiParent(SceneContext scene) => new(scene, null);

    /// <summary>Builds as a child of the object.</summary>
    public static implicit operator UiParent(GameObject obj) => new(null, obj);

    /// <summary>The object itself, for a node without a name (a scene has none).</summary>
    internal GameObject Itself => obj ?? throw new InvalidOperationException("a node without a name decorates an object, not a scene");

    internal GameObject Create(string name) => obj?.AddChild(name) ?? scene!.Create(name);
}

/// <summary>The object a button's operation goes to: a given object, the button itself, or the button's parent.</summary>
public readonly record struct Receiver
{
    private readonly GameObject? obj;
    private readonly int hops;

    private Receiver(GameObject? obj, int hops)
    {
        this.obj = obj;
        this.hops = hops;
    }

    /// <summary>The button's own object.</summary>
    public static Receiver Self => new(null, 0);

    /// <summary>The object that holds the button.</summary>
    public static Receiver Parent => new(null, 1);

    /// <summary>A given object (none: the operation goes nowhere until code sets a target).</summary>
    public static implicit operator Receiver(GameObject? obj) => new(obj, -1);

    internal GameObject? Resolve(GameObject button) => hops switch
    {
        0 => button,
        1 => button.Parent,
        _ => obj,
    };
}

/// <summary>
/// One object of a screen and what it holds, built by <see cref="AddTo"/> in a fixed order: its own parts (sprite,
/// label, caption, button), its <see cref="Children"/> in order, its <see cref="Components"/>, a <see cref="Tap"/>,
/// then <see cref="Then"/>. A node holds component instances, so it is built once (a scene makes its nodes afresh).
/// </summary>
public abstract record Node
{
    /// <summary>The object's name; without one the node decorates the object it is added to, where it stands.</summary>
    public string? Name { get; init; }

    /// <summary>Local place in the parent (a row, column or grid sets it).</summary>
    public Vector2 At { get; init; }

    /// <summary>Local depth; without one the kind's usual depth (nearer is smaller).</summary>
    public float? Z { get; init; }

    /// <summary>Local scale (x, y); without one the object keeps a scale of 1.</summary>
    public Vector2? Scale { get; init; }

    /// <summary><see cref="At"/> and <see cref="Z"/> are a point of the world, not of the parent (the match lays out so).</summary>
    public bool InWorld { get; init; }

    /// <summary>The object starts inactive.</summary>
    public bool Hidden { get; init; }

    /// <summary>Child objects, in the order they are created (the order breaks draw ties).</summary>
    public IReadOnlyList<Node> Children { get; init; } = [];

    /// <summary>Components attached after the node's own parts: behaviours, <see cref="Motion.Events"/>.</summary>
    public IReadOnlyList<Component> Components { get; init; } = [];

    /// <summary>Makes the object a button without a caption, after its components.</summary>
    public TapNode? Tap { get; init; }

    /// <summary>Runs on the finished object: hands it or its parts to the screen's component.</summary>
    public Action<GameObject>? Then { get; init; }

    /// <summary>Depth of the kind when <see cref="Z"/> is not given.</summary>
    protected virtual float DefaultZ => 0f;

    /// <summary>Builds the object (or decorates <paramref name="parent"/> when the node has no name).</summary>
    public GameObject AddTo(UiParent parent)
    {
        GameObject obj;
        if (Name is null)
        {
            obj = parent.Itself;
        }
        else
        {
            obj = parent.Create(Name);
            var place = new Vector3(At.X, At.Y, Z ?? DefaultZ);
            if (InWorld)
            {
                obj.Transform.Position = place;
            }
            else
            {
                obj.Transform.LocalPosition = place;
            }
        }

        if (Scale is { } scale)
        {
            obj.Transform.LocalScale = new Vector3(scale.X, scale.Y, 1f);
        }

        AddParts(obj);
        foreach (var child in Children)
        {
            child.AddTo(obj);
        }

        foreach (var component in Components)
        {
            obj.AddComponent(component);
        }

        Tap?.PutOn(obj);
        Then?.Invoke(obj);
        if (Hidden)
        {
            obj.SetActive(false);
        }

        return obj;
    }

    /// <summary>Adds the kind's own components and parts.</summary>
    protected virtual void AddParts(GameObject obj)
    {
    }
}

/// <summary>An object that only holds others (a panel, a row's parent, a slot).</summary>
public sealed record GroupNode : Node;

/// <summary>A sprite with no caption.</summary>
public record ImageNode : Node
{
    /// <summary>The sprite's name ("" shows nothing until code sets one).</summary>
    public string Sprite { get; init; } = "";

    /// <summary>The sprite's size in world units.</summary>
    public Vector2 Size { get; init; } = Vector2.One;

    /// <summary>The tint.</summary>
    public Color Color { get; init; } = Color.White;

    /// <summary>The sprite starts switched off.</summary>
    public bool Off { get; init; }

    /// <inheritdoc/>
    protected override void AddParts(GameObject obj)
    {
        var renderer = Ui.Sprite(obj, Sprite, Size, Color);
        if (Off)
        {
            renderer.Enabled = false;
        }
    }
}

/// <summary>A card of rounded corners, a rim and a shadow, behind what lies on it.</summary>
public sealed record CardNode : ImageNode
{
    /// <summary>A card with the menus' card tint.</summary>
    public CardNode() => Color = Palette.CardTint(Palette.Card);

    /// <summary>The opaque card of a panel or pop-up, at the panel's middle.</summary>
    public static CardNode Panel(string sprite, Vector2 size) =>
        new() { Name = "Img_Card", Sprite = sprite, Size = size, Color = Palette.CardTint(Palette.PanelCard) };

    /// <inheritdoc/>
    protected override float DefaultZ => 0.02f;
}

/// <summary>A text on an object of its own.</summary>
public sealed record LabelNode : Node
{
    /// <summary>The text.</summary>
    public string Text { get; init; } = "";

    /// <summary>Size, ink, alignment and fitting of the text.</summary>
    public required TextStyle Style { get; init; }

    /// <inheritdoc/>
    protected override float DefaultZ => -0.01f;

    /// <inheritdoc/>
    protected override void AddParts(GameObject obj) => Style.Write(obj, Text);
}

/// <summary>Makes an object a button: a collider of a size and the operation it sends.</summary>
public sealed record TapNode
{
    /// <summary>The tap area.</summary>
    public required Vector2 Size { get; init; }

    /// <summary>The operation sent on a tap.</summary>
    public required string Operation { get; init; }

    /// <summary>Where the operation goes.</summary>
    public Receiver Target { get; init; }

    /// <summary>The operation's argument.</summary>
    public int Argument { get; init; }

    /// <summary>The button belongs to a panel and makes no click of its own.</summary>
    public bool IsBtnPanel { get; init; }

    /// <summary>Adds the collider and the button to <paramref name="obj"/>.</summary>
    public Button PutOn(GameObject obj) => Ui.MakeButton(obj, Size, Operation, Target.Resolve(obj), Argument, IsBtnPanel);
}

/// <summary>A pill or card button with a centred caption ("Txt_Caption").</summary>
public sealed record ButtonNode : Node
{
    /// <summary>The caption.</summary>
    public string Caption { get; init; } = "";

    /// <summary>Shape, size and colours.</summary>
    public required ButtonStyle Style { get; init; }

    /// <summary>The operation sent on a tap.</summary>
    public required string Operation { get; init; }

    /// <summary>Where the operation goes.</summary>
    public Receiver Target { get; init; }

    /// <summary>The operation's argument.</summary>
    public int Argument { get; init; }

    /// <summary>The button belongs to a panel and makes no click of its own.</summary>
    public bool IsBtnPanel { get; init; }

    /// <inheritdoc/>
    protected override float DefaultZ => -0.02f;

    /// <inheritdoc/>
    protected override void AddParts(GameObject obj)
    {
        Ui.Sprite(obj, Style.Sprite, Style.Size, Style.Fill);
        var place = Style.CaptionPlace ?? new Vector3(0f, -Style.TextSize * 0.05f, -0.01f);
        new LabelNode { Name = "Txt_Caption", Text = Caption, At = new Vector2(place.X, place.Y), Z = place.Z, Style = Style.CaptionStyle }.AddTo(obj);
        Ui.MakeButton(obj, Style.Size, Operation, Target.Resolve(obj), Argument, IsBtnPanel);
    }
}

/// <summary>A round icon button: the icon on a disc ("Img_Disc").</summary>
public sealed record IconButtonNode : Node
{
    /// <summary>The icon's sprite.</summary>
    public required string Icon { get; init; }

    /// <summary>The disc's diameter.</summary>
    public float Diameter { get; init; } = Style.IconTop;

    /// <summary>The operation sent on a tap.</summary>
    public required string Operation { get; init; }

    /// <summary>Where the operation goes.</summary>
    public Receiver Target { get; init; }

    /// <summary>The operation's argument.</summary>
    public int Argument { get; init; }

    /// <summary>The button belongs to a panel and makes no click of its own.</summary>
    public bool IsBtnPanel { get; init; }

    /// <inheritdoc/>
    protected override float DefaultZ => -0.02f;

    /// <inheritdoc/>
    protected override void AddParts(GameObject obj)
    {
        var disc = new Vector2(Diameter, Diameter);
        new ImageNode { Name = "Img_Disc", Sprite = MenuArt.Circle, Size = disc, Color = Palette.Button, Z = 0.005f }.AddTo(obj);
        Ui.Sprite(obj, Icon, new Vector2(Diameter * 0.62f, Diameter * 0.62f), Color.White);
        Ui.MakeButton(obj, disc, Operation, Target.Resolve(obj), Argument, IsBtnPanel);
    }
}

/// <summary>
/// A panel root that starts hidden, blocks every tap beneath it while shown, and pops in with "Show" and out with
/// "Hide" (<see cref="Motion.Pop"/>).
/// </summary>
public sealed record PanelNode : Node
{
    /// <summary>A hidden panel.</summary>
    public PanelNode() => Hidden = true;

    /// <inheritdoc/>
    protected override void AddParts(GameObject obj)
    {
        obj.AddComponent<BoxCollider>().Size = Ui.FullScreen;
        obj.AddComponent(Motion.Pop());
    }
}

/// <summary>Shortcuts for wiring built objects.</summary>
public static class NodeObjects
{
    /// <summary>The object's component of type <typeparamref name="T"/>; a layout without it is a fault.</summary>
    public static T Get<T>(this GameObject obj)
        where T : class =>
        obj.GetComponent<T>() ?? throw new InvalidOperationException($"'{obj.Path}' has no {typeof(T).Name}");

    /// <summary>Builds every node, in order, into <paramref name="parent"/>.</summary>
    public static void AddTo(this IEnumerable<Node> nodes, UiParent parent)
    {
        foreach (var node in nodes)
        {
            node.AddTo(parent);
        }
    }
}
