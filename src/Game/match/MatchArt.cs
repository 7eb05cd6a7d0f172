namespace CreaseRush.Game.Match;

/// <summary>
/// Every sprite and clip the match uses, by name, with how it should look or sound. The desktop host paints
/// and synthesises them at start-up; sizes are in world units as the scene draws them (1 unit = 96 px).
/// </summary>
public static class MatchArt
{
    /// <summary>Full-screen sky (5.7 x 10.2): pale day blue fading to a hazy horizon, with faint white specks that read as stars under the night tint.</summary>
    public const string Sky = "Sky_Gradient";

    /// <summary>Stands (5.7 x 2.4): dark tiers packed with tiny crowd dots in many team colours, softly blurred; transparent above the roof line.</summary>
    public const string Stands = "Stands";

    /// <summary>Floodlight tower (0.7 x 2.2): thin dark lattice mast with a rectangular lamp head.</summary>
    public const string FloodLightTower = "FloodLight_Tower";

    /// <summary>Left floodlight glow (2.6 x 2.6): bright lamp head with a radial glow and a soft light cone falling to the lower right.</summary>
    public const string FloodLightGlowLeft = "FloodLight_GlowLeft";

    /// <summary>Right floodlight glow: the mirror of the left one, its cone falling to the lower left.</summary>
    public const string FloodLightGlowRight = "FloodLight_GlowRight";

    /// <summary>Boundary (5.7 x 0.4): a white rope line in front of a strip of advertising boards in navy and gold.</summary>
    public const string Boards = "Ad_Boards";

    /// <summary>Outfield (5.7 x 6.3): grass green with mown stripes in perspective, narrower toward the top, darker at the edges.</summary>
    public const string Outfield = "Outfield";

    /// <summary>Pitch (3.2 x 6.3): a trapezoid narrowing toward the top, light clay with a paler worn strip down the middle; transparent outside.</summary>
    public const string Pitch = "Pitch";

    /// <summary>Crease lines (3.2 x 6.3, same frame as the pitch): white popping, bowling and return creases at both ends on transparent; tinted by the countdown.</summary>
    public const string PitchLines = "Pitch_Lines";

    /// <summary>
    /// The batsman's poses, seen from behind (1.2 x 2.0 each): the stance with the bat raised, the downswing, and the
    /// finish of each <see cref="Stroke"/> in its order (six, four, push, block, the miss of an out). Three layers each.
    /// </summary>
    public static readonly string[] BatsmanPoses = ["Stance", "Downswing", "Six", "Four", "Push", "Block", "Miss"];

    /// <summary>
    /// The bowler's poses, in the order of his action: standing at his mark, two running strides, the gather, the
    /// release with the bowling arm straight up (his hand at <see cref="Bowler.ReleaseOffset"/>), the follow-through.
    /// Each pose is three sprites (0.625 x 0.875) drawn on one another: <see cref="Layer"/> of the pose and a layer.
    /// </summary>
    public static readonly string[] BowlerPoses = ["Stand", "RunA", "RunB", "Gather", "Release", "Follow"];

    /// <summary>The sprite of one layer of a bowler's or batsman's pose: "Bowler_Release_Kit", "Batsman_Six_Rest".</summary>
    public static string Layer(string figure, string pose, KitLayer layer) => figure + "_" + pose + "_" + layer;

    /// <summary>Every layer of every pose of a figure: [pose, layer].</summary>
    public static string[,] Layers(string figure, string[] poses)
    {
        var layers = Enum.GetValues<KitLayer>();
        var sprites = new string[poses.Length, layers.Length];
        for (var p = 0; p < poses.Length; p++)
        {
            for (var l = 0; l < layers.Length; l++)
            {
                sprites[p, l] = Layer(figure, poses[p], layers[l]);
            }
        }

        return sprites;
    }

    /// <summary>Standing stumps with bails (0.5 x 1.0).</summary>
    public const string StumpsStanding = "Stumps_1";

    /// <summary>Broken stumps: one stump leaning, bails flying (0.5 x 1.0).</summary>
    public const string StumpsBroken = "Stumps_2";

    /// <summary>Red leather ball with a visible seam and a highlight (0.6 x 0.6); also the countdown ball, larger.</summary>
    public const string Ball = "Ball";

    /// <summary>Soft dark ellipse under a ball (0.6 x 0.22), transparent edges.</summary>
    public const string BallShadow = "Ball_Shadow";

