/*
 * Checks that PNG data is inflated only up to the size its header calls for. PngWriter.Zeros
 * builds files whose header and amount of data are set separately, and PngDataCheck.Check returns
 * null for a fit or the reason for a refusal. The later tests follow the same refusal through
 * HttpWebClient and measure its memory cost in a child process.
 */
using System.Globalization;
using System.Net;
using CreaseRush.Engine.Web;
using Xunit;

namespace CreaseRush.Engine.Tests.Web;

/// <summary>PNG data is inflated only as far as the header's size allows, so a small file cannot unpack to gigabytes.</summary>
public sealed class PictureBombTests
{
    // Width, height, bit depth, colour type, interlace, and the bytes of filtered scanlines that size needs, by hand.
    public static TheoryData<int, int, byte, byte, byte, int> Layouts() => new()
    {
        { 1, 1, 8, 6, 0, 5 },
        { 3, 2, 8, 2, 0, 20 },
        { 5, 3, 1, 0, 0, 6 },
        { 7, 5, 16, 6, 0, 285 },
        { 9, 9, 4, 3, 0, 54 },
        { 6, 2, 8, 4, 0, 26 },
        { 10, 7, 8, 6, 1, 294 },
        { 1, 1, 8, 4, 1, 3 },
    };

    /// <summary>
    /// Each scanline has one filter byte before its pixels: 3 x 2 at 3 bytes a pixel needs 2 * (1 +
    /// 9) = 20. Interlaced pictures count this for each pass, so 10 x 7 needs 9 + 5 + 13 + 18 + 42
    /// + 84 + 123 = 294.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Data_of_the_declared_size_passes_and_one_byte_more_is_refused(int width, int height, byte depth, byte colour, byte interlace, int bytes)
    {
        Assert.Null(PngDataCheck.Check(PngWriter.Zeros(width, height, depth, colour, interlace, bytes)));

        var refusal = PngDataCheck.Check(PngWriter.Zeros(width, height, depth, colour, interlace, bytes + 1));
        Assert.Equal($"image data inflates past the {bytes} bytes its size allows", refusal);
    }

    [Fact]
    public void A_bomb_is_refused_after_inflating_little_more_than_its_declared_size()
    {
        var bomb = PngWriter.Zeros(1, 1, 8, 6, 0, 64L << 20);

        var refusal = PngDataCheck.Check(bomb, out var inflated);

        Assert.NotNull(refusal);
        // One RGBA pixel needs 5 bytes; the other 64 KiB allow for one buffer of overshoot, far
        // below the 64 MiB packed in.
        Assert.True(inflated <= 5 + (64 * 1024), $"inflated {inflated} bytes to decide");
    }

    [Fact]
    public void The_web_client_reports_a_bomb_as_a_broken_picture_and_says_why()
    {
        var bomb = PngWriter.Zeros(2, 2, 8, 6, 0, 16L << 20);
        var log = new Log();
        using var client = new HttpWebClient(
            FakeHandler.Answering(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(bomb) }), log);

        var request = WebWait.Done(client.GetPicture("https://pictures.example/bomb.png"));

        Assert.Equal("broken picture", request.Error);
        Assert.Null(request.Picture);
        // The caller sees only "broken picture"; the reason is in the log. The 18 bytes are 2 * (1
        // + 2 * 4).
        Assert.Contains(log.Lines, line => line.Contains("image data inflates past the 18 bytes its size allows", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_one_megabyte_picture_that_inflates_to_a_gibibyte_costs_no_more_than_a_few_megabytes_of_memory()
    {
        var bomb = Assert.Single(await MemoryProbe.RunAsync("png-bomb", "1024"));

        // The file must fit under the download cap, or it would be refused as too large without
        // being inflated.
        Assert.True(int.Parse(bomb.Fields["bytes"], CultureInfo.InvariantCulture) < HttpWebClient.MaxPictureBytes);
        Assert.Equal("broken picture", bomb.Error);
        // The bound is 64 MiB, a sixteenth of what the data would unpack to.
        Assert.True(bomb.GrowthKiB < 64 * 1024, $"resident memory grew by {bomb.GrowthKiB} KiB while refusing the picture");
    }
}
