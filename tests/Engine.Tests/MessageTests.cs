/*
 * Exercises messages sent by method name, through `SendMessage` on an object or `World.SendTo`
 * with an object name. Each test builds a one-scene host, sends a message and then reads what the
 * receiving component recorded or what the world's log holds. `Probe` serves the general cases,
 * while the private `Base` and `Derived` pair covers inherited, overridden and value-returning
 * receivers.
 */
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
            // `Bystander` declares none of the methods sent below, so the final log check also
            // proves that one deaf component does not count as "no receiver" while others on the
            // object answer.
            target.AddComponent<Bystander>();
        });
        var target = host.World.Find("UICamera")!;

        target.SendMessage(nameof(Probe.Ping));
        host.World.SendTo("UICamera", nameof(Probe.TakeInt), -1);
        host.World.SendTo("UICamera", nameof(Probe.TakeString), "Reward");
        host.World.SendTo("UICamera", nameof(Probe.TakeBool), true);

        // Both probes must show exactly one `Ping`, so delivery may neither stop at the first
        // match nor repeat.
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
        // Calling an iterator method runs none of its body, so the events can appear only if the
        // returned enumerator is started as a routine; the second advanced then covers its wait.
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
        // An exception from `SendTo` would fail the test here, before the log is looked at.
        host.World.SendTo(objectName, operation, 1);
        Assert.True(host.World.Log.Contains(logged));
    }

    // Receivers as components declare them: inherited, overridden, returning a value the message ignores.
    [Theory]
    [InlineData(nameof(Derived.Inherited), "base inherited")]
    [InlineData(nameof(Derived.Overridden), "derived overridden")]
    [InlineData(nameof(Derived.Counted), "counted 7")]
    [InlineData(nameof(Derived.CountedSilently), "silently")]
    [InlineData(nameof(Derived.Tally), "tally routine")]
    public void A_message_reaches_inherited_overridden_and_value_returning_methods(string operation, string heard)
    {
        var host = TestScenes.HostWith("S", s => s.Create("A").AddComponent<Derived>());
        // The same 7 goes to every receiver; `Counted` records it as "counted 7", and the methods
        // without parameters must still run.
        host.World.SendTo("A", operation, 7);
        // `Tally` adds its text only after a `yield return null`, so frames have to pass before
        // `Heard` is read.
        host.Advance(1f);

        Assert.Contains(heard, host.World.Find("A")!.GetComponent<Derived>()!.Heard);
        Assert.DoesNotContain(host.World.Log.Lines, l => l.Contains("no receiver") || l.Contains("does not take"));
    }

    private sealed class Bystander : Component
    {
    }

    private class Base : Component
    {
        public List<string> Heard { get; } = [];

        public void Inherited() => Heard.Add("base inherited");

        public virtual void Overridden() => Heard.Add("base overridden");
    }

    private sealed class Derived : Base
    {
        public override void Overridden() => Heard.Add("derived overridden");

        public bool Counted(int count)
        {
            Heard.Add($"counted {count}");
            return true;
        }

        public int CountedSilently()
        {
            Heard.Add("silently");
            return 1;
        }

        public IEnumerator<object?> Tally()
        {
            yield return null;
            Heard.Add("tally routine");
        }
    }
}
