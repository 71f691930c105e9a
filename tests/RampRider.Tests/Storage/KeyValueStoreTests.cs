/*
 * Runs the static Prefs store against real SQLite files in a temporary folder, covering round
 * trips, mismatched types, damaged files and unusable folders. Most tests write, close and open
 * again, so that the final reads come from the file and not from values still in memory. Separate
 * connections plant or inspect rows without going through Prefs. The captured log shows whether a
 * problem was reported, and how many times.
 */
using Microsoft.Data.Sqlite;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    readonly TempDataDir _dir = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Int_values_survive_close_and_reopen(int value)
    {
        Prefs.Open(_dir.Path);
        Prefs.SetInt("TotalCoinsA", value);
        Prefs.Close();

        Prefs.Open(_dir.Path);
        Assert.True(Prefs.IsPersistent);
        // The fallback 12345 is none of the tested values, so a lost row cannot pass for a stored
        // one, not even for 0.
        Assert.Equal(value, Prefs.GetInt("TotalCoinsA", 12345));
        Assert.Equal(PrefKind.Int, Prefs.KindOf("TotalCoinsA"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.Epsilon)]
    [InlineData(0.35f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void Float_values_survive_close_and_reopen_bit_for_bit(float value)
    {
        Prefs.Open(_dir.Path);
        Prefs.SetFloat("f", value);
        Prefs.Close();

        Prefs.Open(_dir.Path);
        float read = Prefs.GetFloat("f", 42f);
        // NaN never equals itself and may come back with other payload bits, so any NaN is
        // accepted; the other values must match in all 32 bits.
        if (float.IsNaN(value)) Assert.True(float.IsNaN(read));
        else Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    /// <summary>
    /// The samples aim at different ways to lose text: an empty string read as missing, digits
    /// turned into a number by column affinity, quotes that would break SQL built by joining
    /// strings, and a NUL that would cut a C string short.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("100000000000000")]
    [InlineData("true")]
    [InlineData("ünïcødé ✓ 'quoted' \"double\"; DROP TABLE prefs;--")]
    [InlineData("embedded\0nul")]
    public void String_values_survive_close_and_reopen(string value)
    {
        Prefs.Open(_dir.Path);
        Prefs.SetString("s", value);
        Prefs.Close();

        Prefs.Open(_dir.Path);
        Assert.Equal(value, Prefs.GetString("s", "default"));
    }

    /// <summary>
    /// A key holds one value of one type. After the int replaces the text, a string read gives its
    /// default, neither "text" nor "5", and the key is listed once.
    /// </summary>
    [Fact]
    public void Overwriting_with_another_type_keeps_only_the_new_type_after_reopen()
    {
        Prefs.Open(_dir.Path);
        Prefs.SetString("k", "text");
        Prefs.SetInt("k", 5);
        Prefs.Close();

        Prefs.Open(_dir.Path);
        Assert.Equal(5, Prefs.GetInt("k", -1));
        Assert.Equal("def", Prefs.GetString("k", "def"));
        Assert.Equal(new[] { "k" }, Prefs.AllKeys());
    }

    [Fact]
    public void Reading_a_key_as_another_type_gives_the_default_and_warns_once()
    {
        Prefs.Open(_dir.Path);
        Prefs.SetString("IsRated", "true");
        Prefs.SetInt("coins", 7);
        Prefs.SetFloat("vol", 0.5f);

        Assert.Equal(3, Prefs.GetInt("IsRated", 3));
        Assert.Equal(3, Prefs.GetInt("IsRated", 3));
        Assert.Equal(9f, Prefs.GetFloat("coins", 9f));
        Assert.Equal("d", Prefs.GetString("vol", "d"));
        // This is the second wrong type asked of "vol", after the string read above. The single
        // warning expected below therefore means once per key, not once per key and requested
        // type.
        Assert.Equal(-1, Prefs.GetInt("vol", -1));

        // The stored values are untouched by the mismatched reads.
        Assert.Equal("true", Prefs.GetString("IsRated"));
        Assert.Equal(7, Prefs.GetInt("coins"));
        Assert.Equal(0.5f, Prefs.GetFloat("vol"));

        var warnings = _log.Of(LogLevel.Warning);
        Assert.Single(warnings, w => w.Contains("\"IsRated\""));
        Assert.Single(warnings, w => w.Contains("\"coins\""));
        Assert.Single(warnings, w => w.Contains("\"vol\""));
    }

    [Fact]
    public void A_write_is_in_the_file_while_the_writer_is_still_open()
    {
        Prefs.Open(_dir.Path);
        Prefs.SetInt("TotalCoinsA", 250);
        Prefs.SetString("strUnlockedSDinos", "110000000000000");

        // An independent connection sees exactly what a new process would see if this one were killed now.
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _dir.DbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        // Opened read-only and without pooling, so this connection cannot change the store and
        // lets go of the file when disposed.
        other.Open();
        Assert.Equal("wal", Scalar(other, "PRAGMA journal_mode"));
        // SQLite integers arrive as long, hence 250L: a boxed int 250 would not equal the boxed
        // long.
        Assert.Equal(250L, Scalar(other, "SELECT value FROM prefs WHERE key = 'TotalCoinsA'"));
        Assert.Equal("110000000000000", Scalar(other, "SELECT value FROM prefs WHERE key = 'strUnlockedSDinos'"));

        // The second connection holds no transaction between queries, so its next SELECT starts
        // from a new snapshot and must find this write without reconnecting.
        Prefs.SetInt("TotalCoinsA", 300);
        Assert.Equal(300L, Scalar(other, "SELECT value FROM prefs WHERE key = 'TotalCoinsA'"));
    }

    /// <summary>
    /// Gives the first column of the first row, or null when the query returns no row.
    /// </summary>
    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public static TheoryData<string> BadFiles => new() { "random", "foreign-db", "empty-schema-of-ours" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_store_is_moved_aside_and_a_fresh_store_starts(string kind)
    {
        // Keeps the bytes as they were before opening, to prove later that the file was moved
        // unchanged, not repaired or rewritten.
        byte[]? original = null;
        switch (kind)
        {
            case "random":
                original = new byte[8192];
                // The fixed seed produces the same garbage on each run, so a failure can be
                // repeated.
                new Random(7).NextBytes(original);
                File.WriteAllBytes(_dir.DbPath, original);
                File.WriteAllBytes(_dir.DbPath + "-wal", new byte[] { 1, 2, 3 });
                break;
            case "foreign-db":
                // A healthy SQLite database with somebody else's table: being readable by SQLite
                // is not enough to be accepted as a store.
                MakeDb(_dir.DbPath, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1);");
                original = File.ReadAllBytes(_dir.DbPath);
                break;
            case "empty-schema-of-ours":
                // Our application id but not our table: something else wrote it.
                MakeDb(_dir.DbPath, $"PRAGMA application_id = {KeyValueStore.ApplicationId}; CREATE TABLE prefs (a, b);");
                original = File.ReadAllBytes(_dir.DbPath);
                break;
        }

        Prefs.Open(_dir.Path);

        var error = Assert.Single(_log.Of(LogLevel.Error));
        // The pattern also matches the -wal and -shm companions that move along, so they are
        // filtered out. Single then fails if the main file was moved twice or not at all.
        var aside = Directory.GetFiles(_dir.Path, Prefs.FileName + ".corrupt-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).Single();
        // The suffix must be eight digits, a dash and six digits, and the end anchor allows
        // nothing after them.
        Assert.Matches(System.Text.RegularExpressions.Regex.Escape(Prefs.FileName) + @"\.corrupt-\d{8}-\d{6}$", aside);
        Assert.Contains(_dir.DbPath, error);
        Assert.Contains(aside, error);
        Assert.Equal(original, File.ReadAllBytes(aside));
        if (kind == "random") Assert.True(File.Exists(aside + "-wal"), "the stale -wal goes with the file: " + string.Join(", ", Directory.GetFiles(_dir.Path)));

        // A working, empty store that persists.
        Assert.True(Prefs.IsPersistent);
        Assert.Empty(Prefs.AllKeys());
        Assert.Equal(1, Prefs.GetInt("SelectedSharkA", 1));
        Prefs.SetInt("TotalCoinsA", 40);
        Prefs.Close();
        Prefs.Open(_dir.Path);
        Assert.Equal(40, Prefs.GetInt("TotalCoinsA"));
        // Still the one error from the first open: the replacement store is accepted on reopening
        // and is not moved aside in its turn.
        Assert.Single(_log.Of(LogLevel.Error));
    }

    [Fact]
    public void A_store_damaged_inside_opens_without_throwing_and_keeps_working()
    {
        Prefs.Open(_dir.Path);
        // 400 values of more than 200 characters come to over 80,000 bytes, enough to fill the
        // pages that are overwritten below and leave others intact.
        for (int i = 0; i < 400; i++) Prefs.SetString("key" + i, new string('x', 200) + i);
        Prefs.Close();

        // Trash the middle of the file (past the header), where the table's pages are.
        var bytes = File.ReadAllBytes(_dir.DbPath);
        // Guards the setup: the overwritten range ends at 7 * 4096, so the file must reach beyond
        // it for some data to survive.
        Assert.True(bytes.Length > 8 * 4096);
        // Overwrites 16,384 bytes starting at offset 12,288. The header and the tail of the file
        // stay intact, so part of the table can still be read.
        new Random(3).NextBytes(bytes.AsSpan(3 * 4096, 4 * 4096));
        File.WriteAllBytes(_dir.DbPath, bytes);

        Prefs.Open(_dir.Path);

        var error = Assert.Single(_log.Of(LogLevel.Error));
        Assert.Contains("moved it to", error);
        Assert.Contains("recovered", error);
        // How many rows survive depends on the page layout, so only the limits are fixed: at least
        // one was recovered and at least one of the 400 was lost.
        Assert.InRange(Prefs.AllKeys().Length, 1, 399);
        Assert.True(Prefs.IsPersistent);
        Prefs.SetInt("TotalCoinsA", 5);
        Prefs.Close();
        Prefs.Open(_dir.Path);
        Assert.Equal(5, Prefs.GetInt("TotalCoinsA"));
        // Values that were still readable were carried over, and none of them changed.
        foreach (var key in Prefs.AllKeys().Where(k => k.StartsWith("key")))
            Assert.Equal(new string('x', 200) + key[3..], Prefs.GetString(key));
    }

    [Fact]
    public void A_store_that_goes_bad_while_running_is_rebuilt_from_the_values_in_memory()
    {
        Prefs.Open(_dir.Path);
        for (int i = 0; i < 300; i++) Prefs.SetString("key" + i, new string('y', 300));
        Prefs.SetInt("TotalCoinsA", 1);

        // Another writer changes the file (so our page cache is stale), then the disk garbles every page
        // after the first.
        using (var c = Connect(_dir.DbPath))
        using (var cmd = c.CreateCommand())
        {
            // The checkpoint copies the journal into the main file and empties it. Without that,
            // recent pages could still be read from the -wal and the damage done to the main file
            // might go unnoticed.
            cmd.CommandText = "INSERT INTO prefs VALUES ('other', 0, 1); PRAGMA wal_checkpoint(TRUNCATE);";
            cmd.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(_dir.DbPath);
        // Starting at 4096 spares the header, so the file still looks like a database and the
        // damage shows only when later pages are used.
        new Random(1).NextBytes(bytes.AsSpan(4096));
        File.WriteAllBytes(_dir.DbPath, bytes);

        // These writes are the first use of the store after the damage. Both values must survive
        // the rebuild, and the two writes together may log only one error.
        Prefs.SetInt("TotalCoinsA", 10);
        Prefs.SetString("key5", "changed");

        var error = Assert.Single(_log.Of(LogLevel.Error));
        Assert.Contains("moved it to", error);
        Assert.Single(Directory.GetFiles(_dir.Path, Prefs.FileName + ".corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Prefs.Close();

        Prefs.Open(_dir.Path);
        Assert.Single(_log.Of(LogLevel.Error));
        Assert.Equal(10, Prefs.GetInt("TotalCoinsA"));
        Assert.Equal("changed", Prefs.GetString("key5"));
        Assert.Equal(new string('y', 300), Prefs.GetString("key299"));
        // 300 numbered keys plus TotalCoinsA make 301. The row 'other' came from another
        // connection and was never in this store's memory, so the rebuild does not bring it back.
        Assert.Equal(301, Prefs.AllKeys().Length);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_gives_a_working_memory_store_with_an_error()
    {
        var file = Path.Combine(_dir.Path, "not-a-folder");
        File.WriteAllText(file, "x");

        // The parent of the requested folder is an ordinary file, so creating the folder fails
        // whatever rights the user has.
        Prefs.Open(Path.Combine(file, "RampRider"));

        Assert.Contains(_log.Of(LogLevel.Error), e => e.Contains("in memory"));
        Assert.False(Prefs.IsPersistent);
        Assert.Null(Prefs.FilePath);
        Prefs.SetInt("TotalCoinsA", 9);
        Assert.Equal(9, Prefs.GetInt("TotalCoinsA"));
    }

    [Fact]
    public void Rows_with_bad_values_are_treated_as_absent_and_left_in_the_file()
    {
        Prefs.Open(_dir.Path);
        Prefs.SetInt("good", 1);
        Prefs.Close();
        // Someone edited the file by hand.
        Exec(_dir.DbPath, "INSERT INTO prefs VALUES ('textAsInt', 0, 'abc'), ('huge', 0, 99999999999), ('badKind', 7, 1), ('nullString', 2, NULL)");

        // Each planted row fails for its own reason: text under the int kind, 99999999999 beyond
        // the int range, a kind of 7, and NULL for a string. Loading must skip these four and
        // still keep "good".
        Prefs.Open(_dir.Path);

        Assert.Equal(new[] { "good" }, Prefs.AllKeys());
        Assert.Equal(-5, Prefs.GetInt("huge", -5));
        Assert.Equal(4, _log.Of(LogLevel.Warning).Count(w => w.Contains("unreadable value")));
        Assert.Empty(_log.Of(LogLevel.Error));
        Prefs.Close();
        using var c = Connect(_dir.DbPath);
        // One good row and four bad ones: skipping a row on load must not delete it from the file.
        Assert.Equal(5L, Scalar(c, "SELECT count(*) FROM prefs"));
    }

    [Fact]
    public void DeleteKey_removes_the_key_from_the_file()
    {
        Prefs.Open(_dir.Path);
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.DeleteKey("a");
        Assert.False(Prefs.HasKey("a"));
        Prefs.Close();

        Prefs.Open(_dir.Path);
        Assert.False(Prefs.HasKey("a"));
        Assert.Equal(new[] { "b" }, Prefs.AllKeys());
    }

    /// <summary>
    /// Null keys and null values differ. A null key is not stored and reads as the caller's
    /// default, while a null value is stored as an empty string, which is why the last read gives
    /// "" and not "def".
    /// </summary>
    [Fact]
    public void A_null_key_or_value_is_logged_and_never_throws()
    {
        Prefs.Open(_dir.Path);
        Prefs.SetInt(null!, 3);
        Assert.Equal(4, Prefs.GetInt(null!, 4));
        Assert.False(Prefs.HasKey(null!));
        Prefs.SetString("s", null!);
        Assert.Equal("", Prefs.GetString("s", "def"));
        Assert.NotEmpty(_log.Of(LogLevel.Error));
    }

    /// <summary>
    /// Opening creates the file when it is missing, and one command runs all the statements in the
    /// text. Pooling is off so that disposing really closes the file, which the tests then read,
    /// overwrite or move.
    /// </summary>
    static void MakeDb(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static void Exec(string path, string sql) => MakeDb(path, sql);

    /// <summary>
    /// The caller owns the open connection and must dispose it, or the file stays in use.
    /// </summary>
    static SqliteConnection Connect(string path)
    {
        var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        return c;
    }
}
