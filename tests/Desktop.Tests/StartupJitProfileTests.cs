/*
 * Wraps a made-up profile with StartupJitProfile.Wrap, writes it to a temporary cache folder,
 * intact or damaged, and checks what Read returns. Read answers with a pair: the profile bytes and
 * a problem text that is null on success. A last test covers Begin and Keep when there is no
 * usable cache folder.
 */
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>
/// Reading a kept start-up profile: only a whole, unchanged file the game wrapped itself is handed to the runtime,
/// whose own reader can bring the process down on a damaged profile.
/// </summary>
public sealed class StartupJitProfileTests
{
    /// <summary>
    /// A repeatable pattern in which neighbouring bytes differ. The cast keeps the low eight bits,
    /// so i = 37 gives 259, stored as 3.
    /// </summary>
    private static readonly byte[] Recorded = [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 7))];

    /// <summary>
    /// The first string is a key as well as a description: Damaged switches on it, so both places
    /// must use the same wording or the case throws. The second is the end of Read's message, after
    /// the path.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "a byte of the profile flipped", "is damaged: its checksum does not match" },
        { "a byte of the checksum flipped", "is damaged: its checksum does not match" },
        { "cut short", "is damaged: its checksum does not match" },
        { "a byte appended", "is damaged: its checksum does not match" },
        { "only its header", "is not a kept profile" },
        { "empty", "is not a kept profile" },
        { "the runtime's own profile, unwrapped", "is not a kept profile" },
    };

    [Fact]
    public void A_kept_file_gives_back_the_profile_it_wraps()
    {
        using var cache = new TempDataDir("jit-profile");
        var path = Path.Combine(cache.Path, StartupJitProfile.FileName);
        File.WriteAllBytes(path, StartupJitProfile.Wrap(Recorded));

        var (profile, problem) = StartupJitProfile.Read(path);
        Assert.Null(problem);
        Assert.Equal(Recorded, profile);
        // A file that does not exist is the normal state before the first recording, so it has its
        // own wording and is not reported as damage.
        Assert.Equal("none yet", StartupJitProfile.Read(Path.Combine(cache.Path, "missing.bin")).Problem);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_kept_file_gives_no_profile_and_says_why(string damage, string reason)
    {
        using var cache = new TempDataDir("jit-profile-damaged");
        var path = Path.Combine(cache.Path, StartupJitProfile.FileName);
        File.WriteAllBytes(path, Damaged(StartupJitProfile.Wrap(Recorded), damage));

        var (profile, problem) = StartupJitProfile.Read(path);
        // On failure the profile is an empty array, not null, and the problem text is what tells
        // the cases apart.
        Assert.Empty(profile);
        Assert.Equal($"{path} {reason}", problem);
    }

    [Fact]
    public void Without_a_cache_folder_or_with_a_file_in_its_place_the_game_starts_without_a_profile_and_keeps_none()
    {
        using var none = StartupJitProfile.Begin(null);
        Assert.Equal("JIT profile: nothing recorded to keep", none.Keep());

        using var parent = new TempDataDir("jit-profile-blocked");
        // A plain file takes the path where the cache folder should be, so the folder cannot be
        // made or used. The last assertion makes sure that the file is left as it was.
        var blocked = Path.Combine(parent.Path, "cache");
        File.WriteAllText(blocked, "not a folder");
        using var profile = StartupJitProfile.Begin(blocked);
        Assert.StartsWith($"JIT profile: cannot be used in {blocked}", profile.Outcome, StringComparison.Ordinal);
        Assert.Equal("JIT profile: nothing recorded to keep", profile.Keep());
        Assert.Equal("not a folder", File.ReadAllText(blocked));
    }

    /// <summary>
    /// The first 16 bytes are treated as the header, with index 9 inside its checksum. The profile
    /// flip hits the middle of what follows: with 3000 bytes after the header, that is 16 + 1500 =
    /// 1516.
    /// </summary>
    private static byte[] Damaged(byte[] kept, string damage) => damage switch
    {
        "a byte of the profile flipped" => Flipped(kept, 16 + ((kept.Length - 16) / 2)),
        "a byte of the checksum flipped" => Flipped(kept, 9),
        "cut short" => kept[..^7],
        "a byte appended" => [.. kept, 0],
        "only its header" => kept[..16],
        "empty" => [],
        "the runtime's own profile, unwrapped" => Recorded,
        _ => throw new ArgumentException(damage),
    };

    /// <summary>
    /// Works on a copy so the caller's array stays intact. XOR with a non-zero value is certain to
    /// change the byte.
    /// </summary>
    private static byte[] Flipped(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }
}
