using CreaseRush.Engine;
using CreaseRush.Game.Online;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>The one notice pop-up, on "Panel_NIC": a title and a message per notice type; offline every notice is the no-internet one.</summary>
public sealed class HandleNICPopUp : Component
{
    /// <summary>Points a completed rewarded video grants.</summary>
    public const int RewardPoints = 100;

    /// <summary>The close button; the component itself does not use it.</summary>
    public GameObject? okButton;

    /// <summary>Title line.</summary>
    public TextLabel? title;

    /// <summary>Message line.</summary>
    public TextLabel? msg;

    private string? type;

    /// <summary>Shows the notice of type <paramref name="t"/>, or the no-internet notice when offline.</summary>
    public void HandleNIC(string t)
    {
        type = GameConstants.IsInternetAvailable() ? t : "NoInternet";
        ShowHideNIC(1);
    }

    /// <summary>Fills the texts for the pending type, then shows the pop-up when <paramref name="val"/> is 1 and hides it otherwise.</summary>
    public void ShowHideNIC(int val)
    {
        switch (type)
        {
            case "NoInternet":
                Write("Internet Not Available", "Connect to Wifi/Data to view this content");
                break;
            case "Reward":
                Write("CONGRATULATIONS!", "You get 100 free points");
                HandleLB.UpdateLB(RewardPoints);
                break;
            case "NoRewarded":
                Write("Ad not available", "Ads will be available soon. Keep Playing!");
                break;
            case "Facebook":
                Write("Login to Facebook", "Please Login to Facebook to access the Leaderboard");
                break;
        }

        type = "blank";
        GameObject.PlayTween(val == 1 ? "Show" : "Hide");
    }

    private void Write(string titleText, string messageText)
    {
        if (title is not null)
        {
            title.Text = titleText;
            title.Commit();
        }

        if (msg is not null)
        {
            msg.Text = messageText;
            msg.Commit();
        }
    }
}
