using System.Numerics;
using CreaseRush.Engine;

namespace CreaseRush.Game.Screens;

/// <summary>Builds "Panel_NIC", the notice pop-up, into a scene: every scene that can receive "HandleNIC" includes it.</summary>
public static class NoticePopUp
{
    /// <summary>World z of the pop-up: in front of every panel.</summary>
    public const float Depth = -6f;

    /// <summary>Adds the pop-up, hidden, to <paramref name="scene"/>.</summary>
    public static GameObject Build(SceneContext scene) => Build(scene, Depth);

    /// <summary>Adds the pop-up, hidden, at world z <paramref name="depth"/> (a scene whose panels sit nearer needs it nearer still).</summary>
    public static GameObject Build(SceneContext scene, float depth)
    {
        var panel = Ui.Panel(scene, SceneNames.PanelNIC, 0f, depth);
        Ui.Image(panel, "Img_Dim", MenuArt.Square, 0f, 0f, Ui.FullScreen, Palette.Dim, 0.05f);
        Ui.PanelCard(panel, MenuArt.CardWide, new Vector2(4.8f, 3.2f));
        var popUp = panel.AddComponent<HandleNICPopUp>();
        popUp.title = Ui.Label(panel, "Txt_Title", "", 0f, 0.95f, 0.3f, Palette.Gold, TextAlignment.Center, 4.3f);
        popUp.msg = Ui.Label(panel, "Txt_Msg", "", 0f, 0.1f, 0.21f, Color.White, TextAlignment.Center, 4.2f);
        popUp.okButton = Ui.TextButton(panel, "Btn_OK", "OK", 0f, -0.95f, new Vector2(2.2f, 0.6f), MenuArt.Pill, Palette.Gold, Palette.NightNavy, 0.26f, nameof(HandleNICPopUp.ShowHideNIC), panel, 0);
        return panel;
    }
}
