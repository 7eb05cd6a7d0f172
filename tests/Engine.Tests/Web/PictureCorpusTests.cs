/*
 * Feeds a corpus of malformed pictures, plus one sound PNG and one sound JPEG, to a probe and
 * checks how each was handled. The pictures are written to a temporary folder, the probe takes
 * their paths, and its results are matched back to the corpus by index. A corpus picture has to
 * fail with a known error, log a refusal that the regex accepts and stay under the memory limit.
 * The folder is deleted whether or not the assertions pass.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using CreaseRush.Tests.Shared;
using Xunit;

namespace CreaseRush.Engine.Tests.Web;

/// <summary>Decompression bombs, cut-off files and other formats under a PNG's name, fetched for real in a child process.</summary>
public sealed partial class PictureCorpusTests
{
    private const long LimitKiB = 32 * 1024;

    [Fact]
    public async Task Every_hostile_picture_is_refused_by_the_checks_before_decoding_and_none_costs_32_MiB()
    {
        var corpus = PictureCorpus.Build();
        var folder = Directory.CreateTempSubdirectory("crease-rush-corpus-").FullName;
        try
        {
            var files = new List<string>();
            for (var i = 0; i < corpus.Count; i++)
            {
                // The zero-padded index is the file name, so results are named in messages from
                // corpus[i] rather than from the file.
                files.Add(Path.Combine(folder, i.ToString("00", CultureInfo.InvariantCulture) + ".png"));
                File.WriteAllBytes(files[^1], corpus[i].Bytes);
            }

            // The same path decodes a sound picture of each kind, so a check that refused everything would show.
            files.Add(Path.Combine(folder, "sound.png"));
            File.WriteAllBytes(files[^1], PngWriter.Plain(64, 64));
            files.Add(Path.Combine(folder, "sound.jpg"));
            File.WriteAllBytes(files[^1], PictureCorpus.Jpeg(64, 64));

            var cases = await MemoryProbe.RunAsync(["pictures", .. files]);
            TestContext.Current.TestOutputHelper?.WriteLine(string.Join("\n", cases.Select((c, i) => $"{(i < corpus.Count ? corpus[i].Name : c.Name)}: {c.Error}; {c.AllocatedKiB} KiB allocated, resident peak +{c.GrowthKiB} KiB")));

            // The count is checked first because the loop pairs results with corpus entries by
            // position; the 2 are the sound pictures appended last.
            Assert.Equal(corpus.Count + 2, cases.Count);
            for (var i = 0; i < corpus.Count; i++)
            {
                var name = corpus[i].Name;
                var run = cases[i];
                Assert.True(run.Picture.Length == 0 && run.Error is "not a PNG or JPEG picture" or "picture too large" or "broken picture", $"{name}: {run}");
                Assert.True(PreDecodeRefusal().IsMatch(run.Logged), $"{name} was not refused by a check made before decoding: {run.Logged}");
                Assert.True(run.AllocatedKiB < LimitKiB && run.GrowthKiB < LimitKiB, $"{name}: {run}");
            }

            Assert.Equal(["64x64", "64x64"], cases[^2..].Select(c => c.Picture));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The end is anchored but the start is not, so any text may come before "failed:" while
    /// nothing but a listed reason may follow it.
    /// </summary>
    [GeneratedRegex(@"failed: (not a PNG or JPEG picture|picture too large \(\d+ x \d+\)|broken picture \((unreadable header|image data inflates past .*|a chunk runs past the end of the file|no end chunk|truncated header|truncated: .*|no image data)\))$")]
    private static partial Regex PreDecodeRefusal();
}
