using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;

namespace CreaseRush.Game.League;

/// <summary>
/// Lays out "07_IPLSchedule": the 60 fixtures as cards in a list that scrolls under the top bar (both emblems and
/// names, the details line, the result line, a share control, the live mark; the play-offs framed in gold with their
/// sides to be decided), a scroll bar, the season's end, and a footer that says where the results come from.
/// </summary>
public static class ScheduleScene
{
    /// <summary>The object whose scale turns the list's steps into screen distance.</summary>
    public const string PanelScroll = "Panel_Scroll";

    /// <summary>The container of the entries.</summary>
    public const string MatchContent = "MatchContent";

    /// <summary>World size of one step of the list: the list is drawn at this scale.</summary>
    public const float ListScale = 1.75f;

    /// <summary>World y of the top of the list's view.</summary>
    public const float ViewTop = 3.72f;

    /// <summary>World y of the bottom of the list's view.</summary>
    public const float ViewBottom = -3.86f;

    /// <summary>Glyph height of a side's name.</summary>
    public const float NameSize = 0.24f;

    /// <summary>Ink of a result line that holds no result yet.</summary>
    public static readonly Color PendingInk = Palette.Mist.WithAlpha(0.7f);

    /// <summary>What a play-off side reads until the server names it.</summary>
    public const string ToBeDecided = "TO BE DECIDED";

    private const float FooterDepth = -1f;
    private const float CardWidth = 5.3f;
    private const float CardHeight = 1.14f;
    private const float MiddleX = -0.3f;
    private static readonly Color PlayOffFrame = Palette.Gold.WithAlpha(0.85f);

    /// <summary>World y of the first entry's centre with the list at the top.</summary>
    public static float FirstEntryY => ViewTop - (ShowSchedule.ScrollStep * ListScale / 2f) - 0.04f;

