using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Services;

/// <summary>
/// The server-driven promotion image: shows the data service's picture when the scene starts (if one has
/// arrived), and on a tap logs it, hides itself and opens the promotion's link through the URL opener.
/// </summary>
public sealed class CPAdManager : Component
{
    /// <summary>The renderer that shows the promotion picture; it keeps the scene's own look until one has arrived.</summary>
    public SpriteRenderer? CPImg;

    /// <summary>The image was tapped: log it, hide, and open the link if a promotion has been loaded.</summary>
    public void OpenAd()
    {
        HV_AnalyticsManager.GALogScreen("cpclicked", "ipl");
        GameObject.PlayTween("Hide");
        var link = GameConstants.CP_URL;
        if (GameConstants.IsCPAdLoaded && !string.IsNullOrWhiteSpace(link))
        {
            World.Platform.UrlOpener.OpenUrl(link);
        }
    }

    /// <summary>Hides the image until the scene loads again.</summary>
    public void CloseAd() => GameObject.PlayTween("Hide");

    /// <inheritdoc/>
    protected override void Start()
    {
        if (GameConstants.IsCPAdLoaded && GameConstants.CP_IMG is { } picture && CPImg is not null)
        {
            CPImg.MainTexture = picture;
            CPImg.Color = Color.White;
        }
    }
}
