using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using CreaseRush.Game;

namespace CreaseRush.Desktop.Platform;

/// <summary>A rectangle of the virtual screen, in pixels from the top left.</summary>
internal readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Centre => new(X + (Width / 2f), Y + (Height / 2f));

    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>How a house advert pictures its game.</summary>
internal enum HouseArt
{
    Colours,
    Cricket,
    Football,
}

/// <summary>One of the maker's other games, as its house advert shows it.</summary>
internal sealed record HouseGame(string Name, string Tagline, string StoreId, HouseArt Art, Color Top, Color Bottom, Color Accent)
{
    public string StoreLink => "market://details?id=" + StoreId;
}

/// <summary>The full-screen advert in front of the game, if any.</summary>
internal enum HouseOverlay
{
    None,
    Interstitial,
    RewardedVideo,
}

/// <summary>Where the player's press on the adverts landed.</summary>
internal enum AdvertTarget
{
    None,
    Banner,
    MediumRectangle,
    Overlay,
    Install,
    Close,
}

/// <summary>What of a frame's input the adverts took from the game.</summary>
internal enum AdvertClaim
{
    None,

    /// <summary>The pointer (a press on a placed advert).</summary>
    Pointer,

    /// <summary>The pointer and the keys (a full-screen advert is up).</summary>
    Everything,
}

/// <summary>The host's reading of the pointer and the back key for one frame, in virtual pixels.</summary>
internal readonly record struct AdvertInputFrame(Vector2 Point, bool Pressed, bool Released, bool BackPressed, bool BackReleased);

/// <summary>
/// Both ad networks on the desktop: house adverts for the maker's other games. Loads complete after
/// <see cref="LoadSeconds"/> of real time, so "not loaded yet" is a real state, and fail while the network is
/// unreachable, as a real network's would. The banner and the
/// medium rectangle are drawn on top of the game at their places; an interstitial is a full-screen
/// card with a close button; a rewarded video counts down <see cref="VideoSeconds"/> and pays only when
/// it runs to its end. While a full-screen advert is up the game gets no input. Everything here runs
/// on the main thread, driven by the host's <see cref="Step"/> and <see cref="TakeInput"/>.
/// </summary>
internal sealed class HouseAdverts : IAdvertService, IPlacementAdvertService
{
    public const float LoadSeconds = 1.5f;
    public const float VideoSeconds = 5f;
    public const float BannerTurnSeconds = 15f;
    public const string Placement = "rewardedVideo";

    public static readonly ScreenRect Banner = new((World.ScreenWidth - 320f) / 2f, World.ScreenHeight - 50f, 320f, 50f);
    public static readonly ScreenRect MediumRectangle = new((World.ScreenWidth - 300f) / 2f, (World.ScreenHeight - 250f) / 2f, 300f, 250f);
    public static readonly ScreenRect CloseButton = new(World.ScreenWidth - 76f, 16f, 60f, 60f);
    public static readonly ScreenRect Card = new(30f, 110f, World.ScreenWidth - 60f, 740f);
    public static readonly ScreenRect InstallButton = new((World.ScreenWidth - 280f) / 2f, 730f, 280f, 68f);

    private const int KindCount = 4;

    // An off-screen point: a press of the game's that an overlay cuts short is let go over nothing.
    private static readonly Vector2 Nowhere = new(-10000f, -10000f);
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly Log log;
    private readonly IUrlOpener urls;
    private readonly INetworkReachability network;
    private readonly bool[] loaded = new bool[KindCount];
    private readonly float[] loadLeft = [-1f, -1f, -1f, -1f];
    private readonly bool[] wanted = new bool[KindCount];
    private readonly int[] gameOf = new int[KindCount];
    private bool placementsOn;
    private bool placementLoaded;
    private float placementLoadLeft = -1f;
    private int nextGame;
    private float bannerShownFor;
    private Action<bool>? closed;
    private Action<PlacementResult>? result;
    private AdvertTarget pressed;
    private bool backArmed;
    private bool worldReleased;

    public HouseAdverts(Log log, IUrlOpener urls, INetworkReachability network, IReadOnlyList<HouseGame>? games = null)
    {
        this.log = log;
        this.urls = urls;
        this.network = network;
        Games = games ?? DefaultGames(GameSettings.Current);
        if (Games.Count == 0)
        {
            throw new ArgumentException("house adverts need at least one game", nameof(games));
        }
    }

    public IReadOnlyList<HouseGame> Games { get; }

    public HouseOverlay Overlay { get; private set; }

    /// <summary>Index in <see cref="Games"/> of the game the full-screen advert shows.</summary>
    public int OverlayGame { get; private set; }

    /// <summary>Real seconds left on the rewarded video.</summary>
    public float VideoLeft { get; private set; }

