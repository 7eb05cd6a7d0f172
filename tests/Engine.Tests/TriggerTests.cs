/*
 * Checks how moving colliders enter trigger volumes in a stepped headless scene. Each test steps
 * once with the colliders away from the volume, moves them by setting LocalPosition, then steps
 * twice: the first step should report the entry and the second should add nothing and fail
 * nowhere.
 */
using System.Numerics;
using CreaseRush.Engine;
using Xunit;

namespace CreaseRush.Engine.Tests;

public sealed class TriggerTests
{
    [Fact]
    public void A_collider_that_crosses_a_volume_within_one_long_frame_still_enters_it_once()
    {
        var host = TestScenes.HostWith("S", s =>
        {
            var zone = s.Create("Panel_CatchingZone");
            zone.Transform.LocalPosition = new Vector3(0f, -3f, 0f);
            var volume = zone.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            // The volume covers y from -3.1 to -2.9. The ball, 0.3 high, goes from y = 0 to y = -6
            // and overlaps it at neither end, so the entry can be found just by looking at the
            // path between.
            volume.Size = new Vector2(5f, 0.2f);

            var ball = s.Create("Ball");
            ball.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
            var collider = ball.AddComponent<BoxCollider>();
            collider.Size = new Vector2(0.3f, 0.3f);
            collider.ReportsTriggers = true;
            ball.AddComponent<Probe>();
        });
        var ball = host.World.Find("Ball")!;
        // Lets the engine see the starting position before the jump.
        host.Step();

        ball.Transform.LocalPosition = new Vector3(0f, -6f, 0f);
        host.Step();
        host.Step();

        Assert.Equal(["enter:Panel_CatchingZone"], ball.GetComponent<Probe>()!.Events);
    }

    [Fact]
    public void A_collider_destroyed_in_its_own_trigger_call_leaves_the_frame_intact()
    {
        var host = TestScenes.HostWith("S", s =>
        {
            var zone = s.Create("Panel_CatchingZone");
            var volume = zone.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            for (var i = 0; i < 3; i++)
            {
                var ball = s.Create("Ball");
                // The balls start at y = 2, clear of the zone, and are 0.1 apart so that they
                // reach it together in one step.
                ball.Transform.LocalPosition = new Vector3(i * 0.1f, 2f, 0f);
                var collider = ball.AddComponent<BoxCollider>();
                collider.ReportsTriggers = true;
                collider.Size = new Vector2(0.2f, 0.2f);
                ball.AddComponent<DestroyOnEntry>();
            }
        });
        host.Step();
        foreach (var root in host.World.Roots.Where(r => r.Name == "Ball").ToList())
        {
            root.Transform.LocalPosition = new Vector3(root.Transform.LocalPosition.X, 0f, 0f);
        }

        host.Step();
        host.Step();

        // Find returning null means that none of the three balls is left, so each one's own entry
        // call was made.
        Assert.Null(host.World.Find("Ball"));
        Assert.DoesNotContain(host.World.Log.Lines, l => l.Contains("failed"));
    }

    private sealed class DestroyOnEntry : Component
    {
        /// <summary>
        /// Destroys its own object while the engine is still delivering trigger calls, the case the
        /// loop over colliders must survive.
        /// </summary>
        protected override void OnTriggerEnter(BoxCollider other) => World.Destroy(GameObject);
    }
}
