using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>"05_DetailsScreen", the player's page: how to play and the stored records, with a way back to the menu.</summary>
public sealed class DetailsScreen : Component
{
    /// <summary>Matches won.</summary>
    public TextLabel? TxtWon;

    /// <summary>Matches lost.</summary>
    public TextLabel? TxtLost;

    /// <summary>Fours hit in all matches.</summary>
    public TextLabel? TxtFours;

    /// <summary>Sixes hit in all matches.</summary>
    public TextLabel? TxtSixes;

    /// <summary>The player's points.</summary>
    public TextLabel? TxtPoints;

    /// <summary>Tournament points.</summary>
    public TextLabel? TxtTournamentPoints;

    /// <summary>Back to the main menu, directly.</summary>
    public void ShowPrevScene() => World.LoadScene(SceneNames.IntroScreen);

    /// <inheritdoc/>
    protected override void Start()
    {
        Write(TxtWon, GameConstants.TotalMatchesWon);
        Write(TxtLost, GameConstants.TotalMatchesLost);
        Write(TxtFours, GameConstants.TotalFours);
        Write(TxtSixes, GameConstants.TotalSixes);
        Write(TxtPoints, GameConstants.PlayerScore);
        Write(TxtTournamentPoints, GameConstants.TournamentScore);
    }

    private static void Write(TextLabel? label, int value)
    {
        if (label is null)
        {
            return;
        }

        label.Text = value.ToString(CultureInfo.InvariantCulture);
        label.Commit();
    }
}
