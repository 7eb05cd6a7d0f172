using CreaseRush.Engine;
using Raylib_cs;

namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// GPU copies of downloaded pictures, uploaded once per picture (premultiplied, mipmapped) and
/// unloaded once no renderer has drawn them for a couple of seconds.
/// </summary>
internal sealed unsafe class PictureTextures : IDisposable
{
    private const long UnusedFrames = 120;
    private const long SweepEveryFrames = 60;

    private readonly Dictionary<int, Entry> entries = [];
    private readonly List<int> expired = [];

    public int Count => entries.Count;

    public Texture2D Get(Picture picture, long frame)
    {
        if (entries.TryGetValue(picture.Id, out var entry))
        {
            entry.LastUsed = frame;
            return entry.Texture;
        }

        var pixels = new byte[picture.Rgba.Length];
        var source = picture.Rgba;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var a = source[i + 3];
            pixels[i] = (byte)((source[i] * a + 127) / 255);
            pixels[i + 1] = (byte)((source[i + 1] * a + 127) / 255);
            pixels[i + 2] = (byte)((source[i + 2] * a + 127) / 255);
            pixels[i + 3] = a;
        }

        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        entries[picture.Id] = new Entry { Texture = texture, LastUsed = frame };
        return texture;
    }

    /// <summary>Unloads pictures no renderer has drawn lately.</summary>
    public void Sweep(long frame)
    {
        if (frame % SweepEveryFrames != 0 || entries.Count == 0)
        {
            return;
        }

        expired.Clear();
        foreach (var (id, entry) in entries)
        {
            if (frame - entry.LastUsed > UnusedFrames)
            {
                expired.Add(id);
            }
        }

        foreach (var id in expired)
        {
            if (entries.Remove(id, out var entry))
            {
                Raylib.UnloadTexture(entry.Texture);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public long LastUsed;
    }
}
