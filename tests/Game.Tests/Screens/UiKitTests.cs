/*
 * Checks how interface nodes become game objects: a node is a description, and AddTo turns it into
 * an object with components under a parent, or adds the components to that object itself. The
 * cases build small trees by hand and read them back at once, with no world, host or frame. Layout
 * works one step earlier, setting the places of nodes that are not built yet.
 */
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

public sealed class UiKitTests
{
    /// <summary>
    /// The kind must match an arm of the switch in the test below, and the length of the array sets
    /// how many items are laid out.
    /// </summary>
    public static TheoryData<string, float[]> Layouts() => new()
    {
        // kind, then the expected places as x, y pairs in order
        { "row", [-2.3f, 4.48f, -1.6f, 4.48f, -0.9f, 4.48f] },
        { "column", [0f, 1.95f, 0f, 1.42f, 0f, 0.89f] },
        { "centred row of three", [-1.5f, -0.8f, 0f, -0.8f, 1.5f, -0.8f] },
        { "centred row of four", [-2.04f, 0.44f, -0.68f, 0.44f, 0.68f, 0.44f, 2.04f, 0.44f] },
        { "grid", [-1.1f, 1.2f, 1.1f, 1.2f, -1.1f, 0.45f, 1.1f, 0.45f, -1.1f, -0.3f] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_layout_places_a_series_by_its_spacing_rule_in_the_order_given(string kind, float[] expected)
    {
        // Two numbers per item: the ten of the grid make five nodes.
        var count = expected.Length / 2;
        // The nodes start far from any expected place, so one that the layout fails to move is
        // caught.
        var nodes = Layout.Series(count, i => new GroupNode { Name = "Item_" + i, At = new Vector2(99f, 99f) });
        // A centred row starts half its width left of the centre: four items 1.36 apart start at
        // -1.5 * 1.36 = -2.04. The grid fills a row of two before stepping down by 0.75, so its
        // fifth item stands alone at the left.
        var placed = kind switch
        {
            "row" => Layout.Row(new(-2.3f, 4.48f), 0.7f, nodes),
            "column" => Layout.Column(new(0f, 1.95f), 0.53f, nodes),
            "centred row of three" => Layout.CentredRow(new(0f, -0.8f), 1.5f, nodes),
            "centred row of four" => Layout.CentredRow(new(0f, 0.44f), 1.36f, nodes),
            "grid" => Layout.Grid(new(-1.1f, 1.2f), new(2.2f, 0.75f), 2, nodes),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        Assert.Equal(count, placed.Length);
        for (var i = 0; i < count; i++)
        {
            Assert.Equal("Item_" + i, placed[i].Name);
            Assert.Equal(expected[2 * i], placed[i].At.X, 5);
            Assert.Equal(expected[(2 * i) + 1], placed[i].At.Y, 5);
        }
    }

    [Fact]
    public void A_button_holds_its_sprite_caption_and_tap_then_its_components_and_sends_to_the_receiver_it_names()
    {
        var parent = new GameObject("Panel");
        var extra = new ReducedMotionSwitch();
        var style = Style.PillSmall.In(Palette.Gold, Palette.NightNavy);
        var toSelf = new ButtonNode { Name = "Btn_Self", Caption = "GO", At = new(1f, 2f), Style = style, Operation = "Op", Target = Receiver.Self, Argument = 3, Components = [extra] }.AddTo(parent);
        var toParent = new ButtonNode { Name = "Btn_Parent", Style = Style.Back, Operation = "Op", Target = Receiver.Parent }.AddTo(parent);
        var elsewhere = new GameObject("Elsewhere");
        var toOther = new IconButtonNode { Name = "Btn_Other", Icon = MenuArt.IconGear, Operation = "Op", Target = elsewhere, IsBtnPanel = true }.AddTo(parent);

        // The node sets no Z, so -0.02 is the depth a button gets by default.
        Assert.Equal(new Vector3(1f, 2f, -0.02f), toSelf.Transform.LocalPosition);
        // The order is compared too: components handed to the node come after those it makes
        // itself.
        Assert.Equal([typeof(SpriteRenderer), typeof(BoxCollider), typeof(Button), typeof(ReducedMotionSwitch)], toSelf.Components.Select(c => c.GetType()));
        var caption = toSelf.Find("Txt_Caption")!.Get<TextLabel>();
        Assert.Equal(("GO", style.TextSize, Color.Clear), (caption.Text, caption.FontSize, caption.Outline));
        Assert.Equal(-style.TextSize * 0.05f, caption.Transform.LocalPosition.Y);
        // This node gives no Caption, yet a caption object is there, with the shadow outline that
        // the style made by In lacks.
        Assert.Equal(Palette.Shadow, toParent.Find("Txt_Caption")!.Get<TextLabel>().Outline);

        var self = toSelf.Get<Button>();
        // Self means the object built from the node, not the parent it was added to.
        Assert.Equal((toSelf, "Op", 3), (self.Target, self.Operation, self.Argument));
        Assert.Same(parent, toParent.Get<Button>().Target);
        Assert.Same(elsewhere, toOther.Get<Button>().Target);
        Assert.True(toOther.Get<Button>().IsBtnPanel);
        Assert.Equal(["Btn_Self", "Btn_Parent", "Btn_Other"], parent.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_node_without_a_name_decorates_the_object_it_is_added_to_where_it_stands()
    {
        var obj = new GameObject("Existing");
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 3f);

        var result = new LabelNode { Text = "LIVE", At = new(5f, 5f), Style = Style.Tiny }.AddTo(obj);
        new ImageNode { Sprite = MenuArt.Ball, Off = true, Tap = new TapNode { Size = Vector2.One, Operation = "Op", Target = Receiver.Self } }.AddTo(obj);

        Assert.Same(obj, result);
        Assert.Empty(obj.Children);
        // The label's At of (5, 5) is ignored, since without a name there is no new object to
        // place.
        Assert.Equal(new Vector3(1f, 2f, 3f), obj.Transform.LocalPosition);
        Assert.Equal("LIVE", obj.Get<TextLabel>().Text);
        // Off disables the renderer alone; the button added by the same node is still there.
        Assert.False(obj.Get<SpriteRenderer>().Enabled);
        Assert.Same(obj, obj.Get<Button>().Target);
    }

    [Fact]
    public void A_panel_starts_hidden_blocks_the_screen_and_pops_while_its_children_stay_active_within_it()
    {
        var root = new GameObject("Root");
        var panel = new PanelNode { Name = "Panel_Test", Z = -3f, Children = [CardNode.Panel(MenuArt.CardTall, new(4f, 5f))] }.AddTo(root);

        Assert.False(panel.ActiveSelf);
        // ActiveSelf is the child's own flag, so activating the panel is enough to show its
        // content.
        Assert.True(panel.Find("Img_Card")!.ActiveSelf);
        Assert.Equal(Ui.FullScreen, panel.Get<BoxCollider>().Size);
        var pop = panel.Get<TweenEvents>();
        Assert.True(pop.Has("Show") && pop.Has("Hide"));
        // A hidden panel has to be activated as Show starts for the tween to be seen, and may be
        // deactivated only once Hide has ended.
        Assert.True(pop.Definitions.Single(d => d.EventName == "Show").ActivateOnStart);
        Assert.True(pop.Definitions.Single(d => d.EventName == "Hide").DeactivateOnEnd);
    }

    [Fact]
    public void A_node_placed_in_the_world_lands_on_its_world_point_whatever_its_parent()
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(1f, -2f, -6f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);

        var inWorld = new ImageNode { Name = "Img_World", At = new(0.5f, 3f), Z = -6.1f, InWorld = true }.AddTo(parent);
        var local = new ImageNode { Name = "Img_Local", At = new(0.5f, 3f), Z = -0.1f }.AddTo(parent);

        // With the parent at (1, -2, -6) and scaled by 2, this needs a local place of (-0.25, 2.5,
        // -0.1). Taken as local, the same At would land at x = 1 + 2 * 0.5 = 2 and y = -2 + 2 * 3
        // = 4.
        Assert.Equal(new Vector3(0.5f, 3f, -6.1f), inWorld.Transform.Position);
        Assert.Equal(new Vector3(0.5f, 3f, -0.1f), local.Transform.LocalPosition);
    }
}
