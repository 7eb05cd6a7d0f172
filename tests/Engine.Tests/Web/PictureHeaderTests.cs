/*
 * Checks PictureHeader.Read against hand-written JPEG and PNG bytes, comparing the format it
 * returns and the size it gives out. Each row is hex with spaces for reading, which are stripped
 * before conversion.
 */
using CreaseRush.Engine.Web;
using Xunit;

namespace CreaseRush.Engine.Tests.Web;

public sealed class PictureHeaderTests
{
    /// <summary>
    /// A JPEG frame header stores height before width: after FFC0, length 0011 and precision 08,
    /// 0010 0020 means 32 wide and 16 high. FFC4, FFC8 and FFCC fall among the frame markers but
    /// must be skipped by their length, while FF01 and FFD0 carry no length at all. FFD8 alone is
    /// NotPicture, yet one more FF makes it a Broken JPEG. A PNG side of 0 or 80000000, which
    /// overflows an int, is Broken.
    /// </summary>
    [Theory]
    [InlineData("FFD8 FFC0 0011 08 0010 0020 03 011100 021100 031100", "Jpeg", 32, 16)]
    [InlineData("FFD8 FFE0 0004 AABB FFC4 0008 0102 0304 0506 FFC2 000B 08 0040 0080 01 011100", "Jpeg", 128, 64)]
    [InlineData("FFD8 FFCC 0006 01020304 FFC8 0004 0506 FFC1 000B 08 0002 0003 01 011100", "Jpeg", 3, 2)]
    [InlineData("FFD8 FFFF FFE1 0004 AABB FF01 FFD0 FFC0 000B 08 0005 0007 01 011100", "Jpeg", 7, 5)]
    [InlineData("FFD8 FFDA 0008 010203040506", "Broken", 0, 0)]
    [InlineData("FFD8 FFD9", "Broken", 0, 0)]
    [InlineData("FFD8 FFC0 000B 08 00", "Broken", 0, 0)]
    [InlineData("FFD8 FFE0 0100 0102", "Broken", 0, 0)]
    [InlineData("FFD8 FFE0 0004 0000 1234", "Broken", 0, 0)]
    [InlineData("FFD8 FFC0 000B 08 0000 0010 01 011100", "Broken", 0, 0)]
    [InlineData("FFD8 FF", "Broken", 0, 0)]
    [InlineData("89504E470D0A1A0A 0000000D 49484452 00000005 00000003 0806000000", "Png", 5, 3)]
    [InlineData("89504E470D0A1A0A 0000000D 49484452 00001000 0000000A 0806000000", "Png", 4096, 10)]
    [InlineData("89504E470D0A1A0A 0000000D 4948", "Broken", 0, 0)]
    [InlineData("89504E470D0A1A0A 0000000D 49444154 00000005 00000003 0806000000", "Broken", 0, 0)]
    [InlineData("89504E470D0A1A0A 0000000D 49484452 00000000 00000003 0806000000", "Broken", 0, 0)]
    [InlineData("89504E470D0A1A0A 0000000D 49484452 80000000 00000003 0806000000", "Broken", 0, 0)]
    [InlineData("474946383961", "NotPicture", 0, 0)]
    [InlineData("FFD8", "NotPicture", 0, 0)]
    [InlineData("89504E47", "NotPicture", 0, 0)]
    public void The_size_is_read_from_the_header_that_frames_the_picture(string hex, string format, int width, int height)
    {
        var bytes = Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

        var found = PictureHeader.Read(bytes, out var w, out var h);

        Assert.Equal(format, found.ToString());
        Assert.Equal((width, height), (w, h));
    }
}
