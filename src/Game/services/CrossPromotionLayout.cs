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
    public static void Build(GameObject parent, Vector3 at)
    {
        var promotion = Ui.Child(parent, PanelCP, at.X, at.Y, at.Z);
        Ui.Image(promotion, "Img_CPDefault", MenuArt.CardWide, 0f, 0f, Size, Palette.Button, 0.01f);
        Ui.Label(promotion, "Txt_CPHead", "MORE FROM OUR STUDIO", 0f, 0.16f, 0.17f, Palette.Gold);
        Ui.Label(promotion, "Txt_CPBody", "Fresh games from the makers of Crease Rush", 0f, -0.18f, 0.13f, Palette.Mist, TextAlignment.Center, 3.6f);

        // Clear until the service's picture arrives; then it covers the scene's own card.
        var image = Ui.Image(promotion, ImgCP, MenuArt.Square, 0f, 0f, Size, Color.Clear, -0.02f);
        var manager = promotion.AddComponent<CPAdManager>();
        manager.CPImg = image.GetComponent<SpriteRenderer>();
        Ui.MakeButton(promotion, Size, nameof(CPAdManager.OpenAd), promotion);
        Ui.DefinePop(promotion);
        var close = Ui.IconButton(promotion, BtnCloseCP, MenuArt.IconClose, (Size.X / 2f) - 0.2f, (Size.Y / 2f) - 0.2f, 0.3f, nameof(CPAdManager.CloseAd), promotion);
        close.Transform.LocalPosition = close.Transform.LocalPosition with { Z = -0.05f };

        var banner = Ui.Child(parent, BtnTallowBanner, at.X, at.Y, at.Z - 0.1f);
        Ui.Sprite(banner, MenuArt.CardWide, Size, TallowNavy);
        Ui.Image(banner, "Img_Ball", MenuArt.Ball, -1.7f, 0f, new Vector2(0.62f, 0.62f), Color.White, -0.01f);
        Ui.Label(banner, "Txt_TallowHead", "TALLOW", -1.2f, 0.2f, 0.22f, Palette.Gold, TextAlignment.Left);
        Ui.Label(banner, "Txt_TallowBody", "Six balls. One over. Bowl them out.", -1.2f, -0.18f, 0.13f, Color.White, TextAlignment.Left);
        var get = Ui.Image(banner, "Img_Get", MenuArt.PillShort, 1.65f, 0.2f, new Vector2(0.7f, 0.32f), Palette.Gold, -0.01f);
        var caption = Ui.Label(get, "Txt_Get", "GET", 0f, -0.005f, 0.14f, Palette.NightNavy);
        caption.Outline = Color.Clear;
        banner.AddComponent<TallowPlay>();
        Ui.MakeButton(banner, Size, nameof(TallowPlay.ShowTallow), banner);
    }
}
