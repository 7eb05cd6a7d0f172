using System.Globalization;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>
/// The loading screen: the bar's horizontal scale falls from 5 to 0 while the percentage climbs, the medium
/// rectangle advert shows meanwhile, and the end of the bar's animation opens the stored scene.
/// </summary>
public sealed class ProgressBar : Component
{
    /// <summary>Below this horizontal scale the bar counts as full.</summary>
    public const float CompleteScale = 0.15f;

    /// <summary>The text shown once the bar counts as full.</summary>
    public const string CompleteText = "Loading... 100 %";

    /// <summary>The bar; its horizontal local scale is its length, 5 when full and 0 when empty.</summary>
    public GameObject? ProgBar;

    /// <summary>Percentage text.</summary>
    public TextLabel? TxtPercentage;

    /// <summary>Shadow copy of the percentage text.</summary>
    public TextLabel? TxtPercentageShadow;

    /// <summary>Offline filler panel shown in the advert's place.</summary>
    public GameObject? Panel_Contest;

    /// <summary>Last read local scale of the bar.</summary>
    public Vector3 CurrScale = new(5f, 0.5f, 1f);

    /// <summary>End scale of the bar.</summary>
    public Vector3 TargetScale = new(0f, 0.5f, 1f);

    /// <summary>True once the bar is nearly empty; stops the per-frame update.</summary>
    public bool IsLoadingComplete;

    /// <summary>The persistent object.</summary>
    public GameObject? PersistantObject;

    // Every text the bar can show, made once, so a frame that moves the number allocates nothing.
    private static readonly string[] PercentageTexts = BuildPercentageTexts();

    private float shownPercentage = float.NaN;

    /// <summary>One progress step: the percentage from the bar's scale, or the complete text below 0.15.</summary>
    public void HandleProgBar()
    {
        if (ProgBar is null)
        {
            return;
        }

        CurrScale = ProgBar.Transform.LocalScale;
        var remaining = 5f - CurrScale.X;
        var percentage = MathF.Floor(remaining * 20f);

        // The text changes only when the number does.
        if (!percentage.Equals(shownPercentage))
        {
            shownPercentage = percentage;
            Write(percentage >= 0f && percentage < PercentageTexts.Length ? PercentageTexts[(int)percentage] : PercentageText(percentage));
        }

        if (CurrScale.X < CompleteScale)
        {
            Write(CompleteText);
            IsLoadingComplete = true;
        }
    }

    /// <summary>Hides the medium rectangle and loads the stored scene.</summary>
    public void OpenNextScene()
    {
        var target = GameConstants.SceneToLoad;
        World.Log.Write("Scene to Load = " + target);
        PersistantObject?.SendMessage("ShowNativeAd", false);

        // A missing or unknown target would leave the player on a finished loading screen for good.
        if (target is null || !World.HasScene(target))
        {
            World.Log.Write($"Loading screen has no scene '{target}' to open; opening the main menu");
            target = SceneNames.IntroScreen;
        }

        World.LoadScene(target);
    }

    /// <summary>The contest button: opens the game's Facebook page.</summary>
    public void OpenContestPage() => World.Platform.UrlOpener.OpenUrl(GameSettings.Current.GameFacebookPage);

    /// <inheritdoc/>
    protected override void Awake()
    {
        PersistantObject = World.Find(SceneNames.PersistantObject);
        PersistantObject?.SendMessage("ShowNativeAd", true);
        if (GameConstants.IsInternetAvailable())
        {
            Panel_Contest?.SetActive(false);
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!IsLoadingComplete)
        {
            HandleProgBar();
        }
    }

    private static string PercentageText(float percentage) => "Loading... " + percentage.ToString(CultureInfo.InvariantCulture) + " %";

    private static string[] BuildPercentageTexts()
    {
        var texts = new string[101];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = PercentageText(i);
        }

        return texts;
    }

    private void Write(string text)
    {
        if (TxtPercentage is null)
        {
            return;
        }

        TxtPercentage.Text = text;
        TxtPercentage.Commit();
        if (TxtPercentageShadow is not null)
        {
            TxtPercentageShadow.Text = TxtPercentage.Text;
            TxtPercentageShadow.Commit();
        }
    }
}
