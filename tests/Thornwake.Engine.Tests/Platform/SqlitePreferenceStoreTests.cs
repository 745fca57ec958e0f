/*
 * Exercises a preference store kept in a SQLite file by writing through one instance, disposing
 * it, then opening a second on the same path and reading back. The tests share one path, one log
 * capture and one logger factory per test object, so what the second store returns must have come
 * from disk. Later tests damage the file between two opens or under an open store, and check both
 * the recovered contents and the logged message. Errors a test provokes are registered with the
 * capture beforehand, so that the closing check for unexpected errors can pass.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Tests.Platform;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly LogCapture _log = new();
    readonly ILoggerFactory _loggers;

    public SqlitePreferenceStoreTests() => _loggers = _log.CreateFactory();

    public void Dispose()
    {
        _loggers.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The path is the same for each Open within a test, which is what makes a second Open a
    /// reopening rather than a fresh store.
    /// </summary>
    string DbPath => _dir.File("prefs.db");

    SqlitePreferenceStore Open() => new(DbPath, _loggers.CreateLogger("prefs"));

    /// <summary>
    /// The values are picked to break lossy storage: 1e-38f is subnormal, 16777217f already rounds
    /// to 16777216 as a float, and the last entry is a NaN with its own payload bits.
    /// </summary>
    public static TheoryData<float> Floats() => new()
    {
        0f, -0f, 1f / 3f, -12.5f, float.Epsilon, float.MaxValue, float.MinValue, 1e-38f, 16777217f,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN, BitConverter.Int32BitsToSingle(0x7fc0_1234),
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_come_back_bit_for_bit_after_reopening(float value)
    {
        using (var store = Open())
        {
            store.SetFloat("f", value);
            store.Save();
        }
        using var again = Open();
        // Bits are compared because float equality would hide losses: 0f equals -0f, and one NaN
        // passes for another whatever its payload.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(again.GetFloat("f")));
    }

    [Fact]
    public void Integers_and_strings_come_back_after_reopening()
    {
        // The texts cover the empty string, separator characters, a surrogate pair, a length of
        // 200,000, and an embedded nul, where a reader that stops at the nul would return just
        // "nul".
        string[] texts = ["", "plain", "1,5/2.5|", "Ünïcødé ✓ 𝄞 中文", "nul\0inside", new string('x', 200_000)];
        using (var store = Open())
        {
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            for (int i = 0; i < texts.Length; i++) store.SetString("s" + i, texts[i]);
            // The empty string is a legal key with its own value, not a synonym for a missing one.
            store.SetString("", "empty key");
            store.Save();
        }
        using var again = Open();
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        for (int i = 0; i < texts.Length; i++) Assert.Equal(texts[i], again.GetString("s" + i));
        Assert.Equal("empty key", again.GetString(""));
        _log.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void A_key_holds_one_value_and_a_new_type_replaces_the_old()
    {
        using (var store = Open())
        {
            store.SetInt("k", 7);
            store.SetString("k", "seven");
            // Reading a key as another type does not convert it; it acts like a missing key and
            // gives the default, 0 or the one passed in.
            Assert.Equal(0, store.GetInt("k"));
            Assert.Equal(-1, store.GetInt("k", -1));
            Assert.Equal("seven", store.GetString("k"));
            // Saving here puts the string on disk, so the float set next has to replace a stored
            // entry and not merely a pending one. The final count of 1 shows that no second entry
            // stays behind.
            store.Save();
            store.SetFloat("k", 7.5f);
            store.Save();
        }
        using var again = Open();
        Assert.Equal(7.5f, again.GetFloat("k"));
        Assert.Equal("dflt", again.GetString("k", "dflt"));
        Assert.Equal(1, again.Count);
    }

    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        using var store = Open();
        Assert.False(store.HasKey("nope"));
        Assert.Equal(42, store.GetInt("nope", 42));
        Assert.Equal(2.5f, store.GetFloat("nope", 2.5f));
        Assert.Equal("", store.GetString("nope"));
    }

    [Fact]
    public void Deletes_and_delete_all_are_saved_and_later_sets_survive_them()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            store.Save();
            store.DeleteKey("a");
            // Deleting a key that does not exist must pass quietly and leave the other entries as
            // they are.
            store.DeleteKey("never-there");
            Assert.False(store.HasKey("a"));
            store.Save();
        }
        using (var store = Open())
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(2, store.GetInt("b"));
            // The clear and the set after it go into one save, so their order matters: clearing
            // the table after writing the new entry would lose "after".
            store.DeleteAll();
            store.SetString("after", "kept");
            Assert.False(store.HasKey("b"));
            store.Save();
        }
        using var again = Open();
        Assert.Equal(1, again.Count);
        Assert.Equal("kept", again.GetString("after"));
    }

    [Fact]
    public void Reads_see_unsaved_sets_at_once_and_dispose_saves_them()
    {
        using (var store = Open())
        {
            store.SetInt("x", 5);
            Assert.Equal(5, store.GetInt("x"));
            // No Save follows in this block, so the 5 read below can have reached the file only
            // through Dispose.
            Assert.True(store.HasUnsavedChanges);
        }
        using var again = Open();
        Assert.Equal(5, again.GetInt("x"));
        // Loading entries from disk does not count as a change.
        Assert.False(again.HasUnsavedChanges);
    }

    [Fact]
    public void Floats_do_not_depend_on_the_culture_they_were_saved_in()
    {
        // German text for this number is "1234,5", which US rules would read as 12345 because the
        // comma is a group separator there. The inner using ends first, so the store is also
        // disposed under the culture it was opened in.
        using (new CultureScope("de-DE"))
        using (var store = Open())
        {
            store.SetFloat("f", 1234.5f);
            store.Save();
        }
        using (new CultureScope("en-US"))
        using (var again = Open())
            Assert.Equal(1234.5f, again.GetFloat("f"));
    }

    /// <summary>
    /// Pairs a description, shown if the persistence check fails, with an action that ruins the
    /// file at the given path.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage() => new()
    {
        { "garbage instead of a database", p => File.WriteAllText(p, "this is not a database, just text that happens to be long enough to look like a header") },
        { "the header scribbled over", p => Scribble(p, 0, 100) },
        { "pages scribbled over", p => Scribble(p, 4096, 8192) },
        { "cut short", p => Truncate(p, 5000) },
        { "a prefs table of another shape", p => ForeignTable(p) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void An_unreadable_file_is_moved_aside_and_the_store_starts_empty(string what, Action<string> damage)
    {
        using (var store = Open())
        {
            // 400 values of over 100 characters make the file larger than 40,000 bytes, so the
            // damage at offsets up to 8192 and the cut at 5000 land inside existing data.
            for (int i = 0; i < 400; i++) store.SetString("k" + i, new string('v', 100) + i);
            store.Save();
        }
        damage(DbPath);
        // Taken after the damage, since the file moved aside must hold exactly the damaged bytes.
        byte[] damaged = File.ReadAllBytes(DbPath);
        // The message is checked by its start here and its end below, leaving out the reason in
        // brackets, which may differ with the kind of damage. An expected error still appears in
        // Errors, as the Single check relies on.
        _log.ExpectError(e => e.Message.StartsWith($"Preference store {DbPath} is unreadable (", StringComparison.Ordinal));

        using (var store = Open())
        {
            Assert.True(store.IsPersistent, what);
            Assert.Equal(0, store.Count);
            Assert.NotNull(store.MovedAsideTo);
            Assert.StartsWith(DbPath + ".corrupt-", store.MovedAsideTo);
            Assert.Equal(damaged, File.ReadAllBytes(store.MovedAsideTo!));
            var line = Assert.Single(_log.Errors);
            Assert.EndsWith($"; moved it to {store.MovedAsideTo} and started empty", line.Message);
            store.SetInt("fresh", 1);
            store.Save();
        }
        using var again = Open();
        Assert.Equal(1, again.GetInt("fresh"));
        // MovedAsideTo tells what this instance did, so it is null again once a store opens a
        // readable file.
        Assert.Null(again.MovedAsideTo);
        _log.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void A_file_damaged_while_open_is_moved_aside_on_save_and_written_anew_from_memory()
    {
        using (var store = Open())
        {
            for (int i = 0; i < 400; i++) store.SetString("k" + i, "value " + i);
            store.Save();
            using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
            {
                other.Open();
                using var checkpoint = other.CreateCommand();
                // Moves what is still in the write-ahead log into the main file and empties the
                // log. Without this, intact pages could still be read from the log after the main
                // file is overwritten.
                checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                checkpoint.ExecuteNonQuery();
            }
            Scribble(DbPath, 0, 8192);
            _log.ExpectError(e => e.Message.StartsWith($"Preference store {DbPath} is damaged (", StringComparison.Ordinal));

            store.SetInt("after", 1);
            Assert.True(store.TrySave());
            Assert.NotNull(store.MovedAsideTo);
            Assert.True(File.Exists(store.MovedAsideTo));
        }
        using var again = Open();
        // The 400 entries saved earlier plus "after" make 401, although the set before the save
        // touched just one: the new file is filled from the whole memory copy, not from pending
        // changes.
        Assert.Equal(401, again.Count);
        Assert.Equal("value 399", again.GetString("k399"));
        Assert.Equal(1, again.GetInt("after"));
        _log.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void A_store_that_cannot_be_opened_runs_in_memory_and_leaves_the_path_alone()
    {
        Directory.CreateDirectory(DbPath); // a folder where the file should be
        _log.ExpectContaining("could not be opened");
        _log.ExpectContaining("lives in memory only");
        using var store = Open();
        Assert.False(store.IsPersistent);
        store.SetInt("x", 3);
        Assert.Equal(3, store.GetInt("x"));
        Assert.False(store.TrySave());
        Assert.False(store.TrySave());
        // Unlike an unreadable file, a path that cannot be opened is not moved aside.
        Assert.True(Directory.Exists(DbPath));
        Assert.Equal(2, _log.Errors.Count); // the open, then the first failed save only
        _log.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void Entries_of_unknown_kinds_are_skipped_with_a_warning()
    {
        using (var store = Open())
        {
            store.SetInt("good", 1);
            store.Save();
        }
        using (var conn = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // The rows fail in different ways: kind 9, text under kind 1, and a number above the
            // int maximum of 2,147,483,647. They are reported together in one warning, and "good"
            // still loads.
            cmd.CommandText = "INSERT INTO prefs VALUES ('bad-kind', 9, 1), ('int-as-text', 1, 'x'), ('too-big', 1, 9999999999)";
            cmd.ExecuteNonQuery();
        }
        using var again = Open();
        Assert.Equal(1, again.Count);
        _log.AssertLogged($"Preference store {DbPath}: 3 unreadable entries skipped", LogLevel.Warning);
    }

    /// <summary>
    /// Overwrites the bytes from "from" up to but not including "to". The fixed seed gives the same
    /// junk on each run, so a failure can be repeated.
    /// </summary>
    static void Scribble(string path, int from, int to)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
        f.Position = from;
        var junk = new byte[to - from];
        new Random(7).NextBytes(junk);
        f.Write(junk);
    }

    /// <summary>
    /// Cuts the file to the given length. SQLite page sizes are powers of two from 512 up, so a cut
    /// at 5000 always ends in the middle of a page.
    /// </summary>
    static void Truncate(string path, int length)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
        f.SetLength(length);
    }

    /// <summary>
    /// Leaves a valid database whose prefs table has the wrong columns, so the fault lies in the
    /// table and not in the file format. Pooling is off so that disposing the connection really
    /// closes the file before the store opens it.
    /// </summary>
    static void ForeignTable(string path)
    {
        File.Delete(path);
        using var conn = new SqliteConnection($"Data Source={path};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "CREATE TABLE prefs (name TEXT, data BLOB)";
        cmd.ExecuteNonQuery();
    }
}
