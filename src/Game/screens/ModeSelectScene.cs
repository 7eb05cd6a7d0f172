using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>Lays out "04_ModeSelectScreen": the mode cards, the sides in two groups, the overs card with the floodlights switch, and a way back.</summary>
public static class ModeSelectScene
{
    /// <summary>Panel of the mode buttons.</summary>
    public const string PanelBtns = "Panel_Btns";

    /// <summary>Panel of the team buttons.</summary>
    public const string PanelTeams = "Panel_Teams";

    /// <summary>Panel of the overs buttons.</summary>
    public const string PanelOvers = "Panel_Overs_Hint";

    /// <summary>The status line.</summary>
    public const string TxtSelection = "Txt_Selection";

    /// <summary>Number of sides offered: every side of the table but the empty one.</summary>
    public const int SideCount = 26;

    /// <summary>The overs the match sets a target for.</summary>
    public static readonly int[] Overs = [1, 5, 10, 20];

    /// <summary>What the code of this scene finds by name, with the tween events it plays.</summary>
    public static readonly SceneRef[] Contract = BuildContract();

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneContext scene)
    {
        var camera = Ui.Camera(scene);
        var screen = camera.AddComponent<ModeSelectScreen>();
        Ui.Stadium(scene);

        var header = Ui.Root(scene, "Panel_Header", 0f, 0f, 0f);
        Ui.Label(header, "Txt_Title", "MATCH SETUP", 0f, 4.55f, 0.34f, Color.White);
        var status = Ui.Root(scene, TxtSelection, 0f, 2.5f, 0f);
        Ui.LabelOn(status, "CHOOSE HOW TO PLAY", 0.24f, Palette.Gold);
        screen.Txt_Selection = status;

        screen.Panel_Btns = BuildModes(scene, camera, screen);
        screen.Panel_Teams = BuildTeams(scene, camera);
        screen.Panel_Overs_Hint = BuildOvers(scene, camera, screen);

        var footer = Ui.Root(scene, "Panel_Footer", 0f, 0f, 0f);
        Ui.TextButton(footer, "Btn_Back", "BACK", 0f, -3.85f, new Vector2(1.6f, 0.55f), MenuArt.PillShort, Palette.Button, Color.White, 0.2f, nameof(ModeSelectScreen.ShowPrevScene), camera);

        NoticePopUp.Build(scene);
        MenuSound.AddEffects(scene);
        FocusRing.AddTo(scene);
    }

    private static SceneRef[] BuildContract()
    {
        var refs = new List<SceneRef>
        {
            new(SceneNames.UICamera),
            new(PanelBtns, "MoveUp", "Hide"),
            new(PanelTeams, "Show", "Hide"),
            new(PanelOvers, "Show"),
            new(TxtSelection),
            new(ModeSelectScreen.BtnDN),
            new(ModeSelectScreen.TxtDN),
            new(SceneNames.PanelNIC, "Show", "Hide"),
        };
        for (var team = 1; team <= SideCount; team++)
        {
            refs.Add(new SceneRef(ModeSelectScreen.TeamButtonName(team)));
        }

        return [.. refs];
    }

    private static GameObject BuildModes(SceneContext scene, GameObject camera, ModeSelectScreen screen)
    {
        var panel = Ui.Root(scene, PanelBtns, 0f, 0.4f, 0f);
        var contest = ModeCard(panel, "Slot_Contest", "Btn_Contest", -1.1f, "TEAM CONTEST", "Play five-over chases for a league side (online)", nameof(ModeSelectScreen.ShowCS), camera, 0);
        var single = ModeCard(panel, "Slot_Mode1", "Btn_Mode1", 1.3f, "SINGLE PLAYER", "Chase a target the computer sets", nameof(ModeSelectScreen.SelectGameMode), camera, 1);
        var two = ModeCard(panel, "Slot_Mode2", "Btn_Mode2", 0.1f, "TWO PLAYERS", "Player 1 sets a target; player 2 faces the same balls", nameof(ModeSelectScreen.SelectGameMode), camera, 2);
        screen.ModeBtns = [contest, single, two];
        var cards = panel.AddComponent<ModeCards>();
        cards.Buttons = screen.ModeBtns;
        cards.Titles = [.. screen.ModeBtns.Select(b => b.Find("Txt_Mode")!.Transform)];
        cards.Hints = [.. screen.ModeBtns.Select(b => b.Find("Txt_Hint")!)];
        cards.Marks = [.. screen.ModeBtns.Select(b => b.Find("Img_Chosen")!.GetComponent<SpriteRenderer>()!)];
        cards.Cards = [.. screen.ModeBtns.Select(b => b.GetComponent<SpriteRenderer>()!)];

        var motion = panel.AddComponent<TweenEvents>();
        motion.Define(new TweenDefinition { EventName = "MoveUp", Property = TweenProperty.LocalPosition, To = new Vector3(0f, 3.5f, 0f), Duration = 0.35f, Ease = Ease.OutCubic });
        motion.Define(new TweenDefinition { EventName = "MoveUp", Property = TweenProperty.Scale, To = new Vector3(0.46f, 0.46f, 1f), Duration = 0.35f, Ease = Ease.OutCubic });
        motion.Define(new TweenDefinition { EventName = "Hide", Property = TweenProperty.LocalPosition, To = new Vector3(0f, 6.5f, 0f), Duration = Ui.HideSeconds, Ease = Ease.InQuad, DeactivateOnEnd = true });
        return panel;
    }

    private static GameObject ModeCard(GameObject panel, string slotName, string name, float y, string title, string subtitle, string operation, GameObject camera, int argument)
    {
        var slot = Ui.Child(panel, slotName, 0f, y, 0f);
        var button = Ui.Child(slot, name, 0f, 0f, 0f);
        var size = new Vector2(4.4f, 1f);
        Ui.Sprite(button, MenuArt.CardStrip, size, Palette.CardTint(argument == 0 ? Palette.Button : Palette.Card));
        Ui.Label(button, "Txt_Mode", title, 0f, 0.17f, 0.3f, argument == 0 ? Color.White : Palette.Gold);
        Ui.Label(button, "Txt_Hint", subtitle, 0f, -0.23f, 0.15f, Palette.Mist, TextAlignment.Center, 4.1f);
        Ui.Image(button, "Img_Chosen", MenuArt.CardMark, 0f, 0f, size + new Vector2(0.1f, 0.1f), Palette.Gold, -0.015f).GetComponent<SpriteRenderer>()!.Enabled = false;
        Ui.MakeButton(button, size, operation, camera, argument);
        return button;
    }

    private static GameObject BuildTeams(SceneContext scene, GameObject camera)
    {
        var panel = Ui.Root(scene, PanelTeams, 0f, 0f, 0f);
        Ui.DefinePop(panel);
        var names = GameConstants.TeamNames;
        Ui.Label(panel, "Txt_Clubs", "IPL CLUBS", 0f, 1.95f, 0.18f, Palette.Mist);
        for (var team = 1; team <= 10; team++)
        {
            var column = (team - 1) % 5;
            var row = (team - 1) / 5;
            TeamButton(panel, camera, team, names[team], -2f + column, 1.4f - (0.95f * row), 0.7f);
        }

        Ui.Label(panel, "Txt_Nations", "NATIONAL SIDES", 0f, -0.25f, 0.18f, Palette.Mist);
        for (var team = 11; team <= SideCount; team++)
        {
            var index = team - 11;
            var row = index / 6;
            var column = index % 6;
            var inRow = row < 2 ? 6 : SideCount - 10 - 12;
            var x = (column - ((inRow - 1) * 0.5f)) * 0.84f;
            TeamButton(panel, camera, team, names[team], x, -0.8f - (0.95f * row), 0.62f);
        }

        panel.SetActive(false);
        return panel;
    }

    private static void TeamButton(GameObject panel, GameObject camera, int team, string name, float x, float y, float size)
    {
        var obj = Ui.Child(panel, ModeSelectScreen.TeamButtonName(team), x, y, -0.02f);
        Ui.Sprite(obj, MenuArt.Emblem(team), new Vector2(size, size), Color.White);
        Ui.Label(obj, "Txt_Name", name, 0f, -(size * 0.5f) - 0.13f, 0.14f, Color.White);
        Ui.MakeButton(obj, new Vector2(size, size), nameof(ModeSelectScreen.SelectTeam), camera, team);
    }

    private static GameObject BuildOvers(SceneContext scene, GameObject camera, ModeSelectScreen screen)
    {
        var panel = Ui.Root(scene, PanelOvers, 0f, -0.1f, -1f);
        Ui.DefinePop(panel);
        var cardSize = new Vector2(4.8f, 6f);
        panel.AddComponent<BoxCollider>().Size = cardSize;
        Ui.PanelCard(panel, MenuArt.CardTall, cardSize);
        Ui.Label(panel, "Txt_Head", "HOW MANY OVERS?", 0f, 2.5f, 0.28f, Palette.Gold);
        screen.Img_FirstSide = Ui.Image(panel, "Img_FirstSide", MenuArt.Emblem(0), -1.15f, 1.55f, new Vector2(0.8f, 0.8f), Color.White).GetComponent<SpriteRenderer>();
        Ui.Label(panel, "Txt_VS", "VS", 0f, 1.55f, 0.26f, Color.White);
        screen.Img_SecondSide = Ui.Image(panel, "Img_SecondSide", MenuArt.Emblem(0), 1.15f, 1.55f, new Vector2(0.8f, 0.8f), Color.White).GetComponent<SpriteRenderer>();

        var size = new Vector2(1.9f, 0.66f);
        for (var i = 0; i < Overs.Length; i++)
        {
            var overs = Overs[i];
            var caption = overs == 1 ? "1 OVER" : overs.ToString(System.Globalization.CultureInfo.InvariantCulture) + " OVERS";
            var x = i % 2 == 0 ? -1.05f : 1.05f;
            var y = i < 2 ? 0.45f : -0.4f;
            Ui.TextButton(panel, "Btn_Overs_" + overs.ToString(System.Globalization.CultureInfo.InvariantCulture), caption, x, y, size, MenuArt.PillShort, Palette.Gold, Palette.NightNavy, 0.22f, nameof(ModeSelectScreen.LoadLevel), camera, overs);
        }

        var dayNight = Ui.Child(panel, ModeSelectScreen.BtnDN, 0f, -1.35f, -0.02f);
        var switchSize = new Vector2(3f, 0.6f);
        Ui.Sprite(dayNight, MenuArt.Pill, switchSize, Palette.Button);
        var lamp = Ui.Image(dayNight, "Img_Lamp", MenuArt.IconFloodlight, -1.15f, 0f, new Vector2(0.36f, 0.36f), Color.White, -0.01f);
        Ui.Label(dayNight, "Txt_DN", "FLOODLIGHTS", -0.12f, -0.01f, 0.2f, Color.White);
        var knob = Ui.Image(dayNight, "Img_Knob", MenuArt.PillShort, 1.02f, 0f, new Vector2(0.78f, 0.4f), Palette.Gold, -0.01f);
        var state = Ui.Label(knob, "Txt_State", "", 0f, -0.01f, 0.17f, Palette.NightNavy);
        var display = dayNight.AddComponent<FloodlightSwitch>();
        display.Knob = knob.GetComponent<SpriteRenderer>()!;
        display.State = state;
        display.Lamp = lamp.GetComponent<SpriteRenderer>()!;
        Ui.MakeButton(dayNight, switchSize, nameof(ModeSelectScreen.SetDayNight), camera, 0);

        Ui.TextButton(panel, "Btn_Cancel", "CANCEL", 0f, -2.35f, new Vector2(1.6f, 0.55f), MenuArt.PillShort, Palette.Button, Color.White, 0.2f, nameof(ModeSelectScreen.LoadLevel), camera, 0);
        panel.SetActive(false);
        return panel;
    }
}
