/*
 * Builds the team contest scene in code and wires it to the TournamentScreen component it puts on
 * the camera. Buttons carry the name of a TournamentScreen method and the camera as their target,
 * while the hint, play caption, play pill and pop-up are handed to the component's fields. The
 * slots are instead found by name at run time, so their names here, in the contract and in
 * TournamentScreen must agree. Rows are built as empty placeholders; TournamentScreen fills them
 * from the standings when it starts.
 */
using System.Globalization;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;

namespace CreaseRush.Game.League;

/// <summary>
/// Lays out "05_TournamentScreen": the ten slots as a ranked list (rank, emblem, name, points; the leader crowned), the
/// play control, the tutorial pop-up and the top bar with the way back to the mode screen, refresh and share.
/// </summary>
public static class TournamentScene
{
    /// <summary>The tutorial pop-up.</summary>
    public const string PopUpTut = "PopUp_Tut";

    /// <summary>The play control.</summary>
    public const string BtnPlay = "Btn_Play";

    /// <summary>World y of the first slot.</summary>
    public const float FirstRowY = 2.9f;

    /// <summary>Distance between two slots.</summary>
    public const float RowPitch = 0.61f;

    /// <summary>
    /// X of the emblem, which is also the slot object's origin. Children are placed relative to it,
    /// so subtracting it turns an x in list coordinates into a local one: the rank at -2.28 gets
    /// -2.28 + 1.62 = -0.66.
    /// </summary>
    private const float EmblemX = -1.62f;
    /// <summary>
    /// Height stays below RowPitch, which leaves a gap of 0.05 between rows.
    /// </summary>
    private static readonly Vector2 RowSize = new(5.2f, 0.56f);