    /// <summary>What the code of this scene finds by name.</summary>
    public static readonly SceneRef[] Contract = BuildContract();

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneContext scene)
    {
        var camera = LeagueLayout.Camera(scene);
        var screen = camera.AddComponent<ShowSchedule>();
        LeagueLayout.TopBar(camera, "SCHEDULE", nameof(ShowSchedule.ShowIntro), nameof(ShowSchedule.UpdateST), null).AddTo(scene);

        // The last play-off can be live: the list reaches far enough to show it where the live fixture is placed.
        var scroll = new HandleScroll { Step = ShowSchedule.ScrollStep, ViewTop = ViewTop, ViewBottom = ViewBottom, Max = (SeasonFixtures.Count - 4) * ShowSchedule.ScrollStep };
        var names = GameConstants.TeamNames;
        new GroupNode
        {
            Name = PanelScroll,
            At = new(0f, FirstEntryY),
            Scale = new(ListScale, ListScale),
            Children =
            [
                new GroupNode
                {
                    Name = MatchContent,
                    Children =
                    [
                        .. Layout.Column(Vector2.Zero, ShowSchedule.ScrollStep, [.. SeasonFixtures.All.Select(f => Entry(camera, f, names)), SeasonEnd()]),
                    ],
                    Then = o => screen.MatchContent = scroll.Content = o,
                },
            ],
            Components = [scroll],
        }.AddTo(scene);
        ScrollBar(scroll).AddTo(scene);

        var height = ViewBottom + 5.1f;
        new GroupNode
        {
            Name = "Panel_Foot",
            Z = FooterDepth,
            Children =
            [
                new ImageNode { Name = "Img_Bar", At = new(0f, -5.1f + (height / 2f)), Z = 0.05f, Sprite = MenuArt.Square, Size = LeagueLayout.Band(height), Color = Palette.NightNavy, Components = [new BoxCollider { Size = LeagueLayout.Band(height) }] },
                new ImageNode { Name = "Img_BarShade", At = new(0f, ViewBottom + 0.12f), Z = 0.04f, Sprite = LeagueArt.ShadeUp, Size = LeagueLayout.Band(0.26f), Color = Palette.NightNavy },
                new LabelNode { Name = "Txt_Status", At = new(0f, -4.06f), Style = Style.Caption.Wrap(5.2f), Then = o => screen.Txt_Status = o.Get<TextLabel>() },
                new LabelNode { Name = "Txt_Keys", Text = "Scroll with the wheel, a drag, ↑ ↓ or Page Up / Page Down", At = new(0f, -4.31f), Style = Style.Fine.Wrap(5.3f) },
            ],
        }.AddTo(scene);

        var focus = LeagueLayout.Finish(scene);
        focus.ArrowKeysMoveFocus = false;
        focus.StartOn = "Btn_Back";
    }

    private static SceneRef[] BuildContract()
    {
        var refs = new List<SceneRef> { new(SceneNames.UICamera), new(MatchContent), new(SceneNames.PanelNIC, "Show", "Hide"), new("Txt_Status") };
        string[] children = ["/Txt_T1", "/Txt_T2", "/Img_T1", "/Img_T2", "/Txt_MD", "/Txt_Result", "/BG_MD", "/Img_Live", "/Btn_Share"];
        for (var n = 1; n <= SeasonFixtures.Count; n++)
        {
            foreach (var child in children)
            {
                refs.Add(new SceneRef(ShowSchedule.ChildPath(n, child)));
            }
        }

        return [.. refs];
    }

    // An entry sits at its step in the list's units; its own scale undoes the list's, so its parts are laid out in world units.
    private static GroupNode EntryRoot(string name, params Node[] parts) =>
        new() { Name = name, Scale = new(1f / ListScale, 1f / ListScale), Children = parts };

    // A fixture's card: the details on top, the sides either side of "vs", the result under them, the share control
    // beyond a rule, and the live mark with its pulse (hidden until the fixture is live).
    private static GroupNode Entry(GameObject camera, Fixture fixture, string[] names)
    {
        var n = fixture.Number;
        var size = new Vector2(CardWidth, CardHeight);
        var playOff = fixture.IsPlayOff;
        var side = new TextStyle(playOff ? 0.15f : NameSize, Color.White);
        var emblem = new Vector2(0.56f, 0.56f);
        Node[] frame = playOff ? [new ImageNode { Name = "Img_Frame", Z = 0.04f, Sprite = MenuArt.CardStrip, Size = size + new Vector2(0.1f, 0.1f), Color = PlayOffFrame }] : [];
        return EntryRoot(
            ShowSchedule.EntryName(n),
            [
                .. frame,
                new CardNode { Name = "BG_MD", Z = 0.03f, Sprite = MenuArt.CardStrip, Size = size },
                new LabelNode { Name = "Txt_MD", Text = fixture.Details, At = new(MiddleX, 0.32f), Style = new TextStyle(0.135f, playOff ? Palette.Gold : Palette.Mist).Wrap(4.1f) },
                new ImageNode { Name = "Img_T1", At = new(-2.2f, -0.02f), Z = -0.005f, Sprite = MenuArt.Emblem(fixture.FirstSide), Size = emblem },
                new LabelNode { Name = "Txt_T1", Text = playOff ? ToBeDecided : names[fixture.FirstSide], At = new(-1.84f, -0.02f), Style = side.Left() },
                new LabelNode { Name = "Txt_VS", Text = "vs", At = new(MiddleX, -0.03f), Style = Style.Caption.In(Palette.Mist) },
                new LabelNode { Name = "Txt_T2", Text = playOff ? ToBeDecided : names[fixture.SecondSide], At = new(1.24f, -0.02f), Style = side.Right() },
                new ImageNode { Name = "Img_T2", At = new(1.6f, -0.02f), Z = -0.005f, Sprite = MenuArt.Emblem(fixture.SecondSide), Size = emblem },
                new LabelNode { Name = "Txt_Result", Text = "Result", At = new(MiddleX, -0.34f), Style = Style.Caption.In(PendingInk).Wrap(3.3f) },
                new ImageNode { Name = "Img_Rule", At = new(2.04f, 0f), Z = 0.01f, Sprite = MenuArt.Square, Size = new(0.015f, 0.78f), Color = Palette.Mist.WithAlpha(0.3f) },
                new IconButtonNode { Name = "Btn_Share", At = new(2.36f, 0f), Icon = MenuArt.IconShare, Diameter = 0.46f, Operation = nameof(ShowSchedule.ShareMatch), Target = camera, Argument = n },
                new ImageNode
                {
                    Name = "Img_Live",
                    At = new(-2.3f, -0.34f),
                    Z = -0.01f,
                    Sprite = MenuArt.LiveDot,
                    Size = new(0.14f, 0.14f),
                    Hidden = true,
                    Children =
                    [
                        new LabelNode { Name = "Txt_Live", Text = "LIVE", At = new(0.3f, 0f), Style = LeagueLayout.Small.In(Palette.Wicket) },
                        new ImageNode { Name = "Img_Pulse", Sprite = MenuArt.LiveRing, Size = new(0.3f, 0.3f), Components = [Pulse()] },
                    ],
                },
            ]);
    }

    private static TweenEvents Pulse() => Motion.Events("Pulse", new TweenDefinition { EventName = "Pulse", Property = TweenProperty.Alpha, From = new Vector3(0.9f, 0f, 0f), To = Vector3.Zero, Duration = 1.1f, Ease = Ease.OutQuad, Loop = TweenLoop.Restart });

    // After the last fixture, a quieter card that closes the list.
    private static GroupNode SeasonEnd() => EntryRoot(
        "Season_End",
        new ImageNode { Name = "Img_Card", Z = 0.03f, Sprite = MenuArt.CardStrip, Size = new(CardWidth, CardHeight), Color = Palette.CardTint(Palette.Card.WithAlpha(0.45f)) },
        new ImageNode { Name = "Img_Trophy", At = new(0f, 0.17f), Sprite = LeagueArt.IconTrophy, Size = new(0.4f, 0.4f), Color = Palette.Gold.WithAlpha(0.8f) },
        new LabelNode { Name = "Txt_End", Text = "The final ends the season", At = new(0f, -0.22f), Style = Style.Small.In(Palette.Mist) });

    // A thin track right of the list and the gold thumb the list moves along it.
    private static GroupNode ScrollBar(HandleScroll scroll)
    {
        var height = ViewTop - ViewBottom - 0.3f;
        var middle = (ViewTop + ViewBottom) / 2f;
        scroll.TrackTop = middle + (height / 2f);
        scroll.TrackHeight = height;
        return new GroupNode
        {
            Name = "Panel_ScrollBar",
            At = new(2.74f, 0f),
            Z = -0.5f,
            Children =
            [
                new ImageNode { Name = "Img_Track", At = new(0f, middle), Sprite = MenuArt.Square, Size = new(0.045f, height), Color = Palette.Mist.WithAlpha(0.14f) },
                new ImageNode { Name = "Img_Thumb", At = new(0f, middle), Z = -0.01f, Sprite = MenuArt.Square, Size = new(0.045f, 1f), Color = Palette.Gold.WithAlpha(0.8f), Then = o => scroll.Thumb = o },
            ],
        };
    }
}
