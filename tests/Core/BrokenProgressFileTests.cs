/*
 * Writes damaged progress files into a temporary profile and opens PrefsStore on them, checking
 * what it reads, what it leaves on disk and what it logs. Broken supplies the damaged contents,
 * partly cut from the good file that Valid makes and partly written by hand around Head. Each
 * store has to be disposed before the next one opens the same folder, since the later checks read
 * what the earlier store left there.
 */
using System.Text;
using Zorvak.Host;

namespace Zorvak.Tests.Core;

/// <summary>A progress file the game cannot read is kept for the player and the game starts on defaults.</summary>
public class BrokenProgressFileTests
{
    /// <summary>
    /// Stops just before the value of entries, so each use must add that value and one more closing
    /// brace for the document.
    /// </summary>
    private const string Head = "{\"format\":\"zorvak-progress\",\"version\":1,\"entries\":";

    /// <summary>
    /// Holds one entry of each kind the format knows, int, string and float, and a name outside
    /// ASCII so that the encoding is tested too.
    /// </summary>
    private static byte[] Valid() => ProgressFileFormat.Serialize(new Dictionary<string, PrefValue>
    {
        ["moneys_save"] = PrefValue.Of(500),
        ["player_name"] = PrefValue.Of("Алёна"),
        ["language"] = PrefValue.Of(1f),
    });