    /// <summary>What the code of this scene finds by name, with the tween events it plays.</summary>
    public static readonly SceneRef[] Contract = BuildContract();

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneContext scene)
    {
        var camera = LeagueLayout.Camera(scene);
        var screen = camera.AddComponent<TournamentScreen>();
        LeagueLayout.TopBar(scene, camera, "TEAM CONTEST", nameof(TournamentScreen.ShowMS), nameof(TournamentScreen.UpdateTP), nameof(TournamentScreen.ShareScore));

        var hint = Ui.Root(scene, "Txt_Hint", 0f, 3.4f, 0f);
        screen.Txt_Hint = Ui.LabelOn(hint, TournamentScreen.ChooseText, 0.18f, Palette.Mist, TextAlignment.Center, 5.2f);

        var list = Ui.Root(scene, "Panel_Slots", 0f, 0f, 0f);
        for (var slot = 1; slot <= TournamentScreen.Slots; slot++)
        {
            // Slot 1 sits at 2.9 and slot 10 at 2.9 - 9 × 0.61 = -2.59, above the play control at
            // -3.38.
            Slot(list, camera, slot, FirstRowY - ((slot - 1) * RowPitch));
        }

        // Stays tappable with no side chosen: LoadGame then only changes the hint.
        var play = Ui.TextButton(scene.Create("Panel_Play"), BtnPlay, TournamentScreen.PickCaption, 0f, -3.38f, new Vector2(3.8f, 0.66f), MenuArt.Pill, Palette.Button, Color.White, 0.26f, nameof(TournamentScreen.LoadGame), camera);
        screen.Txt_Play = play.Find("Txt_Caption")!.GetComponent<TextLabel>();
        screen.Img_Play = play.GetComponent<SpriteRenderer>();
        Ui.TextButton(play.Parent!, "Btn_Help", "HOW THE CONTEST WORKS", 0f, -4.1f, new Vector2(3.2f, 0.42f), MenuArt.PillShort, Palette.Card, Palette.Mist, 0.15f, nameof(TournamentScreen.ShowTutorial), camera);

        screen.PopUpTut = BuildTutorial(scene, camera);
        LeagueLayout.Finish(scene);
    }

    /// <summary>
    /// Names listed here must match the objects built below; a renamed child has to change in both
    /// places. The slots add four names each, which with the three fixed entries makes 43.
    /// </summary>
    private static SceneRef[] BuildContract()
    {
        var refs = new List<SceneRef>
        {
            new(SceneNames.UICamera),
            new(PopUpTut, "Show", "Hide"),
            new(SceneNames.PanelNIC, "Show", "Hide"),
        };
        for (var slot = 1; slot <= TournamentScreen.Slots; slot++)
        {
            refs.Add(new SceneRef(TournamentScreen.SlotName(slot)));
            refs.Add(new SceneRef(TournamentScreen.PointsPath(slot)));
            refs.Add(new SceneRef(TournamentScreen.SlotName(slot) + "/Txt_Name"));
            refs.Add(new SceneRef(TournamentScreen.SlotName(slot) + "/Img_Chosen"));
        }

        return [.. refs];
    }

    // The slot object is the emblem; its button covers the whole row, and the row's card and labels are its children.
    private static void Slot(GameObject list, GameObject camera, int slot, float y)
    {
        var obj = Ui.Child(list, TournamentScreen.SlotName(slot), EmblemX, y, -0.02f);
        Ui.Sprite(obj, MenuArt.Emblem(0), new Vector2(0.48f, 0.48f), Color.White);
        var button = Ui.MakeButton(obj, RowSize, nameof(TournamentScreen.SelectTeam), camera, slot);
        // Moves the touch area from the emblem to the middle of the row (local 1.62, list x 0).
        // MakeButton has to run first, as the collider is fetched here without a null check.
        obj.GetComponent<BoxCollider>()!.Offset = new Vector2(-EmblemX, 0f);
        // HandleTeams enables it once the slot's standings row holds a known side.
        button.Enabled = false;

        // Leadership is a matter of position: HandleTeams puts the first standings row in slot 1,
        // so the crown and tint never move.
        var leader = slot == 1;
        var card = Ui.Card(obj, "Img_Row", MenuArt.CardStrip, -EmblemX, 0f, RowSize, 0.03f);
        if (leader)
        {
            card.GetComponent<SpriteRenderer>()!.Color = Palette.CardTint(LeaderCard);
        }

        // Slightly larger than the card and just behind it, so only a gold rim shows. MarkChosen
        // switches it on and off.
        var chosen = Ui.Image(obj, "Img_Chosen", MenuArt.CardStrip, -EmblemX, 0f, RowSize + new Vector2(0.12f, 0.1f), Palette.Gold, 0.04f);
        chosen.SetActive(false);
        // Child of the rim, so it appears with it; z -0.06 brings it in front of the card.
        Ui.Label(chosen, "Txt_Chosen", "YOUR SIDE", 0.62f, 0f, LeagueLayout.SmallText, Palette.Gold).GameObject.Transform.LocalPosition = new Vector3(0.62f, 0f, -0.06f);

        Ui.Label(obj, "Txt_Rank", slot.ToString(CultureInfo.InvariantCulture), -2.28f - EmblemX, 0f, 0.2f, leader ? Palette.Gold : Palette.Mist);
        Ui.Label(obj, "Txt_Name", "", -1.28f - EmblemX, 0f, 0.22f, Color.White, TextAlignment.Left);
        if (leader)
        {
            Ui.Image(obj, "Img_Leader", LeagueArt.IconCrown, -0.28f - EmblemX, 0.01f, new Vector2(0.3f, 0.3f), Palette.Gold, -0.01f);
        }

        Ui.Label(obj, "Points", "–", 1.98f - EmblemX, 0f, 0.24f, Palette.Gold, TextAlignment.Right);
        Ui.Label(obj, "Txt_Pts", "PTS", 2.3f - EmblemX, -0.01f, LeagueLayout.SmallText, Palette.Mist);
    }

    private static readonly Color LeaderCard = Color.FromBytes(48, 52, 30, 240);

    /// <summary>
    /// Opened and closed by the "Show" and "Hide" tweens, which the contract lists for this name.
    /// </summary>
    private static GameObject BuildTutorial(SceneContext scene, GameObject camera)
    {
        var popUp = Ui.Panel(scene, PopUpTut, 0f, -3f);
        Ui.Image(popUp, "Img_Dim", MenuArt.Square, 0f, 0f, Ui.FullScreen, Palette.Dim, 0.05f);
        Ui.PanelCard(popUp, MenuArt.CardTall, new Vector2(4.9f, 5.2f));
        Ui.Image(popUp, "Img_Trophy", LeagueArt.IconTrophy, 0f, 1.95f, new Vector2(0.6f, 0.6f), Palette.Gold, -0.01f);
        Ui.Label(popUp, "Txt_Head", "TEAM CONTEST", 0f, 1.35f, 0.3f, Palette.Gold);
        string[] lines =
        [
            "Pick one of the ten league sides and play five-over chases for it.",
            "Every finished match counts: a win or a tie earns a point for your side, a loss earns one for the side you played against.",
            "Players everywhere play for their sides. The list shows who leads, and refreshing brings the latest.",
        ];
        for (var i = 0; i < lines.Length; i++)
        {
            // Lines sit at y 0.7, -0.15 and -1.0; a fourth would land at -1.85, on the button.
            Ui.Label(popUp, "Txt_Line_" + (i + 1).ToString(CultureInfo.InvariantCulture), lines[i], 0f, 0.7f - (0.85f * i), 0.16f, Color.White, TextAlignment.Center, 4.3f);
        }

        Ui.TextButton(popUp, "Btn_GotIt", "GOT IT", 0f, -2.0f, new Vector2(2.4f, 0.62f), MenuArt.Pill, Palette.Gold, Palette.NightNavy, 0.24f, nameof(TournamentScreen.HideTutorial), camera);
        return popUp;
    }
}
