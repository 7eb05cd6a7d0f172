/*
 * Opens each scene that has a contract, a list of object paths and tween events the code relies
 * on, and checks that they resolve and that the first two seconds log no complaint. The front end
 * and the league each supply contracts, joined in AllContracts, which feeds both the theory cases
 * and ContractOf.
 */
using CreaseRush.Engine;
using CreaseRush.Game.League;
using CreaseRush.Game.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

public sealed class SceneLintTests : ScreenTest
{
    /// <summary>
    /// Fragments of log messages, matched anywhere in a line and without regard to case.
    /// </summary>
    private static readonly string[] Complaints = ["not defined", "missing object", "no receiver", "not found", "failed", "not registered", "does not take"];

    private static IEnumerable<(string Scene, SceneRef[] Contract)> AllContracts => FrontEndScenes.Contracts.Concat(LeagueScenes.Contracts);

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var (scene, _) in AllContracts)
        {
            data.Add(scene);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_name_and_tween_event_the_code_refers_to_resolves(string scene)
    {
        Open(scene);

        foreach (var reference in ContractOf(scene))
        {
            var obj = World.Find(reference.Path);
            Assert.True(obj is not null, $"'{reference.Path}' is missing from {scene}");
            foreach (var eventName in reference.Events)
            {
                // The comparison with true also fails an object without TweenEvents, where the
                // result is null.
                Assert.True(obj.GetComponent<TweenEvents>()?.Has(eventName) == true, $"'{reference.Path}' has no tween event '{eventName}' in {scene}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_runs_its_first_seconds_without_a_complaint_in_the_log(string scene)
    {
        Open(scene);
        // Real time passes even if a scene sets the time scale to zero.
        Host.AdvanceReal(2f);

        foreach (var line in Host.LogLines)
        {
            foreach (var complaint in Complaints)
            {
                Assert.False(line.Contains(complaint, StringComparison.OrdinalIgnoreCase), $"{scene}: {line}");
            }
        }
    }

    private static SceneRef[] ContractOf(string scene)
    {
        foreach (var (name, contract) in AllContracts)
        {
            if (name == scene)
            {
                return contract;
            }
        }

        // Not reached from the theories, whose scene names come from the same contracts; it guards
        // against a call with another name.
        throw new InvalidOperationException(scene);
    }
}
