/*
 * Checks that PrefsStore keeps typed values by key, in memory and across a restart. A restart is
 * played by disposing a store and opening another on the same temporary folder, so the first must
 * be closed before the second opens. Other tests hand the store to a GameHost, whose Tick and Quit
 * bring about the writing, or call ProgressFileFormat directly to pin the JSON. Put and
 * AssertHolds choose the setter and getter by PrefKind, so one table of values serves both single
 * and combined round trips.
 */
using System.Text;
using Zorvak.Host;

namespace Zorvak.Tests.Core;

/// <summary>The saved-progress store on a real file in a temporary profile.</summary>
public class PrefsStoreTests
{
    /// <summary>
    /// Keys must stay distinct: All_values_together puts the whole table into one store and expects
    /// as many entries as there are cases. The Select at the end turns each tuple into the object
    /// array that MemberData needs.
    /// </summary>
    public static IEnumerable<object[]> Values() => new (string key, PrefValue value)[]
    {
        ("moneys_save", PrefValue.Of(120)),
        ("min", PrefValue.Of(int.MinValue)),
        ("max", PrefValue.Of(int.MaxValue)),
        ("zero", PrefValue.Of(0)),
        ("nan", PrefValue.Of(float.NaN)),
        ("+inf", PrefValue.Of(float.PositiveInfinity)),
        ("-inf", PrefValue.Of(float.NegativeInfinity)),
        ("-0", PrefValue.Of(-0f)),
        ("tiny", PrefValue.Of(float.Epsilon)),
        ("huge", PrefValue.Of(float.MaxValue)),
        ("lowest", PrefValue.Of(float.MinValue)),
        ("tenth", PrefValue.Of(0.1f)),
        ("third", PrefValue.Of(1f / 3f)),
        ("position", PrefValue.Of(852.36f)),
        ("empty", PrefValue.Of("")),
        ("quotes", PrefValue.Of("say \"hi\" \\ 'there'")),
        ("cyrillic", PrefValue.Of("Привет, Алёна! Ёж")),
        ("controls", PrefValue.Of("a\u0000b\n\r\t\u001f")),
        ("emoji", PrefValue.Of("🚗💨 ok")),
        ("long", PrefValue.Of(new string('x', 100_000))),
        ("", PrefValue.Of(7)),
        ("key with \"quotes\" and \\", PrefValue.Of(1)),
        ("ключ", PrefValue.Of("значение")),
        ("line\nbreak", PrefValue.Of(2.5f)),
    }.Select(c => new object[] { c.key, c.value });

    private static void Put(PrefsStore s, string key, PrefValue v)
    {
        switch (v.Kind)
        {
            case PrefKind.Int: s.SetInt(key, v.Int); break;
            case PrefKind.Float: s.SetFloat(key, v.Float); break;
            default: s.SetString(key, v.Text!); break;
        }
    }

