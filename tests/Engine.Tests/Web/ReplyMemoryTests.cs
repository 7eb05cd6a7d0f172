using CreaseRush.Engine.Web;
using Xunit;

namespace CreaseRush.Engine.Tests.Web;

/// <summary>What hostile replies cost, measured in a child process over a real loopback socket.</summary>
public sealed class ReplyMemoryTests
{
    private const long KiB = 1024;

    [Fact]
    public async Task A_declared_length_reserves_nothing_until_the_bytes_arrive()
    {
        var stall = Assert.Single(await MemoryProbe.RunAsync("declared-stall"));

        Assert.Equal("timeout", stall.Error);
        Assert.True(stall.AllocatedKiB < 1024, $"{stall.AllocatedKiB} KiB allocated for 1 KiB received under a declared {HttpWebClient.MaxPictureBytes / KiB} KiB");
    }

    [Theory]
    [InlineData("correct", "reply too large", 0)]
    [InlineData("missing", "reply too large", 0)]
    [InlineData("lying", "", 4096)]
    public async Task A_64_MiB_reply_is_cut_off_at_the_cap_or_its_declared_length_with_memory_bounded(string contentLength, string error, int textBytes)
    {
        var reply = Assert.Single(await MemoryProbe.RunAsync("text", contentLength, "64"));

        Assert.True(reply.Error == error && reply.TextBytes == textBytes, reply.ToString());

        // The server could push no more than the sockets' buffers hold once the client had stopped reading.
        Assert.True(reply.ServedBytes < 24 << 20, reply.ToString());
        var cap = contentLength == "missing" ? HttpWebClient.MaxTextBytes / KiB : 0;
        Assert.True(reply.AllocatedKiB < (3 * cap) + 1024, reply.ToString());
        Assert.True(reply.GrowthKiB < 32 * 1024, reply.ToString());
    }
}
