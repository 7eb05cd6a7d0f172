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
        LeagueLayout.TopBar(scene, camera, "SCHEDULE", nameof(ShowSchedule.ShowIntro), nameof(ShowSchedule.UpdateST), null);

        var view = Ui.Root(scene, PanelScroll, 0f, FirstEntryY, 0f);
        view.Transform.LocalScale = new Vector3(ListScale, ListScale, 1f);
        var content = Ui.Child(view, MatchContent, 0f, 0f, 0f);
        screen.MatchContent = content;
        var names = GameConstants.TeamNames;
        foreach (var fixture in SeasonFixtures.All)
        {
            Entry(content, camera, fixture, names);
        }

        var end = EntryRoot(content, "Season_End", SeasonFixtures.Count);
        Ui.Image(end, "Img_Card", MenuArt.CardStrip, 0f, 0f, new Vector2(CardWidth, CardHeight), Palette.CardTint(Palette.Card.WithAlpha(0.45f)), 0.03f);
        Ui.Image(end, "Img_Trophy", LeagueArt.IconTrophy, 0f, 0.17f, new Vector2(0.4f, 0.4f), Palette.Gold.WithAlpha(0.8f));
        Ui.Label(end, "Txt_End", "The final ends the season", 0f, -0.22f, 0.16f, Palette.Mist);

        var scroll = view.AddComponent<HandleScroll>();
        scroll.Content = content;
        scroll.Step = ShowSchedule.ScrollStep;
        scroll.ViewTop = ViewTop;
        scroll.ViewBottom = ViewBottom;

        // The last play-off can be live: the list reaches far enough to show it where the live fixture is placed.
        scroll.Max = (SeasonFixtures.Count - 4) * ShowSchedule.ScrollStep;
        BuildScrollBar(scene, scroll);

        var footer = Ui.Root(scene, "Panel_Foot", 0f, 0f, FooterDepth);
        var height = ViewBottom + 5.1f;
        var band = Ui.Image(footer, "Img_Bar", MenuArt.Square, 0f, -5.1f + (height / 2f), new Vector2(Ui.Width + 0.4f, height), Palette.NightNavy, 0.05f);
        band.AddComponent<BoxCollider>().Size = new Vector2(Ui.Width + 0.4f, height);
        Ui.Image(footer, "Img_BarShade", LeagueArt.ShadeUp, 0f, ViewBottom + 0.12f, new Vector2(Ui.Width + 0.4f, 0.26f), Palette.NightNavy, 0.04f);
        screen.Txt_Status = Ui.Label(footer, "Txt_Status", "", 0f, -4.06f, 0.15f, Color.White, TextAlignment.Center, 5.2f);
        Ui.Label(footer, "Txt_Keys", "Scroll with the wheel, a drag, ↑ ↓ or Page Up / Page Down", 0f, -4.31f, 0.13f, Palette.Mist, TextAlignment.Center, 5.3f);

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
    private static GameObject EntryRoot(GameObject content, string name, int index)
    {
        var entry = Ui.Child(content, name, 0f, -index * ShowSchedule.ScrollStep, 0f);
        entry.Transform.LocalScale = new Vector3(1f / ListScale, 1f / ListScale, 1f);
        return entry;
    }

    private static void Entry(GameObject content, GameObject camera, Fixture fixture, string[] names)
    {
        var n = fixture.Number;
        var entry = EntryRoot(content, ShowSchedule.EntryName(n), n - 1);
        var size = new Vector2(CardWidth, CardHeight);
        if (fixture.IsPlayOff)
        {
            Ui.Image(entry, "Img_Frame", MenuArt.CardStrip, 0f, 0f, size + new Vector2(0.1f, 0.1f), PlayOffFrame, 0.04f);
        }

        Ui.Card(entry, "BG_MD", MenuArt.CardStrip, 0f, 0f, size, 0.03f);
        Ui.Label(entry, "Txt_MD", fixture.Details, MiddleX, 0.32f, 0.135f, fixture.IsPlayOff ? Palette.Gold : Palette.Mist, TextAlignment.Center, 4.1f);

        var first = fixture.IsPlayOff ? ToBeDecided : names[fixture.FirstSide];
        var second = fixture.IsPlayOff ? ToBeDecided : names[fixture.SecondSide];
        var nameSize = fixture.IsPlayOff ? 0.15f : NameSize;
        Ui.Image(entry, "Img_T1", MenuArt.Emblem(fixture.FirstSide), -2.2f, -0.02f, new Vector2(0.56f, 0.56f), Color.White, -0.005f);
        Ui.Label(entry, "Txt_T1", first, -1.84f, -0.02f, nameSize, Color.White, TextAlignment.Left);
        Ui.Label(entry, "Txt_VS", "vs", MiddleX, -0.03f, 0.15f, Palette.Mist);
        Ui.Label(entry, "Txt_T2", second, 1.24f, -0.02f, nameSize, Color.White, TextAlignment.Right);
        Ui.Image(entry, "Img_T2", MenuArt.Emblem(fixture.SecondSide), 1.6f, -0.02f, new Vector2(0.56f, 0.56f), Color.White, -0.005f);
        Ui.Label(entry, "Txt_Result", "Result", MiddleX, -0.34f, 0.15f, PendingInk, TextAlignment.Center, 3.3f);

        Ui.Image(entry, "Img_Rule", MenuArt.Square, 2.04f, 0f, new Vector2(0.015f, 0.78f), Palette.Mist.WithAlpha(0.3f), 0.01f);
        Ui.IconButton(entry, "Btn_Share", MenuArt.IconShare, 2.36f, 0f, 0.46f, nameof(ShowSchedule.ShareMatch), camera, n);

        var live = Ui.Image(entry, "Img_Live", MenuArt.LiveDot, -2.3f, -0.34f, new Vector2(0.14f, 0.14f), Color.White, -0.01f);
        Ui.Label(live, "Txt_Live", "LIVE", 0.3f, 0f, LeagueLayout.SmallText, Palette.Wicket);
        var pulse = Ui.Image(live, "Img_Pulse", MenuArt.LiveRing, 0f, 0f, new Vector2(0.3f, 0.3f), Color.White, 0f);
        var beat = pulse.AddComponent<TweenEvents>();
        beat.PlayOnStart = "Pulse";
        beat.Define(new TweenDefinition { EventName = "Pulse", Property = TweenProperty.Alpha, From = new Vector3(0.9f, 0f, 0f), To = Vector3.Zero, Duration = 1.1f, Ease = Ease.OutQuad, Loop = TweenLoop.Restart });
        live.SetActive(false);
    }

    private static void BuildScrollBar(SceneContext scene, HandleScroll scroll)
    {
        var bar = Ui.Root(scene, "Panel_ScrollBar", 2.74f, 0f, -0.5f);
        var height = ViewTop - ViewBottom - 0.3f;
        var middle = (ViewTop + ViewBottom) / 2f;
        Ui.Image(bar, "Img_Track", MenuArt.Square, 0f, middle, new Vector2(0.045f, height), Palette.Mist.WithAlpha(0.14f));
        var thumb = Ui.Image(bar, "Img_Thumb", MenuArt.Square, 0f, middle, new Vector2(0.045f, 1f), Palette.Gold.WithAlpha(0.8f), -0.01f);
        scroll.Thumb = thumb;
        scroll.TrackTop = middle + (height / 2f);
        scroll.TrackHeight = height;
    }
}
