/*
 * Exercises the key-value store against real database files. A test gets its own store on a fresh
 * temporary folder, and calls Open itself because some tests first plant a file there or expect
 * opening to fail. Results are checked through the store's own reads and also through separate
 * connections from OpenDirect, on which Scalar, TableNames and IndexedTables look at rows and
 * schema. Tests of number text run under WithCulture, since the stored text depends on the current
 * culture. Some tests go through the engine's shared Instance, and one kills a child process in
 * mid-use.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using HostKit.Storage;
using HostKit.TestSupport;
using Lumen;
using Microsoft.Data.Sqlite;

namespace HostKit.Tests.Storage;

public sealed class SQLiteTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so the random name gives each
    /// case its own folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hostkit-kv-" + Guid.NewGuid().ToString("N"));
    private readonly SQLite _store;

    /// <summary>
    /// Creates the folder but leaves the store closed. The folder has to exist, because opening
    /// does not create it.
    /// </summary>
    public SQLiteTests()
    {
        Directory.CreateDirectory(_folder);
        _store = new SQLite(_folder);
    }

    /// <summary>
    /// Runs after tests that closed the store themselves or failed to open it, so CloseDB must
    /// accept a closed store. Closing comes first because Windows refuses to delete a file that is
    /// open.
    /// </summary>
    public void Dispose()
    {
        _store.CloseDB();
        // Failing to remove a temporary folder that is still in use should not fail a test that
        // passed.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The file the store uses inside its folder. Tests that plant or damage a file depend on this
    /// name.
    /// </summary>
    private string DbPath => Path.Combine(_folder, "data.db");

    /// <summary>
    /// Covers the empty string, which must not be taken for a missing key, text outside ASCII with
    /// a surrogate pair, control characters and both kinds of quote.
    /// </summary>
    public static TheoryData<string> Texts => new() { "", "hello", "名前 こんにちは 😀", "line\nbreak\ttab", "' OR 1=1 --", "\"quoted\"" };

    [Fact]
    public void Preparing_the_store_in_the_background_writes_no_file_and_leaves_the_real_store_as_it_was()
    {
        // The warm-up works on a database in memory: nothing may appear in the working folder or the data folder.
        var before = Directory.GetFileSystemEntries(Environment.CurrentDirectory).Length;
        // The real store is open and holds a key, so the warm-up would be caught if it closed the
        // store or changed its data.
        _store.Open();
        _store.SetValue("t", "key", "kept");
        // It fails quietly by design (a warning, the store works without it): only a warning shows it broke.
        using var log = LogCapture.OutsideEngines();
        SQLite.WarmUp();
        Assert.Empty(log.Matching("preparing the store"));
        Assert.Equal(before, Directory.GetFileSystemEntries(Environment.CurrentDirectory).Length);
        // Compares by prefix because WAL mode keeps data.db-wal and data.db-shm beside the open
        // database.
        Assert.DoesNotContain(Directory.GetFiles(_folder), f => !Path.GetFileName(f).StartsWith("data.db", StringComparison.Ordinal));
        Assert.Equal("kept", _store.GetValue("t", "key", ""));
        Assert.False(_store.ContainKey("warm", "key"));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_round_trips(string value)
    {
        _store.Open();
        _store.SetValue("t", "k", value);
        // The default differs from all the inputs, so a failed lookup cannot pass for a stored
        // value.
        Assert.Equal(value, _store.GetValue("t", "k", "default"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(42)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Int_round_trips_as_plain_digits(int value)
    {
        _store.Open();
        _store.SetValue("t", "k", value);
        // The type of the default picks the overload: 7 reads an int here, and the empty string on
        // the next line reads the stored text of the same row. 7 is not among the inputs.
        Assert.Equal(value, _store.GetValue("t", "k", 7));
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), _store.GetValue("t", "k", ""));
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-9_000_000_000L)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    public void Long_round_trips(long value)
    {
        _store.Open();
        _store.SetValue("t", "k", value);
        // The inputs include -9,000,000,000, which does not fit in an int, so a narrowing on the
        // way in or out would show.
        Assert.Equal(value, _store.GetValue("t", "k", 7L));
    }

    [Theory]
    [InlineData(1.5f, "1.5")]
    [InlineData(-0.25f, "-0.25")]
    [InlineData(3.1415927f, "3.141593")]
    [InlineData(1e20f, "1E+20")]
    public void Float_keeps_seven_significant_digits(float value, string stored)
    {
        // Fixes the culture, because the expected text has a decimal point.
        WithCulture("en", () =>
        {
            _store.Open();
            _store.SetValue("t", "k", value);
            Assert.Equal(stored, _store.GetValue("t", "k", ""));
            // Compares with the parsed text and not with the input, since digits are lost:
            // 3.1415927f is stored as "3.141593" and reads back as that rounded number.
            Assert.Equal(float.Parse(stored, CultureInfo.InvariantCulture), _store.GetValue("t", "k", 0f));
        });
    }

    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(-1e300, "-1E+300")]
    [InlineData(123456789.123456, "123456789.123456")]
    [InlineData(Math.PI, "3.14159265358979")]
    public void Double_keeps_fifteen_significant_digits(double value, string stored)
    {
        WithCulture("en", () =>
        {
            _store.Open();
            _store.SetValue("t", "k", value);
            Assert.Equal(stored, _store.GetValue("t", "k", ""));
            // Math.PI needs 16 digits and comes back rounded to 3.14159265358979, while
            // 123456789.123456 has exactly 15 and survives unchanged.
            Assert.Equal(double.Parse(stored, CultureInfo.InvariantCulture), _store.GetValue("t", "k", 0.0));
        });
    }

    [Fact]
    public void A_file_written_before_keys_were_indexed_opens_reads_and_gains_the_index()
    {
        // Written by the store as it was before it indexed keys and kept its statements (WAL file, no indexes).
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Storage", "files", "store-before-key-index.db"), DbPath);
        // Confirms that the copied file really lacks the index, without which the later check
        // would prove nothing about Open.
        Assert.Empty(IndexedTables());

        _store.Open();
        Assert.True(_store.GetValue("settings", "music", false));
        Assert.Equal(0.75, _store.GetValue("settings", "volume", 0.0));
        Assert.Equal("second name", _store.GetValue("settings", "name", ""));
        Assert.Equal(12, _store.GetValue("progress", "level", 0));
        Assert.Equal(9876543210L, _store.GetValue("progress", "coins", 0L));
        Assert.True(_store.ContainKey("progress", "empty"));
        Assert.Equal("in quotes", _store.GetValue("a \"quoted\" table", "k", ""));
        Assert.Equal("value199", _store.GetValue("many", "key199", ""));
        // This key is missing from the file, so writing it below inserts a row, while writing key0
        // updates one.
        Assert.False(_store.ContainKey("many", "key7"));
        _store.SetValue("many", "key0", "changed");
        _store.SetValue("many", "key7", "back");
        _store.CloseDB();

        // Sorted because the query promises no order. The table with quotes in its name must get
        // its index too.
        Assert.Equal(new[] { "a \"quoted\" table", "many", "progress", "settings" }, IndexedTables().Order(StringComparer.Ordinal));
        // Fits 199 rows in the file plus the returned key7. Had the write to key0 inserted a row
        // instead of updating one, the count would be 201.
        Assert.Equal(200L, Scalar("SELECT COUNT(*) FROM \"many\""));
        _store.Open();
        Assert.Equal("changed", _store.GetValue("many", "key0", ""));
        Assert.Equal("back", _store.GetValue("many", "key7", ""));
    }

    [Fact]
    public void Reads_and_writes_find_the_key_through_the_index()
    {
        _store.Open();
        _store.SetValue("t", "k", "v");
        // The planner works from the schema in the file, so a separate connection shows which
        // index these statements can use.
        using var db = OpenDirect();
        foreach (var sql in new[]
                 {
                     "SELECT value FROM \"t\" WHERE key = 'k' ORDER BY id LIMIT 1",
                     "UPDATE \"t\" SET value = 'w' WHERE key = 'k'",
                     "DELETE FROM \"t\" WHERE key = 'k'",
                 })
        {
            // EXPLAIN QUERY PLAN does not run the statement; it returns rows whose "detail" column
            // describes the steps. The UPDATE and DELETE therefore leave the row in place.
            using var cmd = db.CreateCommand();
            cmd.CommandText = "EXPLAIN QUERY PLAN " + sql;
            using var r = cmd.ExecuteReader();
            var plan = new List<string>();
            while (r.Read()) plan.Add(r.GetString(r.GetOrdinal("detail")));
            // Accepts the index name with or without quotes around it.
            Assert.Contains(plan, p => p.Contains("USING INDEX \"" + SQLite.IndexNamePrefix + "t\"", StringComparison.Ordinal)
                                       || p.Contains("USING INDEX " + SQLite.IndexNamePrefix + "t", StringComparison.Ordinal));
            // A temporary b-tree would mean a separate sort for ORDER BY id. An index on key keeps
            // equal keys in rowid order, and id is the rowid, so the first row comes without
            // sorting.
            Assert.DoesNotContain(plan, p => p.Contains("TEMP B-TREE", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_file_that_holds_a_key_twice_still_opens_reads_the_first_row_and_updates_every_row()
    {
        // Builds the file before the store opens it, with the key in rows 1 and 3. A unique index
        // could not be created over these rows, so Open has to cope with repeats.
        using (var db = OpenDirect())
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "CREATE TABLE \"t\" (id INTEGER PRIMARY KEY, key TEXT, value TEXT);" +
                              "INSERT INTO \"t\" (key, value) VALUES ('k', 'first'), ('other', 'x'), ('k', 'second');";
            cmd.ExecuteNonQuery();
        }
        _store.Open();
        // The first row is the one with the lowest id.
        Assert.Equal("first", _store.GetValue("t", "k", ""));
        _store.SetValue("t", "k", "both");
        // A write updates by key, not by row, so both copies change and no third row appears. The
        // delete below removes both in the same way.
        Assert.Equal(2L, Scalar("SELECT COUNT(*) FROM \"t\" WHERE key = 'k' AND value = 'both'"));
        _store.Delete("t", "k");
        Assert.False(_store.ContainKey("t", "k"));
        Assert.Equal("x", _store.GetValue("t", "other", ""));
    }

    [Fact]
    public void A_table_named_like_another_tables_key_index_works_and_both_stay_indexed()
    {
        // SQLite keeps tables and indexes in one set of names, so this table wants the very name
        // that the index of "t" would take.
        var clash = SQLite.IndexNamePrefix + "t";
        _store.Open();
        _store.SetValue("t", "k", "in t");
        _store.SetValue(clash, "k", "in the other table");
        Assert.Equal("in t", _store.GetValue("t", "k", ""));
        // Writes to "t" again once the other table exists, to show that neither table's statements
        // were upset by it.
        _store.SetValue("t", "k2", "also in t");
        Assert.Equal("in the other table", _store.GetValue(clash, "k", ""));
        _store.CloseDB();
        // Opening again meets a file that already holds both tables and their indexes.
        _store.Open();
        // SQLite compares table names without regard to ASCII case, so "T" reads the table "t".
        Assert.Equal("in t", _store.GetValue("T", "k", ""));
        Assert.Equal("also in t", _store.GetValue("t", "k2", ""));
        // IndexedTables looks at the indexed column and not at the index name, so it holds
        // whatever name the index was given.
        Assert.Equal(new[] { clash, "t" }, IndexedTables().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void More_tables_than_the_store_keeps_statements_for_all_read_back()
    {
        _store.Open();
        // Every table stores its own number, so a kept statement used for the wrong table would
        // return a different value.
        for (var i = 0; i < 150; i++) _store.SetValue("table " + i, "k", i);
        // Reading backwards starts with the tables used last and ends with the earliest ones,
        // whose statements have had the most time to be displaced.
        for (var i = 149; i >= 0; i--) Assert.Equal(i, _store.GetValue("table " + i, "k", -1));
        _store.DeleteTable("table 3");
        Assert.Equal(-1, _store.GetValue("table 3", "k", -1));
    }

    [Fact]
    public void Booleans_are_stored_as_1_and_0_and_only_1_reads_true()
    {
        _store.Open();
        _store.SetValue("t", "yes", true);
        _store.SetValue("t", "no", false);
        _store.SetValue("t", "word", "true");
        Assert.Equal("1", _store.GetValue("t", "yes", ""));
        Assert.Equal("0", _store.GetValue("t", "no", ""));
        Assert.True(_store.GetValue("t", "yes", false));
        Assert.False(_store.GetValue("t", "no", true));
        // The default serves a missing key, not unreadable text: the word "true" is not "1", so it
        // reads false even with a default of true.
        Assert.False(_store.GetValue("t", "word", true));
    }

    [Fact]
    public void A_missing_table_is_created_and_every_form_returns_its_default()
    {
        _store.Open();
        // Reading is enough to create the table, as the check of the table names at the end shows.
        Assert.Equal("d", _store.GetValue("fresh1", "k", "d"));
        // The cast picks the string overload; a bare null would not say which one is meant.
        Assert.Null(_store.GetValue("fresh1", "k", (string?)null));
        Assert.Equal(-3, _store.GetValue("fresh2", "k", -3));
        Assert.Equal(5_000_000_000L, _store.GetValue("fresh3", "k", 5_000_000_000L));
        Assert.True(_store.GetValue("fresh4", "k", true));
        Assert.False(_store.GetValue("fresh4", "k", false));
        Assert.Equal(0.5f, _store.GetValue("fresh5", "k", 0.5f));
        Assert.Equal(2.25, _store.GetValue("fresh6", "k", 2.25));
        Assert.False(_store.ContainKey("fresh7", "k"));
        // The first argument is the set that must contain the second, so the seven tables have to
        // exist and further ones would be allowed.
        Assert.Subset(TableNames(), new HashSet<string> { "fresh1", "fresh2", "fresh3", "fresh4", "fresh5", "fresh6", "fresh7" });
    }

    [Fact]
    public void Two_writes_of_one_key_leave_one_row_with_the_second_value()
    {
        _store.Open();
        _store.SetValue("t", "k", "first");
        // A number written over text goes to the same row, as every kind of value is kept as text.
        _store.SetValue("t", "k", 2);
        Assert.Equal("2", _store.GetValue("t", "k", ""));
        // Counts in the file because GetValue reads a single row and would hide a second one.
        Assert.Equal(1L, Scalar("SELECT COUNT(*) FROM \"t\" WHERE key = 'k'"));
    }

    [Fact]
    public void DeleteTable_empties_the_table_but_keeps_it()
    {
        _store.Open();
        _store.SetValue("t", "a", 1);
        _store.SetValue("t", "b", 2);
        _store.SetValue("other", "a", 3);
        _store.DeleteTable("t");
        Assert.False(_store.ContainKey("t", "a"));
        Assert.False(_store.ContainKey("t", "b"));
        // The rows go but the table stays in the schema.
        Assert.Contains("t", TableNames());
        Assert.Equal(0L, Scalar("SELECT COUNT(*) FROM \"t\""));
        Assert.Equal(3, _store.GetValue("other", "a", 0));
        // Emptying a table that does not exist creates it and raises no error.
        _store.DeleteTable("never used");
        Assert.Contains("never used", TableNames());
    }

    [Fact]
    public void Delete_removes_only_that_key()
    {
        _store.Open();
        _store.SetValue("t", "a", "1");
        _store.SetValue("t", "b", "2");
        _store.Delete("t", "a");
        Assert.False(_store.ContainKey("t", "a"));
        Assert.Equal("2", _store.GetValue("t", "b", ""));
        // Deleting a missing key does nothing, and deleting from a missing table creates that
        // table.
        _store.Delete("t", "not there");
        _store.Delete("fresh", "x");
        Assert.Contains("fresh", TableNames());
    }

    [Fact]
    public void Names_with_spaces_and_quotes_are_separate_tables()
    {
        // Several names differ by a space or a quote alone. If quoting lost one, two names would
        // share a table and the later number would be read for both.
        string[] names = ["a", "a b", "a\"b", "\"a\"", "a\"\"b", "'a'", " a", "a ", "表 名"];
        _store.Open();
        for (var i = 0; i < names.Length; i++) _store.SetValue(names[i], "k", i);
        for (var i = 0; i < names.Length; i++) Assert.Equal(i, _store.GetValue(names[i], "k", -1));
        var tables = TableNames();
        foreach (var n in names) Assert.Contains(n, tables);
    }

    /// <summary>
    /// The names try to end the quoted identifier with a double quote, a single quote or a bracket,
    /// and then run a statement of their own against the table "victim".
    /// </summary>
    public static TheoryData<string> HostileTableNames => new()
    {
        "victim\"; DROP TABLE \"victim\"; --",
        "x\" (id INTEGER PRIMARY KEY, key TEXT, value TEXT); DROP TABLE victim; CREATE TABLE \"y",
        "victim\" WHERE 1=1; DELETE FROM \"victim",
        "'; DELETE FROM victim; --",
        "]; DROP TABLE victim; [",
    };

    [Theory]
    [MemberData(nameof(HostileTableNames))]
    public void A_table_name_that_tries_injection_stays_a_table_name(string name)
    {
        _store.Open();
        _store.SetValue("victim", "keep", "safe");
        _store.SetValue(name, "k", "v");
        Assert.Equal("v", _store.GetValue(name, "k", ""));
        Assert.True(_store.ContainKey(name, "k"));
        _store.Delete(name, "k");
        _store.DeleteTable(name);
        // The whole text must appear as one table name, which shows that no part of it was run as
        // SQL.
        Assert.Contains(name, TableNames());
        Assert.Equal("safe", _store.GetValue("victim", "keep", ""));
        // The row in "victim" is what the embedded DROP or DELETE would have removed.
        Assert.Equal(1L, Scalar("SELECT COUNT(*) FROM \"victim\""));
    }

    [Fact]
    public void Keys_that_look_like_sql_are_matched_verbatim()
    {
        _store.Open();
        _store.SetValue("t", "plain", "p");
        _store.SetValue("t", "' OR '1'='1", "inj");
        _store.SetValue("t", "x\"; DELETE FROM t; --", "inj2");
        Assert.Equal("inj", _store.GetValue("t", "' OR '1'='1", ""));
        Assert.Equal("inj2", _store.GetValue("t", "x\"; DELETE FROM t; --", ""));
        // A key never written must not match, though it would as a condition inside the SQL.
        Assert.False(_store.ContainKey("t", "' OR 1=1 --"));
        _store.Delete("t", "' OR '1'='1");
        Assert.Equal("p", _store.GetValue("t", "plain", ""));
        // Three keys were written and one deleted, so two remain; a key acting as SQL would have
        // removed more.
        Assert.Equal(2L, Scalar("SELECT COUNT(*) FROM \"t\""));
        Assert.Equal(1L, Scalar("SELECT COUNT(*) FROM \"t\" WHERE key = 'x\"; DELETE FROM t; --'"));
    }

    [Fact]
    public void Keys_with_a_nul_character_are_kept_whole()
    {
        _store.Open();
        _store.SetValue("t", "a", "short");
        // If keys were cut at the NUL, this write would land on "a", replace "short" and leave one
        // row instead of two.
        _store.SetValue("t", "a\0b", "long");
        Assert.Equal("short", _store.GetValue("t", "a", ""));
        Assert.Equal("long", _store.GetValue("t", "a\0b", ""));
        Assert.Equal(2L, Scalar("SELECT COUNT(*) FROM \"t\""));
    }

    [Fact]
    public void A_table_name_with_a_nul_character_fails_and_touches_nothing()
    {
        _store.Open();
        _store.SetValue("victim", "keep", "safe");
        // The name is part of the SQL text, which SQLite reads up to the first NUL. The quoted
        // name is then left unclosed, so the statement fails to parse and the DROP after the NUL
        // is not reached.
        var ex = Assert.Throws<SqliteException>(() => _store.SetValue("x\0\"; DROP TABLE victim; --", "k", "v"));
        Assert.Contains("unrecognized token", ex.Message);
        Assert.Equal("safe", _store.GetValue("victim", "keep", ""));
    }

    [Fact]
    public void An_absent_key_returns_the_callers_default_unrounded()
    {
        _store.Open();
        // The sum is 0.30000000000000004, which fifteen digits would turn into 0.3. Equality
        // therefore shows that the default is returned as it is and not passed through text.
        var d = 0.1 + 0.2;
        Assert.Equal(d, _store.GetValue("t", "absent", d));
        Assert.Equal(float.Epsilon, _store.GetValue("t", "absent", float.Epsilon));
        WithCulture("de-DE", () => Assert.Equal(1234567.891, _store.GetValue("t", "absent", 1234567.891)));
    }

    [Fact]
    public void One_megabyte_values_round_trip()
    {
        // 1 << 20 is 1,048,576 characters, running through a to z again and again, so a lost or
        // shifted piece would not compare equal.
        var big = string.Create(1 << 20, 0, (span, _) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = (char)('a' + i % 26);
        });
        _store.Open();
        _store.SetValue("t", "big", big);
        // One character more, to show that the round power of two is not a limit.
        _store.SetValue("t", "big2", big + "!");
        Assert.Equal(big, _store.GetValue("t", "big", ""));
        Assert.Equal(big + "!", _store.GetValue("t", "big2", ""));
    }

    [Fact]
    public void Values_persist_across_close_and_a_new_store()
    {
        _store.Open();
        _store.SetValue("t", "s", "text");
        _store.SetValue("t", "i", -12);
        _store.SetValue("t", "b", true);
        _store.CloseDB();

        // A second store object on the same folder, so the values must come from the file and not
        // from the first object's memory.
        using var again = new SQLite(_folder);
        again.Open();
        Assert.Equal("text", again.GetValue("t", "s", ""));
        Assert.Equal(-12, again.GetValue("t", "i", 0));
        Assert.True(again.GetValue("t", "b", false));
    }

    [Fact]
    public void After_CloseDB_calls_fail_until_Open()
    {
        _store.Open();
        _store.SetValue("t", "k", "v");
        _store.CloseDB();
        Assert.False(_store.IsOpen);
        // A closed store refuses to read rather than returning the default, which a caller could
        // take for a missing key.
        var ex = Assert.Throws<InvalidOperationException>(() => _store.GetValue("t", "k", ""));
        Assert.Contains("closed", ex.Message);
        Assert.Throws<InvalidOperationException>(() => _store.SetValue("t", "k", "w"));
        // Closing twice is allowed.
        _store.CloseDB();
        _store.Open();
        Assert.Equal("v", _store.GetValue("t", "k", ""));
    }

    [Fact]
    public void Opening_an_open_store_fails()
    {
        _store.Open();
        // The second Open throws and leaves the first connection in use.
        Assert.Throws<InvalidOperationException>(_store.Open);
        Assert.True(_store.IsOpen);
    }

    [Fact]
    public void The_file_is_an_ordinary_sqlite_database_in_wal_mode()
    {
        _store.Open();
        _store.SetValue("t", "k", "v");
        // Scalar asks on its own connection and still gets "wal", because the file itself records
        // this mode.
        Assert.Equal("wal", Scalar("PRAGMA journal_mode"));
        _store.CloseDB();
        // Read-only and without the store, to show that any SQLite client can read the file once
        // it is closed.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM \"t\" WHERE key = 'k'";
        Assert.Equal("v", cmd.ExecuteScalar());
    }

    [Fact]
    public void A_null_value_reads_as_nothing_and_logs_an_error()
    {
        // The log is shared with tests that may run at the same time; the random table name lets
        // Capture pick out this test's entries.
        var table = "nulls " + Guid.NewGuid().ToString("N");
        var lines = new List<LogEntry>();
        void Capture(LogEntry e)
        {
            // Entries can arrive from other threads, and List does not allow concurrent adds.
            if (e.Message.Contains(table, StringComparison.Ordinal)) lock (lines) lines.Add(e);
        }
        Log.Subscribe(Capture);
        try
        {
            _store.Open();
            _store.SetValue(table, "k", (string?)null);
            // The key exists although its value is null, so the read below gives null and not the
            // default.
            Assert.True(_store.ContainKey(table, "k"));
            Assert.Null(_store.GetValue(table, "k", "default"));
            // Must come before the further reads of the key, since those may log entries of their
            // own and Single accepts exactly one.
            var entry = Assert.Single(lines);
            Assert.Equal(LogLevel.Error, entry.Level);
            Assert.Equal("SQLITE>>" + table + "   Key:k   是Null数据", entry.Message);
            // Null cannot be parsed as a number, so numeric reads throw, while the bool read gives
            // false because null is not "1".
            Assert.Throws<FormatException>(() => _store.GetValue(table, "k", 0));
            Assert.Throws<FormatException>(() => _store.GetValue(table, "k", 0.0));
            Assert.False(_store.GetValue(table, "k", true));
        }
        finally
        {
            // The subscription is shared state and would outlive the test, also when an assertion
            // fails.
            Log.Unsubscribe(Capture);
        }
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    [InlineData("")]
    public void Text_that_is_not_an_int_raises_a_parse_error(string stored)
    {
        _store.Open();
        _store.SetValue("t", "k", stored);
        // 99999999999 is beyond int's 2,147,483,647, yet it raises the same FormatException as a
        // word, a fraction or empty text. Callers need to catch one type, and the message names
        // the key.
        var ex = Assert.Throws<FormatException>(() => _store.GetValue("t", "k", 0));
        Assert.Contains("'k'", ex.Message);
    }

    [Fact]
    public void Number_text_follows_the_current_culture()
    {
        _store.Open();
        WithCulture("de-DE", () =>
        {
            // German writes the decimal separator as a comma, so 1.5 is stored as "1,5"; whole
            // numbers look the same in both cultures.
            _store.SetValue("t", "d", 1.5);
            _store.SetValue("t", "f", -2.25f);
            _store.SetValue("t", "i", -5);
            Assert.Equal("1,5", _store.GetValue("t", "d", ""));
            Assert.Equal("-2,25", _store.GetValue("t", "f", ""));
            Assert.Equal("-5", _store.GetValue("t", "i", ""));
            Assert.Equal(1.5, _store.GetValue("t", "d", 0.0));
            Assert.Equal(-2.25f, _store.GetValue("t", "f", 0f));
            // An absent key returns the default itself, whatever the culture.
            Assert.Equal(0.75, _store.GetValue("t", "absent", 0.75));
        });
        WithCulture("en", () =>
        {
            Assert.Equal(-5, _store.GetValue("t", "i", 0));
            // In English the comma groups thousands. "1,5" must throw here, as accepting group
            // separators would read it as 15.
            Assert.Throws<FormatException>(() => _store.GetValue("t", "d", 0.0));
            Assert.Throws<FormatException>(() => _store.GetValue("t", "f", 0f));
            _store.SetValue("t", "en", 1.5);
            Assert.Equal("1.5", _store.GetValue("t", "en", ""));
            Assert.Equal(1.5, _store.GetValue("t", "en", 0.0));
        });
        WithCulture("de-DE", () =>
        {
            // "1.5" must not read as fifteen under a culture that uses "." to group thousands.
            Assert.Throws<FormatException>(() => _store.GetValue("t", "en", 0.0));
            Assert.Throws<FormatException>(() => _store.GetValue("t", "en", 0f));
            // Whole numbers stay readable when the culture changes, unlike fractions.
            Assert.Equal(-5, _store.GetValue("t", "i", 0));
        });
    }

    [Fact]
    public void A_file_that_is_not_sqlite_fails_to_open_and_stays_untouched()
    {
        var garbage = new byte[8192];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(13).NextBytes(garbage);
        File.WriteAllBytes(DbPath, garbage);

        var ex = Assert.Throws<SqliteException>(_store.Open);

        Assert.Contains("file is not a database", ex.Message);
        Assert.False(_store.IsOpen);
        // Opening must not replace or repair a foreign file, which may hold something the user
        // wants back.
        Assert.Equal(garbage, File.ReadAllBytes(DbPath));
        // A failed Open leaves the store closed, with the same exception as a store that was
        // closed on purpose.
        Assert.Throws<InvalidOperationException>(() => _store.ContainKey("t", "k"));
    }

    [Fact]
    public void A_text_file_fails_to_open_and_stays_untouched()
    {
        // At 80 bytes the text is shorter than SQLite's 100-byte header, a different case from the
        // 8192 bytes of noise.
        File.WriteAllText(DbPath, "key=value\nthis is not a database at all, just some notes that happen to be here\n");
        var before = File.ReadAllBytes(DbPath);
        var ex = Assert.Throws<SqliteException>(_store.Open);
        Assert.Contains("file is not a database", ex.Message);
        Assert.Equal(before, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void A_truncated_database_fails_to_open_and_stays_untouched()
    {
        _store.Open();
        // About 100,000 characters fill many pages, so cutting the file in half is sure to lose
        // some of them.
        for (var i = 0; i < 50; i++) _store.SetValue("t", "k" + i, new string('x', 2000));
        _store.CloseDB();
        // Closing has merged the write-ahead log into the main file. A log left behind could
        // supply pages that the cut below is meant to remove.
        Assert.False(File.Exists(DbPath + "-wal"));
        var whole = File.ReadAllBytes(DbPath);
        var truncated = whole[..(whole.Length / 2)];
        File.WriteAllBytes(DbPath, truncated);
        var hash = SHA256.HashData(truncated);

        // The header is in the half that remains, so the file is still recognised as a database
        // and the error is "malformed" rather than "not a database".
        var ex = Assert.Throws<SqliteException>(_store.Open);

        Assert.Contains("malformed", ex.Message);
        Assert.False(_store.IsOpen);
        Assert.Equal(hash, SHA256.HashData(File.ReadAllBytes(DbPath)));
    }

    [Fact]
    public void A_damaged_page_fails_to_open_and_stays_untouched()
    {
        _store.Open();
        for (var i = 0; i < 50; i++) _store.SetValue("t", "k" + i, new string('x', 2000));
        _store.CloseDB();
        var bytes = File.ReadAllBytes(DbPath);
        // Overwrite the second page (the table's b-tree root) with noise; the header stays valid.
        var pageSize = (bytes[16] << 8) | bytes[17];
        // The page size is the big-endian number at offsets 16 and 17 of the header: 0x10 and 0x00
        // give 4096, so the second page is bytes 4096 to 8191.
        new Random(5).NextBytes(bytes.AsSpan(pageSize, pageSize));
        File.WriteAllBytes(DbPath, bytes);

        var ex = Assert.Throws<SqliteException>(_store.Open);

        Assert.Contains("malformed", ex.Message);
        Assert.Equal(bytes, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void A_missing_folder_fails_with_sqlites_message_and_creates_nothing()
    {
        var missing = Path.Combine(_folder, "no", "such");
        var store = new SQLite(missing);
        var ex = Assert.Throws<SqliteException>(store.Open);
        // SQLite's result code for a database file it cannot open.
        Assert.Equal(14, ex.SqliteErrorCode);
        Assert.False(Directory.Exists(Path.Combine(_folder, "no")));
    }

    [Fact]
    public void Instance_opens_the_data_file_of_the_configured_folder_once_per_engine()
    {
        var lines = new List<string>();
        // Holds this test's random folder, so opens logged by other tests do not match. The
        // separator is a forward slash on every platform.
        var expected = "SQLite>>> open db" + _folder + "/data.db";
        void Capture(LogEntry e)
        {
            if (e.Message == expected) lock (lines) lines.Add(e.Message);
        }
        Log.Subscribe(Capture);
        try
        {
            using var engine = new Engine();
            // The folder has to be set for the engine before Instance is first read, as that read
            // opens the file.
            SQLite.Configure(engine, _folder);
            var store = SQLite.Instance;
            Assert.True(store.IsOpen);
            Assert.Same(store, SQLite.Instance);
            Assert.Equal(_folder + "/data.db", store.DatabasePath);
            store.SetValue("t", "k", "v");
            Assert.True(File.Exists(DbPath));
            // Instance was read twice, and a single message shows that the file was opened once.
            Assert.Single(lines);
            // Disposing the engine closes its store. The using declaration disposes it again at
            // the end, so a second Dispose must do no harm.
            engine.Dispose();
            Assert.False(store.IsOpen);
        }
        finally
        {
            Log.Unsubscribe(Capture);
        }
    }

    [Fact]
    public void Instance_without_a_configured_folder_uses_the_applications()
    {
        var root = Directory.CreateTempSubdirectory("hk-sqlite-app-");
        try
        {
            // The engine ends with this block, which closes the store before the file is checked
            // and the folder deleted.
            using (var engine = new Engine())
            {
                var app = Application.Install(engine, ApplicationSettings.InFolder(root.FullName));
                SQLite.Instance.SetValue("t", "k", "v");
                // Both sides are brought to forward slashes, since the two paths may use different
                // separators.
                Assert.Equal(Path.Combine(app.PersistentDataPath, "data.db").Replace('\\', '/'), SQLite.Instance.DatabasePath.Replace('\\', '/'));
            }
            Assert.True(File.Exists(Path.Combine(root.FullName, "persistent", "data.db")));
        }
        finally
        {
            // Pooled connections keep their file open after closing, which would stop the delete
            // on Windows.
            SqliteConnection.ClearAllPools();
            root.Delete(true);
        }
    }

    [Fact]
    public async Task A_write_survives_a_process_killed_right_after_it()
    {
        var childDll = Path.Combine(AppContext.BaseDirectory, "HostKit.StorageChild.dll");
        Assert.True(File.Exists(childDll), "child program missing: " + childDll);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The program to run, then the folder, table, key and value that it writes and that are
        // read back at the end.
        foreach (var a in new[] { childDll, _folder, "killed", "key", "kept value" }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        try
        {
            // Waits until the child reports its write; a kill before that line could come too
            // early and prove nothing. The time limit keeps a stuck child from hanging the run.
            var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("written", line);
        }
        finally
        {
            // In finally, so that the child does not outlive a failed assertion.
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        // 137 is 128 + 9, the exit code of a process ended by SIGKILL on Unix, so the child did
        // not leave by itself.
        Assert.Equal(137, child.ExitCode);
        // A clean close would have removed the log. Its presence shows that the value has to be
        // recovered when the store opens the file.
        Assert.True(File.Exists(DbPath + "-wal"), "the killed process should have left its write-ahead log behind");

        _store.Open();
        Assert.Equal("kept value", _store.GetValue("killed", "key", ""));
    }

    /// <summary>Tables that have an index whose first column is the key.</summary>
    private List<string> IndexedTables()
    {
        using var db = OpenDirect();
        using var cmd = db.CreateCommand();
        // Lists the indexes of every table and the columns of every index; seqno 0 is an index's
        // first column. DISTINCT is needed because a table with two such indexes would appear
        // twice.
        cmd.CommandText = "SELECT DISTINCT m.name FROM sqlite_master AS m, pragma_index_list(m.name) AS il, pragma_index_info(il.name) AS ii " +
                          "WHERE m.type = 'table' AND ii.seqno = 0 AND ii.name = 'key'";
        using var r = cmd.ExecuteReader();
        var names = new List<string>();
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }

    private HashSet<string> TableNames()
    {
        using var db = OpenDirect();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
        using var r = cmd.ExecuteReader();
        // Ordinal comparison keeps names apart that differ in case, spaces or quotes, as the tests
        // of unusual names require.
        var names = new HashSet<string>(StringComparer.Ordinal);
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }

    /// <summary>
    /// Returns the first column of the first row on a connection of its own. SQLite integers arrive
    /// as long, so callers compare with 2L and not 2.
    /// </summary>
    private object? Scalar(string sql)
    {
        using var db = OpenDirect();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// The caller disposes the connection. Without pooling this really closes the file, so it can
    /// be deleted or rewritten afterwards. The default mode creates a missing file, which the test
    /// with the doubled key uses.
    /// </summary>
    private SqliteConnection OpenDirect()
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    /// <summary>
    /// Runs the body under the named culture and restores the previous one even when an assertion
    /// throws, so that later tests on the thread are not affected. The body must be synchronous,
    /// since the culture is reset as soon as it returns.
    /// </summary>
    private static void WithCulture(string name, Action body)
    {
        var culture = CultureInfo.CurrentCulture;
        var ui = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = new CultureInfo(name);
        CultureInfo.CurrentUICulture = new CultureInfo(name);
        try { body(); }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = ui;
        }
    }
}
