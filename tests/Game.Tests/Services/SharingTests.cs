/*
 * Checks that the share buttons of the menu and of the result panel send the invitation text by
 * message to the persistent object, whose share component passes it to the platform.
 */
using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.Game.Tests.Match;
using Xunit;

namespace CreaseRush.Game.Tests.Services;

public sealed class SharingTests : MatchTest
{
    [Fact]
    public void The_menu_and_the_result_panel_share_the_invitation_through_the_persistent_share_component()
    {
        // Added before the first scene starts; living on the persistent object, it hears both
        // shares across the scene change.
        var heard = World.Find(SceneNames.PersistantObject)!.AddComponent<ShareProbe>();
        GameBoot.Start(World, SceneNames.IntroScreen);
        Step();
        Tap("Btn_Share");

        StartChase(overs: 2, target: 0);
        BeginPlay();
        PlayBalls("H");
        Host.AdvanceReal(0.5f);
        Tap(MatchNames.BtnSharePath);

        Assert.Equal([GameConstants.ShareText, GameConstants.ShareText], heard.Texts);
        Assert.Equal([GameConstants.ShareText, GameConstants.ShareText], Host.Shared);
    }

    [Fact]
    public void An_empty_text_is_still_shared()
    {
        // An empty text must not be dropped on the way.
        World.SendTo(SceneNames.PersistantObject, "ShareScreenshotWithText", "");
        Assert.Equal([""], Host.Shared);
    }

    private sealed class ShareProbe : Component
    {
        public List<string> Texts { get; } = [];

        /// <summary>
        /// Messages find their receiver by method name, so this must match the name sent.
        /// </summary>
        public void ShareScreenshotWithText(string text) => Texts.Add(text);
    }
}