    public static IReadOnlyList<HouseGame> DefaultGames(GameSettings settings) =>
    [
        new("Hueshift", "Match the colours, keep the streak", settings.ColourGameStoreId, HouseArt.Colours, Rgb(0x4A148C), Rgb(0xD81B60), Rgb(0xFFD54F)),
        new("Tallow", "Six balls. One over. Bowl them out.", settings.CricketGameStoreId, HouseArt.Cricket, Rgb(0x0B2A4A), Rgb(0x1B5E20), Rgb(0xFFC430)),
        new("Kickabout", "Five-a-side football in one swipe", settings.FootballGameStoreId, HouseArt.Football, Rgb(0x01579B), Rgb(0x2E7D32), Rgb(0xFFFFFF)),
    ];

    /// <summary>True while the banner or the medium rectangle is on screen.</summary>
    public bool IsShowing(AdvertKind kind) =>
        kind is AdvertKind.Banner or AdvertKind.MediumRectangle && wanted[(int)kind] && loaded[(int)kind];

    /// <summary>Index in <see cref="Games"/> of the game the banner or the medium rectangle shows.</summary>
    public int GameOf(AdvertKind kind) => gameOf[(int)kind];

    public void Initialize(AdvertIds ids) => log.Write($"Adverts: house adverts stand in for the ad network (application {ids.AppId})");

    public void Load(AdvertKind kind)
    {
        var k = (int)kind;
        if (!loaded[k] && loadLeft[k] < 0f)
        {
            loadLeft[k] = LoadSeconds;
        }
    }

    public bool IsLoaded(AdvertKind kind) => loaded[(int)kind];

    public void Show(AdvertKind kind, Action<bool>? closed = null)
    {
        var k = (int)kind;
        if (kind is AdvertKind.Banner or AdvertKind.MediumRectangle)
        {
            if (!wanted[k])
            {
                wanted[k] = true;
                gameOf[k] = TakeGame();
                bannerShownFor = 0f;
            }

            return;
        }

        if (!loaded[k] || Overlay != HouseOverlay.None)
        {
            log.Write($"Adverts: {kind} asked for while {(loaded[k] ? "another advert is up" : "none is loaded")}; nothing shown");
            closed?.Invoke(false);
            return;
        }

        loaded[k] = false;
        Open(kind == AdvertKind.Interstitial ? HouseOverlay.Interstitial : HouseOverlay.RewardedVideo);
        this.closed = closed;
    }

    public void Hide(AdvertKind kind)
    {
        if (kind is AdvertKind.Banner or AdvertKind.MediumRectangle)
        {
            wanted[(int)kind] = false;
        }
    }

    public void Initialize(string gameId, bool testMode)
    {
        log.Write($"Adverts: house adverts stand in for the placement network (game {gameId}{(testMode ? ", test mode" : "")})");
        placementsOn = true;
        LoadPlacement();
    }

    /// <summary>True when the placement has loaded; unless it is being shown, a placement whose load failed starts another.</summary>
    public bool IsReady(string placement)
    {
        if (placement != Placement)
        {
            return false;
        }

        if (result is null)
        {
            LoadPlacement();
        }

        return placementLoaded;
    }

    public void Show(string placement, Action<PlacementResult>? result = null)
    {
        if (!IsReady(placement) || Overlay != HouseOverlay.None)
        {
            log.Write($"Adverts: placement '{placement}' is not ready; nothing shown");
            result?.Invoke(PlacementResult.Failed);
            return;
        }

        placementLoaded = false;
        Open(HouseOverlay.RewardedVideo);
        this.result = result;
    }

    /// <summary>Advances loads, the banner's turn and the video's countdown by <paramref name="realDelta"/> seconds.</summary>
    public void Step(float realDelta)
    {
        for (var k = 0; k < KindCount; k++)
        {
            if (loadLeft[k] >= 0f)
            {
                loadLeft[k] -= realDelta;
                if (loadLeft[k] <= 0f)
                {
                    loadLeft[k] = -1f;
                    loaded[k] = Reachable((AdvertKind)k);
                }
            }
        }

        if (placementLoadLeft >= 0f)
        {
            placementLoadLeft -= realDelta;
            if (placementLoadLeft <= 0f)
            {
                placementLoadLeft = -1f;
                placementLoaded = Reachable(null);
            }
        }

        if (IsShowing(AdvertKind.Banner))
        {
            bannerShownFor += realDelta;
            if (bannerShownFor >= BannerTurnSeconds && Games.Count > 1)
            {
                bannerShownFor = 0f;
                gameOf[(int)AdvertKind.Banner] = (gameOf[(int)AdvertKind.Banner] + 1) % Games.Count;
            }
        }

        if (Overlay == HouseOverlay.RewardedVideo)
        {
            VideoLeft = MathF.Max(0f, VideoLeft - realDelta);
            if (VideoLeft <= 0f)
            {
                Close(ranToEnd: true);
            }
        }
    }

