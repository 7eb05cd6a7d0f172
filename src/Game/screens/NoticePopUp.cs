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
        var popUp = new HandleNICPopUp();
        return new PanelNode
        {
            Name = SceneNames.PanelNIC,
            Z = depth,
            Children =
            [
                new ImageNode { Name = "Img_Dim", Z = 0.05f, Sprite = MenuArt.Square, Size = Ui.FullScreen, Color = Palette.Dim },
                CardNode.Panel(MenuArt.CardWide, new(4.8f, 3.2f)),
                new LabelNode { Name = "Txt_Title", At = new(0f, 0.95f), Style = Style.NoticeTitle, Then = o => popUp.title = o.Get<TextLabel>() },
                new LabelNode { Name = "Txt_Msg", At = new(0f, 0.1f), Style = Style.NoticeText, Then = o => popUp.msg = o.Get<TextLabel>() },
                new ButtonNode { Name = "Btn_OK", Caption = "OK", At = new(0f, -0.95f), Style = Style.PillOk, Operation = nameof(HandleNICPopUp.ShowHideNIC), Target = Receiver.Parent, Then = o => popUp.okButton = o },
            ],
            Components = [popUp],
        }.AddTo(scene);
    }
}
