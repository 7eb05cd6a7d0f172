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

    /// <summary>
    /// The top bar: a back control on the left, the title in the middle with the demo mark under it, and on the right the
    /// refresh control and, when given, a share control. The bar is opaque and takes taps, so what scrolls under it hides.
    /// </summary>
    public static GameObject TopBar(SceneContext scene, GameObject camera, string title, string back, string refresh, string? share)
    {
        var bar = Ui.Root(scene, "Panel_Top", 0f, 0f, BarDepth);
        var height = 5f - BarBottom + 0.2f;
        var band = Ui.Image(bar, "Img_Bar", MenuArt.Square, 0f, 5f + 0.1f - (height / 2f), new Vector2(Ui.Width + 0.4f, height), Palette.NightNavy, 0.05f);
        band.AddComponent<BoxCollider>().Size = new Vector2(Ui.Width + 0.4f, height);
        Ui.Image(bar, "Img_BarShade", LeagueArt.ShadeDown, 0f, BarBottom - 0.12f, new Vector2(Ui.Width + 0.4f, 0.26f), Palette.NightNavy, 0.04f);
        Ui.Image(bar, "Img_BarRule", MenuArt.Square, 0f, BarBottom + 0.005f, new Vector2(Ui.Width + 0.4f, 0.02f), Palette.Gold.WithAlpha(0.55f), 0.03f);

        Ui.IconButton(bar, "Btn_Back", MenuArt.IconLeft, -2.3f, BarY, IconSize, back, camera);
        Ui.Label(bar, "Txt_Title", title, 0f, BarY + 0.06f, 0.32f, Palette.Gold);
        var demo = Ui.Label(bar, "Txt_DemoData", "DEMO DATA", 0f, BarY - 0.34f, SmallText, Palette.Mist.WithAlpha(0.85f));
        demo.GameObject.SetActive(GameSettings.Current.IsDemoData);
        if (share is null)
        {
            Ui.IconButton(bar, "Btn_Refresh", MenuArt.IconRefresh, 2.3f, BarY, IconSize, refresh, camera);
        }
        else
        {
            Ui.IconButton(bar, "Btn_Refresh", MenuArt.IconRefresh, 1.6f, BarY, IconSize, refresh, camera);
            Ui.IconButton(bar, "Btn_Share", MenuArt.IconShare, 2.3f, BarY, IconSize, share, camera);
        }

        return bar;
    }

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
