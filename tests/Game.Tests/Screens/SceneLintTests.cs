using System.Reflection;
using CreaseRush.Engine;
using CreaseRush.Game.League;
using CreaseRush.Game.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

public sealed class SceneLintTests : ScreenTest
{
    private static readonly HashSet<string> PersistentMessages =
        ["ShowNativeAd", "ShowInterstitialAd", "ShowRewardedAd", "ShareScreenshotWithText", "RefreshIPLData", "LoadTS", "LoadPT", "LoadSched", "UpdateTS"];

    private static IEnumerable<(string Scene, SceneRef[] Contract)> AllContracts => FrontEndScenes.Contracts.Concat(LeagueScenes.Contracts);

    private static readonly string[] Complaints = ["not defined", "missing object", "no receiver", "not found", "failed", "not registered", "does not take"];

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
                Assert.True(obj.GetComponent<TweenEvents>()?.Has(eventName) == true, $"'{reference.Path}' has no tween event '{eventName}' in {scene}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_button_and_tween_completion_reaches_an_operation_that_takes_it(string scene)
    {
        Open(scene);

        foreach (var obj in Everything())
        {
            var button = obj.GetComponent<Button>();
            if (button is not null)
            {
                Assert.True(obj.GetComponent<BoxCollider>() is not null, $"button '{obj.Path}' has no collider");
                var target = button.Target ?? obj;
                var reachable = target.Name == SceneNames.PersistantObject
                    ? PersistentMessages.Contains(button.Operation)
                    : Receives(target, button.Operation, withInt: true);
                Assert.True(reachable, $"button '{obj.Path}' sends '{button.Operation}' to '{target.Path}', which does not take it");
            }

            foreach (var definition in obj.GetComponent<TweenEvents>()?.Definitions ?? [])
            {
                if (definition.OnComplete is null)
                {
                    continue;
                }

                var receiver = definition.OnCompleteTarget is null ? obj : World.Find(definition.OnCompleteTarget);
                Assert.True(receiver is not null && Receives(receiver, definition.OnComplete, withInt: false), $"'{obj.Path}' event '{definition.EventName}' ends in '{definition.OnComplete}' with no receiver");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_runs_its_first_seconds_without_a_complaint_in_the_log(string scene)
    {
        Open(scene);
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

        throw new InvalidOperationException(scene);
    }

    private static bool Receives(GameObject target, string operation, bool withInt)
    {
        foreach (var component in target.Components)
        {
            foreach (var method in component.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (method.Name != operation)
                {
                    continue;
                }

                var parameters = method.GetParameters();
                if (parameters.Length == 0 || (withInt && parameters.Length == 1 && parameters[0].ParameterType == typeof(int)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private IEnumerable<GameObject> Everything()
    {
        var stack = new Stack<GameObject>(World.Roots);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            yield return obj;
            foreach (var child in obj.Children)
            {
                stack.Push(child);
            }
        }
    }
}
