using System.Globalization;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>Lays out "05_DetailsScreen": a how-to-play card with the falling offer, and the records card.</summary>
public static class DetailsScene
{
    /// <summary>What the code of this scene finds by name.</summary>
    public static readonly SceneRef[] Contract =
    [
        new(SceneNames.UICamera),
        new("Txt_Won"),
        new("Txt_Lost"),
        new("Txt_Fours"),
        new("Txt_Sixes"),
        new("Txt_PlayerPoints"),
        new("Txt_TournamentPoints"),
        new("Btn_Back"),
    ];

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneContext scene)
    {
        var camera = Ui.Camera(scene);
        var screen = camera.AddComponent<DetailsScreen>();
        Ui.Stadium(scene);

        var page = Ui.Root(scene, "Panel_Page", 0f, 0f, 0f);
        Ui.Label(page, "Txt_Title", "MY PAGE", 0f, 4.5f, 0.36f, Color.White);
        BuildHowToPlay(page);

        var records = Ui.Child(page, "Card_Records", 0f, -1.95f, 0f);
        Ui.Card(records, "Img_Card", MenuArt.CardWide, 0f, 0f, new Vector2(5f, 3.3f));
        Ui.Label(records, "Txt_Head", "MY RECORDS", 0f, 1.35f, 0.24f, Palette.Gold);
        // Pills in two columns, well inside the card's rim.
        screen.TxtWon = Record(records, "Txt_Won", "MATCHES WON", -1.15f, 0.65f);
        screen.TxtLost = Record(records, "Txt_Lost", "MATCHES LOST", 1.15f, 0.65f);
        screen.TxtFours = Record(records, "Txt_Fours", "FOURS", -1.15f, -0.2f);
        screen.TxtSixes = Record(records, "Txt_Sixes", "SIXES", 1.15f, -0.2f);
        screen.TxtPoints = Record(records, "Txt_PlayerPoints", PointNames.Points, -1.15f, -1.05f);
        screen.TxtTournamentPoints = Record(records, "Txt_TournamentPoints", PointNames.ContestPoints, 1.15f, -1.05f);

        Ui.TextButton(page, "Btn_Back", "BACK", 0f, -4.0f, new Vector2(1.6f, 0.55f), MenuArt.PillShort, Palette.Button, Color.White, 0.2f, nameof(DetailsScreen.ShowPrevScene), camera);
        FocusRing.AddTo(scene).GetComponent<FocusRing>()!.StartOn = "Btn_Back";
        MenuSound.AddEffects(scene);
    }

    private static void BuildHowToPlay(GameObject page)
    {
        var card = Ui.Child(page, "Card_HowToPlay", 0f, 1.95f, 0f);
        Ui.Card(card, "Img_Card", MenuArt.CardWide, 0f, 0f, new Vector2(5f, 3.9f));
        Ui.Label(card, "Txt_Head", "HOW TO PLAY", 0f, 1.65f, 0.24f, Palette.Gold);

        // One row per rule, its ball beside its text: the offer as it falls, the W of a wicket ball, the catching
        // zone's broken stumps, and the over's six marks that end an innings.
        string[] lines =
        [
            "Tap a ball as it falls. It offers 6, then 4, 3, 2, 1 and 0 as it drops: the sooner you tap, the more you score.",
            "A ball that shows W is out if you tap it then. Wait for its number.",
            "A ball that reaches the batsman untapped is out too.",
            "Ten wickets, or the last over, ends the innings.",
        ];
        float[] rows = [0.95f, 0.05f, -0.7f, -1.35f];
        for (var i = 0; i < lines.Length; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            Ui.Label(card, "Txt_Rule_" + n, lines[i], 0.42f, rows[i], 0.15f, Color.White, TextAlignment.Center, 3.7f);
        }

        // The falling offer: six balls down the first row's side, each smaller number a little lower.
        var offers = GameConstants.RunsArray;
        for (var i = 0; i < offers.Length; i++)
        {
            var ball = Ui.Image(card, "Img_Offer_" + (i + 1).ToString(CultureInfo.InvariantCulture), MenuArt.Ball, -2.02f + (0.2f * (i % 2)), rows[0] + 0.42f - (0.17f * i), new Vector2(0.3f, 0.3f), Color.White, -0.002f * i);
            Ui.Label(ball, "Txt_Runs", offers[i].ToString(CultureInfo.InvariantCulture), 0f, -0.01f, 0.15f, Color.White);
        }

        var wicket = Ui.Image(card, "Img_Wicket", MenuArt.Ball, -1.92f, rows[1], new Vector2(0.42f, 0.42f), Color.White);
        Ui.Image(wicket, "Img_Ring", Match.MatchArt.BallWicketRing, 0f, 0f, new Vector2(0.56f, 0.56f), Color.White, -0.005f);
        Ui.Label(wicket, "Txt_Runs", "W", 0f, -0.01f, 0.2f, Color.White);
        Ui.Image(card, "Img_Stumps", Match.MatchArt.StumpsBroken, -1.92f, rows[2], new Vector2(0.3f, 0.6f), Color.White);
        Ui.Image(card, "Img_Marks", Match.MatchArt.MarkDisc, -1.92f, rows[3], new Vector2(0.36f, 0.36f), Palette.Wicket);
        Ui.Label(card, "Txt_Ten", "10", -1.92f, rows[3], 0.15f, Color.White);
    }

    private static TextLabel Record(GameObject card, string name, string caption, float x, float y)
    {
        var cell = Ui.Child(card, "Cell_" + name, x, y, 0f);
        Ui.Image(cell, "Img_Tile", MenuArt.PillShort, 0f, 0f, new Vector2(2.1f, 0.72f), Palette.Button, 0.01f);
        Ui.Label(cell, "Txt_Caption", caption, 0f, 0.17f, 0.13f, Palette.Mist);
        return Ui.Label(cell, name, "0", 0f, -0.12f, 0.26f, Palette.Gold);
    }
}
