/*
 * Checks that the icon files IconFiles writes read back with their sizes, that damaged ones are
 * refused with InvalidDataException, and that IconPainter undoes premultiplied alpha. The pictures
 * are single-colour PNGs from SolidPng, which the archive tests use as well.
 */
using System.Buffers.Binary;
using StbImageWriteSharp;
using Xunit;

namespace CreaseRush.ReleaseTool.Tests;

public sealed class IconFilesTests
{
    /// <summary>
    /// Four bytes a pixel: red, green, blue, alpha. With alpha 0 the PNG is still well formed and
    /// of the right size, but shows nothing.
    /// </summary>
    internal static byte[] SolidPng(int size, byte alpha = 255)
    {
        var pixels = new byte[size * size * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (200, 30, 40, alpha);
        }

        using var output = new MemoryStream();
        new ImageWriter().WritePng(pixels, size, size, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    private static List<IconPicture> Pictures(params int[] sizes) => sizes.Select(s => new IconPicture(s, SolidPng(s))).ToList();

    [Fact]
    public void An_ico_and_an_icns_read_back_with_every_size_written()
    {
        // The readers return sizes in the order written; pixels are not compared.
        Assert.Equal([16, 32, 48, 256], IconFiles.ReadIco(IconFiles.WriteIco(Pictures(16, 32, 48, 256)), "test.ico"));
        Assert.Equal([16, 128, 1024], IconFiles.ReadIcns(IconFiles.WriteIcns(Pictures(16, 128, 1024)), "test.icns"));
    }

    public static TheoryData<string> DamagedIcons => new() { "ico cut short", "ico entry says another size", "icns length wrong", "icns entry cut", "png clear everywhere", "png not square" };

    [Theory]
    [MemberData(nameof(DamagedIcons))]
    public void A_damaged_icon_file_is_refused(string damage)
    {
        var ico = IconFiles.WriteIco(Pictures(16, 32));
        var icns = IconFiles.WriteIcns(Pictures(16, 32));
        // The switch only chooses the action. The damaged file is read inside Assert.Throws, while
        // an unknown name throws here and fails the test.
        Action read = damage switch
        {
            "ico cut short" => () => IconFiles.ReadIco(ico.AsSpan(0, ico.Length - 10), "x"),
            "ico entry says another size" => () =>
            {
                // Byte 6, right after the six-byte header, is the first entry's width; its picture
                // is 16 wide.
                ico[6] = 24;
                IconFiles.ReadIco(ico, "x");
            }
            ,
            "icns length wrong" => () =>
            {
                // Bytes 4 to 7 hold the length of the whole file, big-endian.
                BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(4), icns.Length + 1);
                IconFiles.ReadIcns(icns, "x");
            }
            ,
            "icns entry cut" => () =>
            {
                var cut = icns.AsSpan(0, icns.Length - 5).ToArray();
                // Corrects the file's length after the cut, so only the last entry's own length
                // runs past the end.
                BinaryPrimitives.WriteInt32BigEndian(cut.AsSpan(4), cut.Length);
                IconFiles.ReadIcns(cut, "x");
            }
            ,
            "png clear everywhere" => () => IconFiles.ReadPng(SolidPng(32, alpha: 0), "x"),
            "png not square" => () => IconFiles.ReadPng(NotSquare(), "x"),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };

        Assert.Throws<InvalidDataException>(read);
    }

    [Fact]
    public void Unpremultiplying_restores_the_colour_under_partial_alpha()
    {
        // 50% alpha of (200, 100, 0) premultiplied is (100, 50, 0).
        byte[] pixels = [100, 50, 0, 128, 9, 9, 9, 0, 7, 8, 9, 255];
        // 100 * 255 / 128 is 199.2 and gives 199, not the first 200; 50 gives 99.6 and so 100.
        // Pixels with alpha 0 or 255 stay as they are.
        IconPainter.Unpremultiply(pixels);
        Assert.Equal([199, 100, 0, 128, 9, 9, 9, 0, 7, 8, 9, 255], pixels);
    }

    private static byte[] NotSquare()
    {
        using var output = new MemoryStream();
        // Opaque white, so the 16 by 8 shape is the only ground for refusal.
        new ImageWriter().WritePng(new byte[16 * 8 * 4].Select(_ => (byte)255).ToArray(), 16, 8, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