    /// <summary>Bold white ring with a dark outline around a ball (0.8 x 0.8), shown while a ball offers "W".</summary>
    public const string BallWicketRing = "Ball_WRing";

    /// <summary>Flash over a tapped ball (0.95 x 0.95): a soft white radial glow, brightest in the middle, transparent edges.</summary>
    public const string TapFlash = "Glow";

    /// <summary>Six burst (1.6 x 1.6): a ring of small gold and white sparks flying outward from the centre, on transparent.</summary>
    public const string SixBurst = "FX_SixBurst";

    /// <summary>Scoreboard (5.62 x 1.6): rounded deep-navy panel, slightly translucent, with a thin gold top edge.</summary>
    public const string Scoreboard = "Scoreboard_BG";

    /// <summary>One mark of the over (0.3 x 0.3): a small white disc with a subtle rim; tinted dim (empty), white, gold (4 and 6) or red (W).</summary>
    public const string MarkDisc = "Mark_Disc";

    /// <summary>Emblem sprite prefix; the team index follows in two digits ("Team_07"), index 0 is the neutral grey badge with no name.</summary>
    public const string TeamPrefix = "Team_";

    /// <summary>White square, tinted: the dimmed backdrop of panels.</summary>
    public const string Square = "Square";

    /// <summary>The menus' card for panels (grey body, white rim, soft shadow; nine-sliced), tinted navy.</summary>
    public const string Card = "Card_Wide";

    /// <summary>Outcome pop-up (2.8 x 0.95): a navy ribbon with gold edges and folded ends.</summary>
    public const string PopUpRibbon = "PopUp_Runs";

    /// <summary>Main button (2.4 x 0.75): rounded gold pill with a soft shadow; nine-sliced, its ends stay round at any length.</summary>
    public const string ButtonPrimary = "Btn_Primary";

    /// <summary>Secondary button (1.2 x 0.6): rounded navy pill with a thin gold outline; nine-sliced like the main one.</summary>
    public const string ButtonSecondary = "Btn_Secondary";

    /// <summary>Small round button (0.55 x 0.55): navy disc with a thin gold ring.</summary>
    public const string ButtonRound = "Btn_Round";

    /// <summary>Pause icon: two white bars (0.3 x 0.3).</summary>
    public const string IconPause = "Icon_Pause";

    /// <summary>Speaker icon, white (0.32 x 0.32).</summary>
    public const string IconSpeaker = "Icon_Speaker";

    /// <summary>Muted indicator: a red diagonal slash with a dark outline, drawn over the speaker (0.42 x 0.42).</summary>
    public const string IconMuted = "Icon_MuteCross";

    /// <summary>Rewarded-video icon: a white film frame with a play triangle (0.3 x 0.3).</summary>
    public const string IconVideo = "Icon_Video";

    /// <summary>Fireworks (5.6 x 4.6): several bursts of gold, white and coloured sparks with trails on transparent.</summary>
    public const string Fireworks = "FX_Fireworks";

    /// <summary>Bat hitting the ball: a crisp leather-on-willow crack, under 0.3 s.</summary>
    public const string ClipBat = "Bat";

    /// <summary>A status panel opens: a soft rising two-note chime, about 0.4 s.</summary>
    public const string ClipPopUpTone = "PopUpTone";

    /// <summary>Power-up: a bright rising sparkle sweep, about 0.6 s.</summary>
    public const string ClipPowerUp = "PowerUp";

    /// <summary>Button press: a short soft click.</summary>
    public const string ClipButton = "Button";

    /// <summary>The crowd's boo on a wicket, about 1.2 s.</summary>
    public const string ClipBoo = "Boo";

    /// <summary>Crowd applause, about 2 s.</summary>
    public const string ClipApplause = "Applause";

    /// <summary>Fireworks: pops, whistles and crackle, about 3 s.</summary>
    public const string ClipFireworks = "Fireworks";

    /// <summary>A countdown beat, "3", "2" and "1": a short knock and bell, about 0.2 s.</summary>
    public const string ClipCountTick = "CountTick";

    /// <summary>The countdown's "GO": a bright rising pair, about 0.45 s.</summary>
    public const string ClipCountGo = "CountGo";

    /// <summary>Menu music: a relaxed looping tune, seamless loop.</summary>
    public const string MusicMenu = "Music_Menu";

    /// <summary>Match music: an upbeat looping tune with light percussion, seamless loop, quiet enough under the effects.</summary>
    public const string MusicMatch = "Music_Match";
}
