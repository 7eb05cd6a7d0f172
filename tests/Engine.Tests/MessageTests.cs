using CreaseRush.Engine;
using Xunit;

namespace CreaseRush.Engine.Tests;

public sealed class MessageTests
{
    [Fact]
    public void A_message_reaches_every_component_of_its_object_with_its_argument()
    {
        var host = TestScenes.HostWith("S", s =>
        {
            var target = s.Create("UICamera");
            target.AddComponent<Probe>();
            target.AddComponent<Probe>();
            target.AddComponent<Bystander>();
        });
        var target = host.World.Find("UICamera")!;

        target.SendMessage(nameof(Probe.Ping));
        host.World.SendTo("UICamera", nameof(Probe.TakeInt), -1);
        host.World.SendTo("UICamera", nameof(Probe.TakeString), "Reward");
        host.World.SendTo("UICamera", nameof(Probe.TakeBool), true);

        foreach (var probe in target.Components.OfType<Probe>())
        {
            Assert.Equal(1, probe.Calls);
            Assert.Equal(-1, probe.LastInt);
            Assert.Equal("Reward", probe.LastString);
            Assert.True(probe.LastBool);
        }

        Assert.DoesNotContain(host.World.Log.Lines, l => l.Contains("no receiver"));
    }

    [Fact]
    public void A_button_argument_reaches_a_handler_without_parameters()
    {
        var host = TestScenes.HostWith("S", s => s.Create("A").AddComponent<Probe>());
        host.World.Find("A")!.SendMessage(nameof(Probe.Ping), 3);
        Assert.Equal(1, host.World.Find("A")!.GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void A_method_returning_an_enumerator_starts_as_a_routine()
    {
        var host = TestScenes.HostWith("S", s => s.Create("A").AddComponent<Probe>());
        host.World.SendTo("A", nameof(Probe.Countdown));
        host.Advance(1f);
        Assert.Equal(["begin", "end"], host.World.Find("A")!.GetComponent<Probe>()!.Events);
    }

    [Theory]
    [InlineData("A", "NoSuchOperation", "Message 'NoSuchOperation' has no receiver on 'A'")]
    [InlineData("Nobody", "Ping", "Message 'Ping' sent to missing object 'Nobody'")]
    public void Messages_nobody_receives_are_logged_not_thrown(string objectName, string operation, string logged)
    {
        var host = TestScenes.HostWith("S", s => s.Create("A").AddComponent<Probe>());
        host.World.SendTo(objectName, operation, 1);
        Assert.True(host.World.Log.Contains(logged));
    }

    private sealed class Bystander : Component
    {
    }
}
