/*
 * Follows a world through its scenes: registering and loading them, keeping persistent objects,
 * and finding, spawning and destroying objects. `HostWith` starts a host in a named scene filled
 * by a callback, and later changes show after the host steps. `Lifecycle` components write their
 * callbacks to one shared list, so the order across objects can be compared as a whole.
 */
using CreaseRush.Engine;
using Xunit;

namespace CreaseRush.Engine.Tests;

public sealed class SceneTests
{
    [Fact]
    public void A_scene_load_discards_the_leaving_scene_but_not_the_persistent_object()
    {
        var host = TestScenes.HostWith("First", s => s.Create("Local").AddComponent<Probe>());
        var loading = new List<(string Scene, bool LeavingStands)>();
        // Looking up `Local` inside the handler records whether the old scene still exists at the
        // moment the event is raised.
        host.World.SceneLoading += name => loading.Add((name, host.World.Find("Local") is not null));
        host.World.RegisterScene("Second", s => s.Create("Other"));
        var keeper = new GameObject("Keeper");
        var kept = keeper.AddComponent<Probe>();
        host.World.Spawn(keeper);
        host.World.MarkPersistent(keeper);

        // The reference is taken before the load because `Find` no longer returns the object
        // afterwards, while its counters are still needed.
        var local = host.World.Find("Local")!.GetComponent<Probe>()!;
        local.StartRoutine(local.Countdown());
        local.Invoke(nameof(Probe.Ping), 0.5f);
        kept.StartRoutine(kept.Countdown());
        kept.Invoke(nameof(Probe.Ping), 0.5f);

        host.World.LoadScene("Second");
        // `LoadScene` only requests the change; the old scene stays until the next step.
        Assert.NotNull(host.World.Find("Local"));
        host.Step();
        Assert.Equal("Second", host.World.CurrentSceneName);
        Assert.Equal([("Second", true)], loading);
        Assert.Null(host.World.Find("Local"));
        Assert.True(local.IsDestroyed);
        Assert.NotNull(host.World.Find("Other"));

        // Two seconds outlast both the routine's wait and the half-second call, so anything still
        // pending on the discarded component would have shown by now.
        host.Advance(2f);
        Assert.Equal(["begin"], local.Events);
        Assert.Equal(0, local.Calls);
        Assert.Equal(["begin", "end"], kept.Events);
        Assert.Equal(1, kept.Calls);
        Assert.Same(keeper, host.World.Find("Keeper"));
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_the_current_scene_stays()
    {
        var host = TestScenes.HostWith("First", s => s.Create("Local"));
        host.World.LoadScene("99_Nowhere");
        host.Step();
        Assert.Equal("First", host.World.CurrentSceneName);
        Assert.NotNull(host.World.Find("Local"));
        Assert.True(host.World.Log.Contains("Scene '99_Nowhere' is not registered"));
    }

    [Fact]
    public void Components_wake_when_created_start_before_their_first_frame_and_hear_application_pauses()
    {
        var order = new List<string>();
        var host = TestScenes.HostWith("S", s =>
        {
            var a = s.Create("A");
            a.AddComponent(new Lifecycle(order, "a"));
            a.AddChild("B").AddComponent(new Lifecycle(order, "b"));
        });
        // No step has been made yet: waking and starting are complete when `HostWith` returns,
        // each with parent before child.
        Assert.Equal(["awake a", "awake b", "start a", "start b"], order);

        host.Step();
        Assert.Equal(["awake a", "awake b", "start a", "start b", "update a", "update b"], order);

        order.Clear();
        // Deactivating the parent silences the child's updates too.
        host.World.Find("A")!.SetActive(false);
        host.Step();
        Assert.Empty(order);

        host.PauseApplication();
        // A second pause in a row must not be announced again. The objects are still inactive
        // here, yet they hear both pause and resume.
        host.PauseApplication();
        host.ResumeApplication();
        Assert.Equal(["pause a True", "pause b True", "pause a False", "pause b False"], order);
    }

    [Fact]
    public void Objects_are_found_by_name_and_by_path_and_templates_spawn_by_name()
    {
        var host = TestScenes.HostWith("S", s =>
        {
            var button = s.Create("Btn_DN");
            button.AddChild("Txt_DN");
        });
        host.World.RegisterTemplate("Ball", () => new GameObject("Ball"));

        Assert.Equal("Btn_DN/Txt_DN", host.World.Find("Btn_DN/Txt_DN")!.Path);
        Assert.Null(host.World.Find("Btn_DN/Txt_Missing"));
        // A bare name also finds a nested object, while a name with a slash is followed from
        // parent to child.
        Assert.NotNull(host.World.Find("Txt_DN"));

        var ball = host.World.Instantiate("Ball");
        Assert.Same(ball, host.World.Find("Ball"));
        host.World.Destroy(ball!);
        Assert.Null(host.World.Find("Ball"));
        Assert.Null(host.World.Instantiate("NoSuchTemplate"));
        Assert.True(host.World.Log.Contains("Template 'NoSuchTemplate' is not registered"));
    }

    private sealed class Lifecycle(List<string> order, string name) : Component
    {
        protected override void Awake() => order.Add("awake " + name);

        protected override void Start() => order.Add("start " + name);

        protected override void Update() => order.Add("update " + name);

        protected override void OnApplicationPause(bool paused) => order.Add($"pause {name} {paused}");
    }
}