    /// <summary>
    /// Takes this frame's input when it belongs to the adverts: all of it while a full-screen advert is up,
    /// and a press on the banner or the medium rectangle; the host then keeps what was taken from the game.
    /// </summary>
    public AdvertClaim TakeInput(in AdvertInputFrame frame, Input world)
    {
        if (Overlay != HouseOverlay.None)
        {
            if (!worldReleased)
            {
                worldReleased = true;
                LetGo(world);
            }

            OverlayInput(frame);
            return AdvertClaim.Everything;
        }

        worldReleased = false;
        var claim = AdvertClaim.None;
        if (frame.Pressed)
        {
            pressed = PlacedAt(frame.Point);
            if (pressed == AdvertTarget.None)
            {
                return AdvertClaim.None;
            }

            // A click within one frame is pressed and released here together.
            claim = AdvertClaim.Pointer;
            if (!frame.Released)
            {
                return claim;
            }
        }

        if (frame.Released && pressed is AdvertTarget.Banner or AdvertTarget.MediumRectangle)
        {
            if (PlacedAt(frame.Point) == pressed)
            {
                OpenStore(Games[GameOf(pressed == AdvertTarget.Banner ? AdvertKind.Banner : AdvertKind.MediumRectangle)]);
            }

            pressed = AdvertTarget.None;
        }

        return claim;
    }

    /// <summary>What a press at <paramref name="p"/> would hit now.</summary>
    public AdvertTarget TargetAt(Vector2 p)
    {
        if (Overlay != HouseOverlay.None)
        {
            return CloseButton.Contains(p) ? AdvertTarget.Close
                : InstallButton.Contains(p) ? AdvertTarget.Install
                : AdvertTarget.Overlay;
        }

        return PlacedAt(p);
    }

    private AdvertTarget PlacedAt(Vector2 p)
    {
        // The rectangle sits in the middle of the screen, in front of the banner's row if they ever meet.
        if (IsShowing(AdvertKind.MediumRectangle) && MediumRectangle.Contains(p))
        {
            return AdvertTarget.MediumRectangle;
        }

        return IsShowing(AdvertKind.Banner) && Banner.Contains(p) ? AdvertTarget.Banner : AdvertTarget.None;
    }

    private void OverlayInput(in AdvertInputFrame frame)
    {
        if (frame.BackPressed)
        {
            backArmed = true;
        }

        // The back key closes on its release, so no half of the press is left for the game.
        if (frame.BackReleased && backArmed)
        {
            backArmed = false;
            Close(ranToEnd: false);
            return;
        }

        if (frame.Pressed)
        {
            pressed = TargetAt(frame.Point);
        }

        if (frame.Released)
        {
            var target = pressed;
            pressed = AdvertTarget.None;
            if (target != TargetAt(frame.Point))
            {
                return;
            }

            if (target == AdvertTarget.Close)
            {
                Close(ranToEnd: false);
            }
            else if (target == AdvertTarget.Install)
            {
                OpenStore(Games[OverlayGame]);
            }
        }
    }

    /// <summary>Whatever the game holds when a full-screen overlay comes up is let go: a held button is cancelled, not pressed.</summary>
    internal static void LetGo(Input world)
    {
        if (world.PointerHeld)
        {
            world.QueuePointerUp(Nowhere);
        }

        for (var k = 0; k < KeyCount; k++)
        {
            if (world.GetKey((Key)k))
            {
                world.QueueKey((Key)k, false);
            }
        }
    }

    private void Open(HouseOverlay overlay)
    {
        Overlay = overlay;
        OverlayGame = TakeGame();
        VideoLeft = overlay == HouseOverlay.RewardedVideo ? VideoSeconds : 0f;
        pressed = AdvertTarget.None;
        backArmed = false;
    }

    private void Close(bool ranToEnd)
    {
        var wasVideo = Overlay == HouseOverlay.RewardedVideo;
        var onClosed = closed;
        var onResult = result;
        Overlay = HouseOverlay.None;
        closed = null;
        result = null;
        pressed = AdvertTarget.None;
        if (onResult is not null)
        {
            LoadPlacement();
            onResult(ranToEnd ? PlacementResult.Finished : PlacementResult.Skipped);
        }
        else
        {
            onClosed?.Invoke(wasVideo && ranToEnd);
        }
    }

    private void LoadPlacement()
    {
        if (placementsOn && !placementLoaded && placementLoadLeft < 0f)
        {
            placementLoadLeft = LoadSeconds;
        }
    }

    private bool Reachable(AdvertKind? kind)
    {
        if (network.Reachability != NetworkReachability.NotReachable)
        {
            return true;
        }

        log.Write($"Adverts: {(kind is { } k ? k.ToString() : "the placement '" + Placement + "'")} failed to load: no network");
        return false;
    }

    private void OpenStore(HouseGame game)
    {
        if (!urls.OpenUrl(game.StoreLink))
        {
            log.Write($"Adverts: the store page of {game.Name} could not be opened");
        }
    }

    private int TakeGame()
    {
        var game = nextGame;
        nextGame = (nextGame + 1) % Games.Count;
        return game;
    }

    private static Color Rgb(int hex) => Color.FromBytes((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
}
