using CreaseRush.Desktop.Rendering;
using StbImageSharp;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>The real game's start-ups with a cache folder of their own: painted and kept, loaded, and a damaged file painted over.</summary>
public sealed class AtlasCacheWindowTests
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void The_first_start_paints_and_keeps_the_atlas_the_next_loads_it_and_a_damaged_one_is_painted_again()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        using var cache = new TempDataDir("atlas-cache-window");
        using var painted = new TempDataDir("atlas-painted");
        using var loaded = new TempDataDir("atlas-loaded");

        var first = Start(displayName, cache.Path, painted.Path);
        GameLaunch.Check(first.Report, () =>
        {
            Assert.Equal(0, first.ExitCode);
            Assert.Contains("Atlas: no cached atlas used (none yet); painting it", first.Log, StringComparison.Ordinal);
            Assert.Contains("for the next start", first.Log, StringComparison.Ordinal);
        });
        var file = Assert.Single(Directory.GetFiles(cache.Path, "atlas-*"));

        var second = Start(displayName, cache.Path, loaded.Path);
        GameLaunch.Check(second.Report, () =>
        {
            Assert.Equal(0, second.ExitCode);
            Assert.Contains($"loaded from {file}", second.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("painting it", second.Log, StringComparison.Ordinal);

            // Its top rows went before the first frame and the rest a few bands a frame after, none of it asked for early.
            Assert.Contains("the rest follows over the next frames", second.Log, StringComparison.Ordinal);
            Assert.Contains("Atlas: all of it uploaded, the rest over", second.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("uploaded now", second.Log, StringComparison.Ordinal);
        });

        // Every level of the loaded atlas, read back once its upload in parts is done, is the painted one's, and each
        // smaller level is the mean of the one above.
        var paintedLevels = Levels(painted.Path);
        Assert.True(paintedLevels.Count > 8, $"only {paintedLevels.Count} levels were written: {first.Log}");
        var loadedLevels = Levels(loaded.Path);
        Assert.Equal(paintedLevels.Count, loadedLevels.Count);
        for (var level = 0; level < paintedLevels.Count; level++)
        {
            Assert.True(paintedLevels[level].Data.SequenceEqual(loadedLevels[level].Data), $"level {level} of the loaded atlas differs from the painted one");
        }

        foreach (var level in new[] { 1, 4, paintedLevels.Count - 1 })
        {
            Assert.True(Halved(paintedLevels[level - 1]).SequenceEqual(paintedLevels[level].Data), $"level {level} is not the mean of level {level - 1}");
        }

        var bytes = File.ReadAllBytes(file);
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(file, bytes);
        var third = Start(displayName, cache.Path, null);
        GameLaunch.Check(third.Report, () =>
        {
            Assert.Equal(0, third.ExitCode);
            Assert.Contains("Atlas: no cached atlas used (its checksum does not match (damaged)); painting it", third.Log, StringComparison.Ordinal);
            Assert.Contains("Scene loaded: 01_SplashScreen", third.Log, StringComparison.Ordinal);
        });
        Assert.NotEqual(bytes, File.ReadAllBytes(file));
    }

    // The splash runs with none of the loaded atlas's rest uploaded: any sprite it draws from below the first part has the
    // rest uploaded on the spot, and says so.
    [Fact]
    public void The_splash_draws_only_from_the_part_of_a_loaded_atlas_uploaded_before_the_first_frame()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        using var cache = new TempDataDir("atlas-first-part-cache");

        var painting = Start(displayName, cache.Path, null);
        GameLaunch.Check(painting.Report, () => Assert.Contains("for the next start", painting.Log, StringComparison.Ordinal));
        var held = Start(displayName, cache.Path, null, frameBytes: 0, seconds: 4);
        GameLaunch.Check(held.Report, () =>
        {
            Assert.Equal(0, held.ExitCode);
            Assert.Contains("Scene loaded: 01_SplashScreen", held.Log, StringComparison.Ordinal);
            Assert.Contains("the rest follows over the next frames", held.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("uploaded now", held.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("Atlas: all of it uploaded", held.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("Unknown sprite", held.Log, StringComparison.Ordinal);
        });
    }

    // A first start shows its first frame before painting anything but the glyphs; the splash's sprites come first, and
    // with no painting time a frame after them, nothing else is painted until the game closes, when the rest is painted
    // and kept.
    [Fact]
    public void A_first_start_paints_the_atlas_behind_its_first_frame_what_the_splash_draws_first()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        using var cache = new TempDataDir("atlas-behind-cache");

        var painting = Start(displayName, cache.Path, null);
        GameLaunch.Check(painting.Report, () =>
        {
            Assert.Equal(0, painting.ExitCode);
            var firstFrame = painting.Log.IndexOf("First frame ", StringComparison.Ordinal);
            var painted = painting.Log.IndexOf("texture, painted in", StringComparison.Ordinal);
            Assert.True(firstFrame >= 0 && painted > firstFrame, "the atlas was not painted after the first frame");
            Assert.Contains("painted from the next frame on", painting.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("was drawn before it was painted", painting.Log, StringComparison.Ordinal);
        });

        using var heldCache = new TempDataDir("atlas-held-cache");
        var held = Start(displayName, heldCache.Path, null, paintMilliseconds: 0, seconds: 3);
        GameLaunch.Check(held.Report, () =>
        {
            Assert.Equal(0, held.ExitCode);
            Assert.Contains("Scene loaded: 01_SplashScreen", held.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("was drawn before it was painted", held.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("Unknown sprite", held.Log, StringComparison.Ordinal);
            var closing = held.Log.IndexOf("Atlas: the game closes before the atlas was all painted; the rest of it painted now", StringComparison.Ordinal);
            Assert.True(closing >= 0 && closing < held.Log.IndexOf("texture, painted in", StringComparison.Ordinal), "the atlas was painted before the game closed");
            Assert.Contains("for the next start", held.Log, StringComparison.Ordinal);
        });
        Assert.Single(Directory.GetFiles(heldCache.Path, "atlas-*"));
    }

    // The painting is handed to the GL driver every few thousand corners to keep its queue small; how often must not
    // change a pixel. Painted with hand-overs at an odd count (which would split shapes if it came inside one) and with
    // none at all, both atlases are the same to the byte.
    [Fact]
    public void How_often_the_painting_is_handed_to_the_driver_changes_no_pixel_of_the_atlas()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        var runs = new List<List<ImageResult>>();
        foreach (var every in new[] { 1001, int.MaxValue })
        {
            using var cache = new TempDataDir("atlas-flush-cache");
            using var dump = new TempDataDir("atlas-flush-dump");
            var run = Start(displayName, cache.Path, dump.Path, flushVertices: every);
            GameLaunch.Check(run.Report, () => Assert.Contains("painting it", run.Log, StringComparison.Ordinal));
            runs.Add(Levels(dump.Path));
        }

        Assert.True(runs[0][0].Data.SequenceEqual(runs[1][0].Data), "the atlas painted with frequent hand-overs differs from the one painted with none");
    }

    // As with a drawing library built without exporting its GL functions: the levels are not written one by one, the GPU
    // makes them from the top level, on the painting start and on the start that loads the kept atlas.
    [Fact]
    public void Where_the_levels_cannot_be_written_one_by_one_the_gpu_makes_every_level_of_the_painted_and_the_loaded_atlas()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        using var cache = new TempDataDir("atlas-gpu-levels-cache");
        using var painted = new TempDataDir("atlas-gpu-painted");
        using var loaded = new TempDataDir("atlas-gpu-loaded");
        const string GpuLine = "Atlas: its levels cannot be written one by one here; the GPU made the smaller ones";

        var first = Start(displayName, cache.Path, painted.Path, gpuLevels: true);
        GameLaunch.Check(first.Report, () =>
        {
            Assert.Equal(0, first.ExitCode);
            Assert.Contains("painting it", first.Log, StringComparison.Ordinal);
            Assert.Contains(GpuLine, first.Log, StringComparison.Ordinal);
        });
        var second = Start(displayName, cache.Path, loaded.Path, gpuLevels: true);
        GameLaunch.Check(second.Report, () =>
        {
            Assert.Equal(0, second.ExitCode);
            Assert.Contains("loaded from", second.Log, StringComparison.Ordinal);
            Assert.Contains(GpuLine, second.Log, StringComparison.Ordinal);
        });

        foreach (var (run, folder) in new[] { (first, painted.Path), (second, loaded.Path) })
        {
            var levels = Levels(folder);
            Assert.Equal(MipChain.LevelCount(levels[0].Width, levels[0].Height), levels.Count);
            for (var level = 1; level < levels.Count; level++)
            {
                // From even sides every GPU box filter is the 2x2 mean; from an odd side each weighs the rows its own
                // way, so there a level of some size keeps the mean colour of the one above (a few pixels need not).
                var above = levels[level - 1];
                if (above.Width % 2 == 0 && above.Height % 2 == 0)
                {
                    var worst = Worst(Halved(above), levels[level].Data);
                    Assert.True(worst <= 1, $"level {level} is {worst} away from the mean of level {level - 1}: {run.Log}");
                }

                var drift = above.Width >= 16 && above.Height >= 16 ? Worst(MeanColour(above.Data), MeanColour(levels[level].Data)) : 0;
                Assert.True(drift <= 6, $"level {level}'s mean colour is {drift} away from level {level - 1}'s: {run.Log}");
            }
        }

        Assert.True(Levels(painted.Path)[0].Data.SequenceEqual(Levels(loaded.Path)[0].Data), "the loaded atlas's top level differs from the painted one");
    }

    private static int Worst(byte[] expected, byte[] actual)
    {
        var worst = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            worst = Math.Max(worst, Math.Abs(expected[i] - actual[i]));
        }

        return worst;
    }

    private static byte[] MeanColour(byte[] rgba)
    {
        var sums = new long[4];
        for (var i = 0; i < rgba.Length; i++)
        {
            sums[i % 4] += rgba[i];
        }

        return [.. sums.Select(sum => (byte)(sum / (rgba.Length / 4)))];
    }

    private static List<ImageResult> Levels(string folder)
    {
        var levels = new List<ImageResult> { Load(Path.Combine(folder, "atlas.png")) };
        for (var level = 1; File.Exists(Path.Combine(folder, $"atlas-level{level}.png")); level++)
        {
            levels.Add(Load(Path.Combine(folder, $"atlas-level{level}.png")));
        }

        return levels;

        static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    // The level below: each pixel the rounded mean of the 2x2 block above it (the last row or column repeated at an odd edge).
    private static byte[] Halved(ImageResult above)
    {
        var (w, h) = (Math.Max(1, above.Width / 2), Math.Max(1, above.Height / 2));
        var halved = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                for (var c = 0; c < 4; c++)
                {
                    int At(int ax, int ay) => above.Data[(((Math.Min(ay, above.Height - 1) * above.Width) + Math.Min(ax, above.Width - 1)) * 4) + c];
                    var sum = At(2 * x, 2 * y) + At((2 * x) + 1, 2 * y) + At(2 * x, (2 * y) + 1) + At((2 * x) + 1, (2 * y) + 1);
                    halved[(((y * w) + x) * 4) + c] = (byte)((sum + 2) / 4);
                }
            }
        }

        return halved;
    }

    private static GameRun Start(string display, string cacheFolder, string? dumpFolder, bool gpuLevels = false, int? frameBytes = null, int seconds = 1, int? paintMilliseconds = null, int? flushVertices = null)
    {
        using var data = new TempDataDir("atlas-cache-data");
        var start = GameLaunch.StartInfo(display, ["--data-dir", data.Path, "--quit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--offline", "--seed", "1"]);
        start.Environment[AtlasCache.FolderVariable] = cacheFolder;
        if (frameBytes is { } bytes)
        {
            start.Environment[Atlas.FrameBytesVariable] = bytes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (flushVertices is { } vertices)
        {
            start.Environment[Canvas.FlushVerticesVariable] = vertices.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (paintMilliseconds is { } milliseconds)
        {
            start.Environment[Atlas.PaintMillisecondsVariable] = milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (dumpFolder is not null)
        {
            start.Environment[Atlas.DumpVariable] = Path.Combine(dumpFolder, "atlas.png");
        }

        if (gpuLevels)
        {
            start.Environment[TextureLevels.GpuLevelsVariable] = "1";
        }

        using var game = GameProcess.Start(start, data.Path);
        if (!game.WaitForExit(RunTimeout))
        {
            var report = game.Report($"the game did not exit within {RunTimeout.TotalSeconds} s");
            game.Kill();
            Assert.Fail(report);
        }

        return new GameRun(game.ExitCode, game.Stderr, game.ReadLog());
    }
}
