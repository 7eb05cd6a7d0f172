/*
 * Builds a headless host with one loaded scene and supplies a component that records the calls it
 * receives. Tests attach Probe to an object inside the scene builder, step the host, then read the
 * counter, last values or event list. Events keeps its entries in the order they happened, so both
 * order and repeats can be checked.
 */
using System.Collections;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;

namespace CreaseRush.Engine.Tests;

/// <summary>Small components and a host factory shared by the engine tests.</summary>
internal static class TestScenes
{
    public static HeadlessHost HostWith(string sceneName, SceneBuilder builder)
    {
        // The seed is fixed so that runs do not differ in it.
        var host = new HeadlessHost(seed: 7);
        // The scene must be registered under its name before it can be loaded by that name.
        host.World.RegisterScene(sceneName, builder);
        host.World.LoadSceneNow(sceneName);
        return host;
    }
}

/// <summary>Counts what happens to it, for assertions.</summary>
internal sealed class Probe : Component
{
    public int Calls { get; private set; }

    public int LastInt { get; private set; }

    public string? LastString { get; private set; }

    public bool? LastBool { get; private set; }

    public List<string> Events { get; } = [];

    public void Ping() => Calls++;

    public void TakeInt(int value) => LastInt = value;

    public void TakeString(string value) => LastString = value;

    public void TakeBool(bool value) => LastBool = value;

    public IEnumerator Countdown()
    {
        Events.Add("begin");
        yield return new WaitForSeconds(1f);
        Events.Add("end");
    }

    protected override void OnApplicationPause(bool paused) => Events.Add(paused ? "paused" : "resumed");

    protected override void OnTriggerEnter(BoxCollider other) => Events.Add("enter:" + other.GameObject.Name);
}
