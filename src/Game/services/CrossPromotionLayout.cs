using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;

namespace CreaseRush.Game.Services;

/// <summary>
/// Lays out the cross-promotion slot shared by the menu's more-games panel and the match's result panel: the
/// data service's promotion image (with a close button) and, in front of it at the same place, the banner for
/// the maker's other cricket game that stands in while the device is offline.
/// </summary>
public static class CrossPromotionLayout
{
    /// <summary>The promotion image: <see cref="CPAdManager"/> with its "Hide" tween.</summary>
    public const string PanelCP = "Panel_CP";

    /// <summary>The renderer the promotion picture goes into.</summary>
    public const string ImgCP = "Img_CP";

    /// <summary>The promotion's close button.</summary>
    public const string BtnCloseCP = "Btn_CloseCP";

    /// <summary>The offline banner: <see cref="TallowPlay"/>.</summary>
    public const string BtnTallowBanner = "Btn_TallowBanner";

    /// <summary>The slot's size in world units: the promotion pictures are four times as wide as they are high.</summary>
    public static readonly Vector2 Size = new(4.3f, 1.075f);

    private static readonly Color TallowNavy = Color.FromBytes(0x0B, 0x2A, 0x4A);

    /// <summary>Builds the slot under <paramref name="parent"/>, centred at the local point <paramref name="at"/>.</summary>
    public static void Build(GameObject parent, Vector3 at) => Nodes(at).AddTo(parent);

    /// <summary>The slot's two objects, centred at the local point <paramref name="at"/>: the promotion, and the banner in front of it.</summary>
    public static Node[] Nodes(Vector3 at)
    {
        var manager = new CPAdManager();
        return
        [
            new GroupNode
            {
                Name = PanelCP,
                At = new(at.X, at.Y),
                Z = at.Z,
                Children =
                [
                    new ImageNode { Name = "Img_CPDefault", Z = 0.01f, Sprite = MenuArt.CardWide, Size = Size, Color = Palette.Button },
                    new LabelNode { Name = "Txt_CPHead", Text = "MORE FROM OUR STUDIO", At = new(0f, 0.16f), Style = Style.Body.In(Palette.Gold) },
                    new LabelNode { Name = "Txt_CPBody", Text = "Fresh games from the makers of Crease Rush", At = new(0f, -0.18f), Style = Style.Fine.Wrap(3.6f) },

                    // Clear until the service's picture arrives; then it covers the scene's own card.
                    new ImageNode { Name = ImgCP, Z = -0.02f, Sprite = MenuArt.Square, Size = Size, Color = Color.Clear, Then = o => manager.CPImg = o.Get<SpriteRenderer>() },
                    new IconButtonNode { Name = BtnCloseCP, At = new((Size.X / 2f) - 0.2f, (Size.Y / 2f) - 0.2f), Z = -0.05f, Icon = MenuArt.IconClose, Diameter = 0.3f, Operation = nameof(CPAdManager.CloseAd), Target = Receiver.Parent },
                ],
                Components = [manager],
                Tap = new TapNode { Size = Size, Operation = nameof(CPAdManager.OpenAd), Target = Receiver.Self },
                Then = o => o.AddComponent(Motion.Pop()),
            },
            new ImageNode
            {
                Name = BtnTallowBanner,
                At = new(at.X, at.Y),
                Z = at.Z - 0.1f,
                Sprite = MenuArt.CardWide,
                Size = Size,
                Color = TallowNavy,
                Children =
                [
                    new ImageNode { Name = "Img_Ball", At = new(-1.7f, 0f), Z = -0.01f, Sprite = MenuArt.Ball, Size = new(0.62f, 0.62f) },
                    new LabelNode { Name = "Txt_TallowHead", Text = "TALLOW", At = new(-1.2f, 0.2f), Style = Style.CardHeading.Left() },
                    new LabelNode { Name = "Txt_TallowBody", Text = "Six balls. One over. Bowl them out.", At = new(-1.2f, -0.18f), Style = Style.Fine.In(Color.White).Left() },
                    new ImageNode
                    {
                        Name = "Img_Get", At = new(1.65f, 0.2f), Z = -0.01f, Sprite = MenuArt.PillShort, Size = new(0.7f, 0.32f), Color = Palette.Gold,
                        Children = [new LabelNode { Name = "Txt_Get", Text = "GET", At = new(0f, -0.005f), Style = Style.Tiny.In(Palette.NightNavy) with { Outline = Color.Clear } }],
                    },
                ],
                Components = [new TallowPlay()],
                Tap = new TapNode { Size = Size, Operation = nameof(TallowPlay.ShowTallow), Target = Receiver.Self },
            },
        ];
    }
}