    private static void AssertHolds(PrefsStore s, string key, PrefValue v)
    {
        Assert.True(s.HasKey(key));
        Assert.True(s.TryGet(key, out var got));
        // The kind is checked first because a getter of the wrong kind reads zero, which would let
        // a lost zero or empty text pass unnoticed.
        Assert.Equal(v.Kind, got.Kind);
        switch (v.Kind)
        {
            case PrefKind.Int: Assert.Equal(v.Int, s.GetInt(key)); break;
            // Compared by bits because 0f and -0f are equal as floats, so a lost sign would not
            // show.
            case PrefKind.Float: Assert.Equal(BitConverter.SingleToInt32Bits(v.Float), BitConverter.SingleToInt32Bits(s.GetFloat(key))); break;
            default: Assert.Equal(v.Text, s.GetString(key)); break;
        }
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_kind_and_awkward_key_survives_a_restart_exactly(string key, PrefValue value)
    {
        using var profile = new TempProfile();
        // The block closes this store before the next one opens the folder; without an explicit
        // Flush, the value has to be on disk by the end of Dispose.
        using (var store = PrefsStore.OpenFile(profile.Dir, Log.Quiet()))
        {
            Put(store, key, value);
            AssertHolds(store, key, value);
        }
        using var again = PrefsStore.OpenFile(profile.Dir, Log.Quiet());
        AssertHolds(again, key, value);
        Assert.Equal(1, again.Count);
    }

    [Fact]
    public void All_values_together_survive_a_restart()
    {
        using var profile = new TempProfile();
        var cases = Values().Select(o => ((string)o[0], (PrefValue)o[1])).ToList();
        using (var store = PrefsStore.OpenFile(profile.Dir, Log.Quiet()))
            foreach (var (k, v) in cases) Put(store, k, v);
        using var again = PrefsStore.OpenFile(profile.Dir, Log.Quiet());
        Assert.Equal(cases.Count, again.Count);
        foreach (var (k, v) in cases) AssertHolds(again, k, v);
    }

    [Theory]
    [InlineData(PrefKind.Int)]
    [InlineData(PrefKind.Float)]
    [InlineData(PrefKind.String)]
    public void A_key_reads_only_with_its_own_kind_and_other_kinds_read_zero(PrefKind kind)
    {
        using var profile = new TempProfile();
        using (var store = PrefsStore.OpenFile(profile.Dir, Log.Quiet()))
        {
            // One write under "k", chosen by the row, so the two getters of other kinds have
            // something present but unreadable to them.
            if (kind == PrefKind.Int) store.SetInt("k", 5);
            if (kind == PrefKind.Float) store.SetFloat("k", 5.5f);
            if (kind == PrefKind.String) store.SetString("k", "5");
        }
        using var s = PrefsStore.OpenFile(profile.Dir, Log.Quiet());
        Assert.True(s.HasKey("k"));
        Assert.Equal(kind == PrefKind.Int ? 5 : 0, s.GetInt("k"));
        Assert.Equal(kind == PrefKind.Float ? 5.5f : 0f, s.GetFloat("k"));
        // Nothing is converted: with the text "5" stored, GetInt gives 0 and not 5.
        Assert.Equal(kind == PrefKind.String ? "5" : "", s.GetString("k"));
        // The caller's default also replaces a value of another kind, not just an absent one. For
        // the Float and String rows the key exists, yet this reads -1.
        Assert.Equal(kind == PrefKind.Int ? 5 : -1, s.GetInt("k", -1));
        Assert.Equal(kind == PrefKind.Float ? 5.5f : -1f, s.GetFloat("k", -1f));
    }

    [Fact]
    public void Absent_keys_read_zero_and_presence_tells_them_apart_from_a_stored_zero()
    {
        var s = PrefsStore.InMemory();
        s.SetInt("stored_zero", 0);
        Assert.False(s.HasKey("absent"));
        Assert.Equal(0, s.GetInt("absent"));
        Assert.Equal(0f, s.GetFloat("absent"));
        Assert.Equal("", s.GetString("absent"));
        Assert.Equal(853.8f, s.GetFloat("absent", 853.8f));
        Assert.True(s.HasKey("stored_zero"));
        // Keys are case-sensitive.
        Assert.False(s.HasKey("Stored_zero"));
    }

    [Fact]
    public void A_write_that_changes_only_the_sign_of_zero_reaches_the_file()
    {
        // 0f == -0f is true, so a store that compared old and new values with == would take the
        // second write for no change and skip it. Both directions are tried.
        foreach (var (first, second) in new[] { (0f, -0f), (-0f, 0f) })
        {
            using var profile = new TempProfile();
            using (var store = PrefsStore.OpenFile(profile.Dir, Log.Quiet()))
            {
                store.SetFloat("k", first);
                // Puts the first value on disk, so the sign is the only thing left to write when
                // the store is disposed.
                store.Flush();
                store.SetFloat("k", second);
            }
            using var again = PrefsStore.OpenFile(profile.Dir, Log.Quiet());
            Assert.Equal(BitConverter.SingleToInt32Bits(second), BitConverter.SingleToInt32Bits(again.GetFloat("k")));
        }
    }

    [Fact]
    public void A_key_holds_one_value_and_a_write_of_another_kind_replaces_it()
    {
        var s = PrefsStore.InMemory();
        s.SetInt("k", 3);
        s.SetString("k", "three");
        Assert.Equal(1, s.Count);
        // The integer 3 is gone, not hidden behind the text: the key now has the String kind, so
        // GetInt falls back to zero.
        Assert.Equal(0, s.GetInt("k"));
        Assert.Equal("three", s.GetString("k"));
    }

    [Fact]
    public void Delete_and_erase_all_reach_the_file()
    {
        using var profile = new TempProfile();
        using (var s = PrefsStore.OpenFile(profile.Dir, Log.Quiet()))
        {
            s.SetInt("a", 1); s.SetInt("b", 2); s.SetString("c", "x");
        }
        using (var s = PrefsStore.OpenFile(profile.Dir, Log.Quiet()))
        {
            s.DeleteKey("a");
            // Deleting an absent key is not an error and leaves the other entries alone.
            s.DeleteKey("never there");
        }
        using (var s = PrefsStore.OpenFile(profile.Dir, Log.Quiet()))
        {
            // Sorted before comparing, so the test does not depend on the order in which Keys
            // lists them.
            Assert.Equal(new[] { "b", "c" }, s.Keys.Order());
            s.DeleteAll();
            Assert.Equal(0, s.Count);
        }
        using var empty = PrefsStore.OpenFile(profile.Dir, Log.Quiet());
        // Erasing has to be written like any other change, or b and c would come back here.
        Assert.Equal(0, empty.Count);
        Assert.Empty(profile.BrokenFiles());
    }

    [Fact]
    public void A_write_reaches_the_disk_off_the_main_thread_after_the_frame_without_a_quit()
    {
        using var profile = new TempProfile();
        var store = PrefsStore.OpenFile(profile.Dir, Log.Quiet());
        using var host = new GameHost(new HostOptions { Prefs = store });
        store.SetInt("moneys_save", 64);
        // Setting a value writes nothing by itself; the file appears only after the frame below.
        Assert.False(File.Exists(profile.StoreFile));

        host.Tick(1.0 / 60);

        var file = (FilePrefsPersistence)store.Persistence!;
        // The write happens on another thread, so the test polls WriteCount before reading the
        // file. It goes on as soon as the count rises and fails after ten seconds.
        Assert.True(SpinWait.SpinUntil(() => file.WriteCount > 0, TimeSpan.FromSeconds(10)));
        var onDisk = ProgressFileFormat.Parse(File.ReadAllBytes(profile.StoreFile));
        Assert.Equal(64, onDisk["moneys_save"].Int);
    }

    [Fact]
    public void Quit_writes_synchronously_and_the_latest_values_win()
    {
        using var profile = new TempProfile();
        var store = PrefsStore.OpenFile(profile.Dir, Log.Quiet());
        using var host = new GameHost(new HostOptions { Prefs = store });
        // Each short frame may start a background write, so Quit has to make sure that no older
        // value lands after 200.
        for (int i = 1; i <= 200; i++) { store.SetInt("moneys_save", i); host.Tick(0.001); }
        // No Tick follows this write, so Quit alone can bring it to the file.
        store.SetString("last", "written in the quit frame");

        host.Quit();

        var onDisk = ProgressFileFormat.Parse(File.ReadAllBytes(profile.StoreFile));
        Assert.Equal(200, onDisk["moneys_save"].Int);
        Assert.Equal("written in the quit frame", onDisk["last"].Text);
        // Writes go through a temporary file, and none may be left behind once Quit has returned.
        Assert.Empty(Directory.GetFiles(profile.Dir, "*.tmp"));
    }

    [Fact]
    public void Text_that_is_not_valid_unicode_is_stored_with_replacement_characters_rather_than_lost()
    {
        using var profile = new TempProfile();
        using (var s = PrefsStore.OpenFile(profile.Dir, Log.Quiet()))
        {
            s.SetString("name", "ab\uD800c");
            s.SetString("pair", "\uD83D\uDE97");
            Assert.Equal("ab\uFFFDc", s.GetString("name"));
        }
        using var again = PrefsStore.OpenFile(profile.Dir, Log.Quiet());
        Assert.Equal("ab\uFFFDc", again.GetString("name"));
        Assert.Equal("\uD83D\uDE97", again.GetString("pair"));
    }

    [Fact]
    public void A_failing_disk_is_logged_once_keeps_the_values_in_memory_and_recovers()
    {
        using var profile = new TempProfile();
        var log = new Log();
        var store = PrefsStore.OpenFile(profile.Dir, log);
        var file = (FilePrefsPersistence)store.Persistence!;
        // A folder where the temporary file must go makes every write fail, even for root.
        Directory.CreateDirectory(file.TempPath);

        // Flush does not throw when the write fails. Two failures in a row produce one log line,
        // and the value in memory still moves on to 2.
        store.SetInt("a", 1); store.Flush();
        store.SetInt("a", 2); store.Flush();

        Assert.Equal(2, store.GetInt("a"));
        Assert.Single(log.History, l => l.StartsWith("saving progress failed"));

        Directory.Delete(file.TempPath);
        store.SetInt("a", 3);
        // Disposed by hand rather than with using, because the write of 3 must be finished before
        // the folder is opened again.
        store.Dispose();
        using var again = PrefsStore.OpenFile(profile.Dir, Log.Quiet());
        Assert.Equal(3, again.GetInt("a"));
        Assert.Contains("saving progress works again", log.History);
    }

    [Fact]
    public void The_file_is_readable_json_with_a_format_name_a_version_and_the_text_as_written()
    {
        var bytes = ProgressFileFormat.Serialize(new Dictionary<string, PrefValue>
        {
            ["player_name"] = PrefValue.Of("Алёна \"A\""),
            ["language"] = PrefValue.Of(1f),
            ["moneys_save"] = PrefValue.Of(-5),
            ["odd"] = PrefValue.Of(float.NegativeInfinity),
        });
        string text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("\"format\": \"zorvak-progress\"", text);
        Assert.Contains("\"version\": 1", text);
        // Line ends are evened out because they may differ by platform. The match also shows that
        // Cyrillic is written as is, while quotes are escaped.
        Assert.Contains("\"player_name\": {\n      \"string\": \"Алёна \\\"A\\\"\"", text.Replace("\r\n", "\n"));
        Assert.Contains("\"int\": -5", text);
        // JSON has no number for infinity, so such floats are stored as text under "float".
        Assert.Contains("\"float\": \"-Infinity\"", text);
    }

    /// <summary>
    /// The member name decides the kind, not the look of the number: 1 under "float" stays a Float.
    /// </summary>
    [Theory]
    [InlineData("{\"float\": 1}", PrefKind.Float, 1f)]
    [InlineData("{\"float\": -0}", PrefKind.Float, -0f)]
    [InlineData("{\"float\": 2.5e1}", PrefKind.Float, 25f)]
    [InlineData("{\"float\": \"NaN\"}", PrefKind.Float, float.NaN)]
    [InlineData("{\"float\": \"Infinity\"}", PrefKind.Float, float.PositiveInfinity)]
    [InlineData("{\"int\": -2147483648}", PrefKind.Int, int.MinValue)]
    [InlineData("{\"string\": \"\\u0416\"}", PrefKind.String, "Ж")]
    public void Hand_edited_entries_read_as_a_player_would_expect(string entry, PrefKind kind, object expected)
    {
        // Doubled braces are literal ones in an interpolated string; only {entry} is filled in.
        var doc = $"{{\"format\":\"zorvak-progress\",\"version\":1,\"entries\":{{\"k\":{entry}}}}}";
        var v = ProgressFileFormat.Parse(Encoding.UTF8.GetBytes(doc))["k"];
        Assert.Equal(kind, v.Kind);
        switch (kind)
        {
            case PrefKind.Int: Assert.Equal(expected, v.Int); break;
            // The bits tell the -0 row from plain 0. The boxed expected value must be unboxed as
            // float, its exact type.
            case PrefKind.Float: Assert.Equal(BitConverter.SingleToInt32Bits((float)expected), BitConverter.SingleToInt32Bits(v.Float)); break;
            default: Assert.Equal(expected, v.Text); break;
        }
    }
}
