using System.Collections;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;

namespace CreaseRush.Game.League;

/// <summary>
/// What the three league screens share: the menus' blurred stadium, a top bar with the way back, the title and the
/// refresh and share controls, the demo-data mark, the notice pop-up, the button sounds and the focus ring.
/// </summary>
internal static class LeagueLayout
{
    /// <summary>World y of the top bar's controls and title.</summary>
    public const float BarY = 4.42f;

    /// <summary>World y of the top bar's lower edge.</summary>
    public const float BarBottom = 3.78f;

    /// <summary>World z of the top bar: in front of anything that scrolls beneath it.</summary>
    public const float BarDepth = -1f;

    /// <summary>Glyph height of the secondary lines (13.4 px at 540x960).</summary>
    public const float SmallText = 0.14f;

    /// <summary>Diameter of the round controls of the top bar.</summary>
    public const float IconSize = 0.6f;

    /// <summary>The camera with the screen's component beside it, the stadium behind, and the sound objects.</summary>
    public static GameObject Camera(SceneContext scene)
    {
        var camera = Ui.Camera(scene);
        Ui.Stadium(scene);
        MenuSound.AddEffects(scene);
        return camera;
    }

    /// <summary>The secondary lines' look.</summary>
    public static readonly TextStyle Small = Style.Tiny.In(Palette.Mist);

    /// <summary>A band across the screen's whole width (with bleed), <paramref name="height"/> tall.</summary>
    public static Vector2 Band(float height) => new(Ui.Width + 0.4f, height);

    /// <summary>
    /// The top bar: a back control on the left, the title in the middle with the demo mark under it, and on the right the
    /// refresh control and, when given, a share control. The bar is opaque and takes taps, so what scrolls under it hides.
    /// </summary>
    public static GroupNode TopBar(GameObject camera, string title, string back, string refresh, string? share)
    {
        var height = 5f - BarBottom + 0.2f;
        Node[] right = share is null
            ? [Icon("Btn_Refresh", MenuArt.IconRefresh, refresh, camera)]
            : Layout.Row(new(1.6f, BarY), 0.7f, Icon("Btn_Refresh", MenuArt.IconRefresh, refresh, camera), Icon("Btn_Share", MenuArt.IconShare, share, camera));
        return new GroupNode
        {
            Name = "Panel_Top",
            Z = BarDepth,
            Children =
            [
                new ImageNode { Name = "Img_Bar", At = new(0f, 5f + 0.1f - (height / 2f)), Z = 0.05f, Sprite = MenuArt.Square, Size = Band(height), Color = Palette.NightNavy, Components = [new BoxCollider { Size = Band(height) }] },
                new ImageNode { Name = "Img_BarShade", At = new(0f, BarBottom - 0.12f), Z = 0.04f, Sprite = LeagueArt.ShadeDown, Size = Band(0.26f), Color = Palette.NightNavy },
                new ImageNode { Name = "Img_BarRule", At = new(0f, BarBottom + 0.005f), Z = 0.03f, Sprite = MenuArt.Square, Size = Band(0.02f), Color = Palette.Gold.WithAlpha(0.55f) },
                Icon("Btn_Back", MenuArt.IconLeft, back, camera) with { At = new(-2.3f, BarY) },
                new LabelNode { Name = "Txt_Title", Text = title, At = new(0f, BarY + 0.06f), Style = Style.PanelHeading },
                new LabelNode { Name = "Txt_DemoData", Text = "DEMO DATA", At = new(0f, BarY - 0.34f), Style = Style.Tiny.In(Palette.Mist.WithAlpha(0.85f)), Hidden = !GameSettings.Current.IsDemoData },
                .. right,
            ],
        };
    }

    // A round control of the top bar; alone on the right it stands at the bar's end.
    private static IconButtonNode Icon(string name, string icon, string operation, GameObject camera) =>
        new() { Name = name, At = new(2.3f, BarY), Icon = icon, Diameter = IconSize, Operation = operation, Target = camera };

    /// <summary>Seconds before a screen's interstitial routine asks for the advert.</summary>
    public const float InterstitialDelay = 5f;

    /// <summary>True when a refresh can be asked for; offline, false after showing the no-internet notice.</summary>
    public static bool IsOnlineOrSaysSo(World world)
    {
        if (GameConstants.IsInternetAvailable())
        {
            return true;
        }

        world.SendTo(SceneNames.PanelNIC, "HandleNIC", "NoInternet");
        return false;
    }

    /// <summary>Waits <see cref="InterstitialDelay"/> seconds, then asks the persistent object for the interstitial advert.</summary>
    public static IEnumerator InterstitialAfterDelay(World world)
    {
        yield return new WaitForSeconds(InterstitialDelay);
        world.SendTo(SceneNames.PersistantObject, "ShowInterstitialAd");
    }

    /// <summary>The notice pop-up and the keyboard focus ring, last, so they sit in front of everything.</summary>
    public static FocusRing Finish(SceneContext scene)
    {
        NoticePopUp.Build(scene);
        return FocusRing.AddTo(scene).GetComponent<FocusRing>()!;
    }
}
