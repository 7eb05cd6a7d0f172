using System.Diagnostics;
using CreaseRush.Desktop.Startup;
using Xunit;

namespace CreaseRush.Desktop.Tests;

public sealed class StartupTraceTests
{
    [Fact]
    public async Task A_phase_on_a_worker_waits_for_what_it_needs_and_is_given_it()
    {
        var trace = new StartupTrace(Stopwatch.GetTimestamp());
        var need = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var ran = 0;
        var phase = trace.Begin("store", need.Task, given =>
        {
            Interlocked.Increment(ref ran);
            return given + " opened";
        });

        Assert.Equal(0, Volatile.Read(ref ran));
        Assert.False(phase.IsCompleted);
        need.SetResult("log");
        Assert.Equal("log opened", await phase);
        Assert.Equal(1, ran);
    }

    [Fact]
    public async Task A_fault_of_what_a_phase_needs_reaches_whoever_waits_for_the_phase_as_it_was_thrown()
    {
        var trace = new StartupTrace(Stopwatch.GetTimestamp());
        var log = trace.Begin<string>("log", () => throw new IOException("disk gone"));
        var store = trace.Begin("store", log, given => given.Length);

        var error = await Assert.ThrowsAsync<IOException>(() => store);
        Assert.Equal("disk gone", error.Message);
    }
}
