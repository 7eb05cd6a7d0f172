/*
 * Describes the mode selection scene as a tree of nodes and wires it to one ModeSelectScreen
 * component on the camera. Buttons name a method of that component as their operation and the
 * camera as their target, so a tap ends in the screen's code. In the other direction, the Then
 * callbacks hand the made objects to the screen's fields, which it uses to move panels and change
 * emblems. Play runs from the mode cards to the team panel to the overs card, and the last two
 * start hidden until their "Show" tween. Contract lists the names and tween events that the screen
 * relies on, so a rename here must be matched there.
 */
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
        // The camera comes first because the buttons below take it as their target.
        var camera = Ui.Camera(scene);
        // The screen must exist before the layout is described, since the Then callbacks capture
        // it and write its fields. It sits on the camera because the operations are sent there.
        var screen = camera.AddComponent<ModeSelectScreen>();
        Ui.Stadium(scene);

        Node[] layout =
        [
            new GroupNode { Name = "Panel_Header", Children = [new LabelNode { Name = "Txt_Title", Text = "MATCH SETUP", At = new(0f, 4.55f), Style = Style.ScreenTitle }] },
            new LabelNode { Name = TxtSelection, Text = "CHOOSE HOW TO PLAY", At = new(0f, 2.5f), Z = 0f, Style = Style.Big.In(Palette.Gold), Then = o => screen.Txt_Selection = o },
            Modes(camera, screen),
            Teams(camera, screen),
            OversCard(camera, screen),
            new GroupNode { Name = "Panel_Footer", Children = [new ButtonNode { Name = "Btn_Back", Caption = "BACK", At = new(0f, -3.85f), Style = Style.Back, Operation = nameof(ModeSelectScreen.ShowPrevScene), Target = camera }] },
        ];
        // The nodes above are only descriptions; adding them to the scene makes the objects whose
        // Then callbacks fill the screen's fields.
        layout.AddTo(scene);

        NoticePopUp.Build(scene);
        MenuSound.AddEffects(scene);
        // ModeSelectScreen finds the ring by name to move the keyboard focus at the start and
        // after a choice. Without it those calls are skipped and the focus does not follow the
        // panels.
        FocusRing.AddTo(scene);
    }

    /// <summary>
    /// Pairs each name with the tween events the screen plays on it. The overs panel needs only
    /// "Show": cancelling or starting a match leaves it by loading another scene.
    /// </summary>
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
        // Side 0 means no side chosen, so the buttons run from 1 to SideCount inclusive. The
        // numbers must have no gap, because the screen counts the teams by looking up names until
        // one is missing.
        for (var team = 1; team <= SideCount; team++)
        {
            refs.Add(new SceneRef(ModeSelectScreen.TeamButtonName(team)));
        }

        return [.. refs];
    }

    // The three mode cards, one under the other; the contest's card is made first (the screen counts the modes so). The
    // daily chase's card follows them: it is no mode of a match, so it is left out of the modes and of their small place.
    private static GroupNode Modes(GameObject camera, ModeSelectScreen screen)
    {
        // Made ahead of its node so that the Then callback can fill its arrays, which its Start
        // reads to remember tints and title heights. It switches to the small look by itself when
        // "MoveUp" takes the panel's scale from 1 towards 0.46, past SmallBelow (0.9).
        var cards = new ModeCards();
        // Listed in the order seen on screen, top to bottom; the panel's child order differs. The
        // last argument is what a tap passes on: 1 and 2 are the modes SelectGameMode expects.
        var modes = Layout.Column(
            new(0f, 1.3f),
            1.2f,
            ModeCard("Slot_Mode1", "Btn_Mode1", "SINGLE PLAYER", "Chase a target the computer sets", nameof(ModeSelectScreen.SelectGameMode), camera, 1),
            ModeCard("Slot_Mode2", "Btn_Mode2", "TWO PLAYERS", "Player 1 sets a target; player 2 faces the same balls", nameof(ModeSelectScreen.SelectGameMode), camera, 2),
            ModeCard("Slot_Contest", "Btn_Contest", "TEAM CONTEST", "Play five-over chases for a league side (online)", nameof(ModeSelectScreen.ShowCS), camera, 0),
            ModeCard("Slot_Daily", "Btn_Daily", "DAILY CHASE", "The same 2-over chase for all today. Sunday: fastest", nameof(ModeSelectScreen.ShowDaily), camera, 3));
        // The children are reordered so that a card's index equals its argument: contest 0, single
        // player 1, two players 2, daily chase 3. SelectGameMode(2) therefore presses in
        // ModeBtns[2], the two players card, and Start focuses ModeBtns[1], single player.
        return new GroupNode
        {
            Name = PanelBtns,
            At = new(0f, 0.4f),
            Children = [modes[2], modes[0], modes[1], modes[3]],
            Components =
            [
                cards,
                Motion.Events(
                    new TweenDefinition { EventName = "MoveUp", Property = TweenProperty.LocalPosition, To = new Vector3(0f, 3.5f, 0f), Duration = 0.35f, Ease = Ease.OutCubic },
                    new TweenDefinition { EventName = "MoveUp", Property = TweenProperty.Scale, To = new Vector3(0.46f, 0.46f, 1f), Duration = 0.35f, Ease = Ease.OutCubic },
                    new TweenDefinition { EventName = "Hide", Property = TweenProperty.LocalPosition, To = new Vector3(0f, 6.5f, 0f), Duration = Motion.HideSeconds, Ease = Ease.InQuad, DeactivateOnEnd = true }),
            ],
            Then = o =>
            {
                screen.Panel_Btns = o;
                // Takes the card inside each slot, not the slot. SelectGameMode resets the cards
                // to local zero and presses one in to y -0.08, so the slot has to hold the place
                // in the column. Take(3) drops the daily chase.
                screen.ModeBtns = [.. o.Children.Take(3).Select(slot => slot.Children[0])];
                cards.Extras = [o.Children[3]];
                // The same array the screen presses buttons in, so ModeCards can read the chosen
                // mode from the card whose local y is below -0.01.
                cards.Buttons = screen.ModeBtns;
                // This array and the three below run parallel to Buttons: index i is the same card
                // in each. The names looked up must match the children made in ModeCard.
                cards.Titles = [.. screen.ModeBtns.Select(b => b.Find("Txt_Mode")!.Transform)];
                cards.Hints = [.. screen.ModeBtns.Select(b => b.Find("Txt_Hint")!)];
                cards.Marks = [.. screen.ModeBtns.Select(b => b.Find("Img_Chosen")!.Get<SpriteRenderer>())];
                // The card's own sprite, whose colour at Start is the full tint; cards not chosen
                // are drawn at 0.55 of its alpha while small.
                cards.Cards = [.. screen.ModeBtns.Select(b => b.Get<SpriteRenderer>())];
            },
        };
    }

    // A mode's card in its slot: its title and subtitle, and the gold mark it shows once chosen.
    private static GroupNode ModeCard(string slotName, string name, string title, string subtitle, string operation, GameObject camera, int argument)
    {
        // Shared by the picture and the tap area so they cannot drift apart; the gold mark is 0.1
        // larger each way, 4.5 by 1.1, to frame the card.
        var size = new Vector2(4.4f, 1f);
        // Argument 0 belongs to the contest's card alone, which gets the button tint and a white
        // title to set it apart.
        var isContest = argument == 0;
        return new GroupNode
        {
            Name = slotName,
            Children =
            [
                new ImageNode
                {
                    Name = name,
                    Sprite = MenuArt.CardStrip,
                    Size = size,
                    Color = Palette.CardTint(isContest ? Palette.Button : Palette.Card),
                    Children =
                    [
                        new LabelNode { Name = "Txt_Mode", Text = title, At = new(0f, 0.17f), Style = Style.ModeTitle.In(isContest ? Color.White : Palette.Gold) },
                        new LabelNode { Name = "Txt_Hint", Text = subtitle, At = new(0f, -0.23f), Style = Style.Caption.In(Palette.Mist).Wrap(4.1f) },
                        new ImageNode { Name = "Img_Chosen", Z = -0.015f, Sprite = MenuArt.CardMark, Size = size + new Vector2(0.1f, 0.1f), Color = Palette.Gold, Off = true },
                    ],
                    Tap = new TapNode { Size = size, Operation = operation, Target = camera, Argument = argument },
                },
            ],
        };
    }

    // The league's clubs in two rows of five, then the national sides in centred rows of six.
    private static GroupNode Teams(GameObject camera, ModeSelectScreen screen)
    {
        const int clubs = 10;
        const int perRow = 6;
        // Indexed by side number with 0 as the empty side, so it needs entries up to SideCount.
        var names = GameConstants.TeamNames;
        var nations = new List<Node>();
        for (var first = clubs + 1; first <= SideCount; first += perRow)
        {
            // With ten clubs, first takes the values 11, 17 and 23, giving rows 0, 1 and 2 at
            // heights -0.8, -1.75 and -2.7.
            var row = (first - clubs - 1) / perRow;
            // The last row may be short: from side 23 it holds min(6, 26 - 23 + 1) = 4 buttons,
            // which CentredRow centres.
            var count = Math.Min(perRow, SideCount - first + 1);
            // The lambda reads the loop variable first, so the buttons must be made within this
            // pass; AddRange takes them in before first moves on.
            nations.AddRange(Layout.CentredRow(new(0f, -0.8f - (0.95f * row)), 0.84f, Layout.Series(count, i => TeamButton(camera, first + i, names[first + i], 0.62f))));
        }

        // Starts hidden; "Show" from Motion.Pop activates it once a mode is chosen. In the club
        // grid i starts at 0 while clubs start at side 1, hence i + 1.
        return new GroupNode
        {
            Name = PanelTeams,
            Hidden = true,
            Children =
            [
                new LabelNode { Name = "Txt_Clubs", Text = "IPL CLUBS", At = new(0f, 1.95f), Style = Style.Medium.In(Palette.Mist) },
                ..Layout.Grid(new(-2f, 1.4f), new(1f, 0.95f), 5, Layout.Series(clubs, i => TeamButton(camera, i + 1, names[i + 1], 0.7f))),
                new LabelNode { Name = "Txt_Nations", Text = "NATIONAL SIDES", At = new(0f, -0.25f), Style = Style.Medium.In(Palette.Mist) },
                .. nations,
            ],
            Components = [Motion.Pop()],
            Then = o => screen.Panel_Teams = o,
        };
    }

    /// <summary>
    /// The name comes from TeamButtonName, the same method the screen uses to find a button when it
    /// greys it out or moves the focus. The label hangs 0.13 below the emblem's lower edge: for
    /// size 0.7 at -0.35 - 0.13 = -0.48.
    /// </summary>
    private static ImageNode TeamButton(GameObject camera, int team, string name, float size) => new()
    {
        Name = ModeSelectScreen.TeamButtonName(team),
        Z = -0.02f,
        Sprite = MenuArt.Emblem(team),
        Size = new(size, size),
        Children = [new LabelNode { Name = "Txt_Name", Text = name, At = new(0f, -(size * 0.5f) - 0.13f), Style = Style.Tiny }],
        Tap = new TapNode { Size = new(size, size), Operation = nameof(ModeSelectScreen.SelectTeam), Target = camera, Argument = team },
    };

    // The chosen sides, the overs in two rows of two, the floodlights switch and a way back.
    private static GroupNode OversCard(GameObject camera, ModeSelectScreen screen)
    {
        // Used for both the card's picture and its collider, so the collider covers the whole
        // card.
        var cardSize = new Vector2(4.8f, 6f);
        var side = new Vector2(0.8f, 0.8f);
        // Both emblems start as side 0, and ShowOversPanel puts in the chosen sides just as it
        // plays "Show". Cancel shares LoadLevel with the overs buttons but sets no argument:
        // LoadLevel takes 0 as cancel, clears the teams and reloads this scene.
        return new GroupNode
        {
            Name = PanelOvers,
            At = new(0f, -0.1f),
            Z = -1f,
            Hidden = true,
            Children =
            [
                CardNode.Panel(MenuArt.CardTall, cardSize),
                new LabelNode { Name = "Txt_Head", Text = "HOW MANY OVERS?", At = new(0f, 2.5f), Style = Style.PanelTitle },
                new ImageNode { Name = "Img_FirstSide", At = new(-1.15f, 1.55f), Sprite = MenuArt.Emblem(0), Size = side, Then = o => screen.Img_FirstSide = o.Get<SpriteRenderer>() },
                new LabelNode { Name = "Txt_VS", Text = "VS", At = new(0f, 1.55f), Style = Style.Heading.In(Color.White) },
                new ImageNode { Name = "Img_SecondSide", At = new(1.15f, 1.55f), Sprite = MenuArt.Emblem(0), Size = side, Then = o => screen.Img_SecondSide = o.Get<SpriteRenderer>() },
                ..Layout.Grid(
                    new(-1.05f, 0.45f),
                    new(2.1f, 0.85f),
                    2,
                    Layout.Series(Overs.Length, i =>
                    {
                        var overs = Overs[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
                        // The number goes to LoadLevel as the match's overs, so 0 must stay out of
                        // Overs. An entry of 5 gives "Btn_Overs_5" and "5 OVERS"; only 1 takes the
                        // singular.
                        return new ButtonNode { Name = "Btn_Overs_" + overs, Caption = overs == "1" ? "1 OVER" : overs + " OVERS", Style = Style.PillOvers, Operation = nameof(ModeSelectScreen.LoadLevel), Target = camera, Argument = Overs[i] };
                    })),
                DayNightSwitch(camera),
                new ButtonNode { Name = "Btn_Cancel", Caption = "CANCEL", At = new(0f, -2.35f), Style = Style.Back, Operation = nameof(ModeSelectScreen.LoadLevel), Target = camera },
            ],
            Components = [Motion.Pop(), new BoxCollider { Size = cardSize }],
            Then = o => screen.Panel_Overs_Hint = o,
        };
    }

    // The floodlights switch: a lamp, its caption, and a knob that says whether they are on.
    private static ImageNode DayNightSwitch(GameObject camera)
    {
        // Made first so that the Then callbacks of the lamp, the knob and its label can hand it
        // their renderers and text.
        var display = new FloodlightSwitch();
        var size = new Vector2(3f, 0.6f);
        // The caption must stay a direct child named "Txt_DN", since the screen finds it by the
        // path in TxtDN. SetDayNight rewrites the button's argument after each tap: 0 turns the
        // lights on and leaves 1, and the next tap sends 1, turning them off and leaving 0.
        return new ImageNode
        {
            Name = ModeSelectScreen.BtnDN,
            At = new(0f, -1.35f),
            Z = -0.02f,
            Sprite = MenuArt.Pill,
            Size = size,
            Color = Palette.Button,
            Children =
            [
                new ImageNode { Name = "Img_Lamp", At = new(-1.15f, 0f), Z = -0.01f, Sprite = MenuArt.IconFloodlight, Size = new(0.36f, 0.36f), Then = o => display.Lamp = o.Get<SpriteRenderer>() },
                new LabelNode { Name = "Txt_DN", Text = "FLOODLIGHTS", At = new(-0.12f, -0.01f), Style = Style.Large },
                new ImageNode
                {
                    Name = "Img_Knob", At = new(1.02f, 0f), Z = -0.01f, Sprite = MenuArt.PillShort, Size = new(0.78f, 0.4f), Color = Palette.Gold,
                    Children = [new LabelNode { Name = "Txt_State", At = new(0f, -0.01f), Style = Style.Body.In(Palette.NightNavy), Then = o => display.State = o.Get<TextLabel>() }],
                    Then = o => display.Knob = o.Get<SpriteRenderer>(),
                },
            ],
            Components = [display],
            Tap = new TapNode { Size = size, Operation = nameof(ModeSelectScreen.SetDayNight), Target = camera },
        };
    }
}