    /// <summary>
    /// Each row is a label and the raw file content. The label only identifies the case in test
    /// names and failure messages.
    /// </summary>
    public static IEnumerable<object[]> Broken()
    {
        var valid = Valid();
        // The fixed seed keeps the random bytes the same on each run, so a failure can be
        // repeated.
        var rng = new Random(5);
        var binary = new byte[700];
        rng.NextBytes(binary);
        // Some cases are valid JSON with a value that does not fit its kind: 3000000000 exceeds
        // the largest int, 2147483647, and 1e39 exceeds the largest float, about 3.4e38. The
        // truncated ones end at half length and three bytes early, and the last one appends a
        // second document to a good one.
        return new (string name, byte[] bytes)[]
        {
            ("empty", []),
            ("whitespace", "  \n\t "u8.ToArray()),
            ("truncated in the middle", valid[..(valid.Length / 2)]),
            ("truncated by one byte before the end", valid[..^3]),
            ("binary", binary),
            ("zero bytes", new byte[4096]),
            ("json array", "[]"u8.ToArray()),
            ("json null", "null"u8.ToArray()),
            ("another program's json", "{\"moneys_save\": 5}"u8.ToArray()),
            ("a newer version", "{\"format\":\"zorvak-progress\",\"version\":2,\"entries\":{}}"u8.ToArray()),
            ("no entries", "{\"format\":\"zorvak-progress\",\"version\":1}"u8.ToArray()),
            ("entries as an array", Encoding.UTF8.GetBytes(Head + "[]}")),
            ("int holding text", Encoding.UTF8.GetBytes(Head + "{\"moneys_save\":{\"int\":\"lots\"}}}")),
            ("int holding a fraction", Encoding.UTF8.GetBytes(Head + "{\"moneys_save\":{\"int\":1.5}}}")),
            ("int beyond 32 bits", Encoding.UTF8.GetBytes(Head + "{\"moneys_save\":{\"int\":3000000000}}}")),
            ("float holding a word", Encoding.UTF8.GetBytes(Head + "{\"language\":{\"float\":\"fast\"}}}")),
            ("float beyond the float range", Encoding.UTF8.GetBytes(Head + "{\"language\":{\"float\":1e39}}}")),
            ("string holding a number", Encoding.UTF8.GetBytes(Head + "{\"player_name\":{\"string\":5}}}")),
            ("unknown kind", Encoding.UTF8.GetBytes(Head + "{\"flag\":{\"bool\":true}}}")),
            ("entry with two values", Encoding.UTF8.GetBytes(Head + "{\"k\":{\"int\":1,\"float\":2}}}")),
            ("entry with no value", Encoding.UTF8.GetBytes(Head + "{\"k\":{}}}")),
            ("bare entry", Encoding.UTF8.GetBytes(Head + "{\"k\":5}}")),
            ("invalid utf-8", [.. Encoding.UTF8.GetBytes(Head + "{\"k\":{\"string\":\""), 0xFF, 0xFE, .. "\"}}}"u8.ToArray()]),
            ("lone surrogate escape", Encoding.UTF8.GetBytes(Head + "{\"k\":{\"string\":\"\\uD800\"}}}")),
            ("data after the document", [.. valid, .. "{}"u8.ToArray()]),
        }.Select(c => new object[] { c.name, c.bytes });
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void An_unreadable_file_is_moved_aside_once_logged_and_the_game_starts_on_defaults(string name, byte[] bytes)
    {
        using var profile = new TempProfile();
        File.WriteAllBytes(profile.StoreFile, bytes);
        var log = new Log();

        // The block disposes the store before the file is opened again. Nothing in the test asks
        // for a save, so the value set at its end must reach the disk by then.
        using (var store = PrefsStore.OpenFile(profile.Dir, log))
        {
            Assert.True(store.Count == 0, name);
            Assert.Equal(0, store.GetInt("moneys_save"));
            Assert.False(File.Exists(profile.StoreFile), name);
            // Single both demands exactly one kept file and returns its path. The comparison that
            // follows needs the bytes unchanged, so that the player loses nothing.
            var kept = Assert.Single(profile.BrokenFiles());
            Assert.Equal(bytes, File.ReadAllBytes(kept));
            Assert.Equal(((FilePrefsPersistence)store.Persistence!).MovedAsidePath, kept);
            var line = Assert.Single(log.History);
            Assert.Contains(Path.GetFileName(kept), line);
            // Whatever the file held, its warning is one short line with no control characters.
            Assert.DoesNotContain(line, c => char.IsControl(c) || char.IsSurrogate(c));
            Assert.True(line.Length < 400, $"{name}: a {line.Length}-character log line");

            store.SetInt("moneys_save", 30);
        }

        // The new game saves normally, and the next start reads it without moving anything again.
        using var again = PrefsStore.OpenFile(profile.Dir, log);
        // The second store uses the same log, so a history still holding one line shows that this
        // start added no warning.
        Assert.Equal(30, again.GetInt("moneys_save"));
        Assert.Single(profile.BrokenFiles());
        Assert.Single(log.History);
    }

    [Fact]
    public void A_second_broken_file_in_the_same_second_does_not_overwrite_the_first_one_kept()
    {
        using var profile = new TempProfile();
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllBytes(profile.StoreFile, [(byte)i]);
            // Disposed at the end of each pass, before the next broken file is written. The opens
            // follow so closely that a name built from the time alone could repeat.
            using var s = PrefsStore.OpenFile(profile.Dir, Log.Quiet());
        }
        // Each file holds just its loop number, so the first byte tells which one survived.
        // Sorting removes any dependence on the order of the listing.
        var kept = profile.BrokenFiles().Select(File.ReadAllBytes).Select(b => b[0]).Order();
        Assert.Equal(new byte[] { 0, 1, 2 }, kept);
    }

    [Fact]
    public void A_temporary_left_by_a_killed_writer_is_cleared_and_the_real_file_is_read()
    {
        using var profile = new TempProfile();
        File.WriteAllBytes(profile.StoreFile, Valid());
        // Named after the store file with a number and .tmp added, and filled with only the first
        // ten bytes of a good file, as if writing had stopped midway.
        var stale = profile.StoreFile + ".99999.tmp";
        File.WriteAllBytes(stale, Valid()[..10]);

        using var store = PrefsStore.OpenFile(profile.Dir, Log.Quiet());

        Assert.Equal(500, store.GetInt("moneys_save"));
        Assert.Equal("Алёна", store.GetString("player_name"));
        Assert.False(File.Exists(stale));
        // The leftover is deleted, not kept as a broken file, because the real file beside it is
        // whole.
        Assert.Empty(profile.BrokenFiles());
    }
}
