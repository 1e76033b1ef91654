using System.Globalization;
using Lumen;
using Microsoft.Data.Sqlite;

namespace HostKit.Storage;

/// <summary>
/// The scripts' persistent key-value store: named tables of text keys and text values in the database file
/// "data.db" of the persistent data folder. Typed reads and writes convert numbers and booleans to and from text.
/// </summary>
/// <remarks>
/// <para>Every table has the columns id (INTEGER PRIMARY KEY), key (TEXT) and value (TEXT) and is created on
/// first use, so any table name works without preparation. Table names go into statements as double-quoted
/// identifiers with inner quotes doubled; keys and values are always bound parameters, so no caller text
/// can change a statement.</para>
/// <para>Each table's statements are compiled once per connection, on the table's first use, and reused by
/// every later call; the table is created and its key indexed at that moment, so a read or a write is one
/// indexed statement (a write of a new key two). The index is an ordinary one on the key column: files
/// written before it existed get it on first use, and older code reads files that have it. Every write
/// commits on its own. The file runs in WAL journal mode with synchronous NORMAL: a write does not wait for
/// a full disk flush, and a process that dies right after a write keeps it.</para>
/// <para>Scripts: a Lua number selects the <see cref="double"/> forms, a boolean the <see cref="bool"/> forms and
/// a string the <see cref="string"/> forms of <see cref="SetValue(string, string, string)"/> and
/// <see cref="GetValue(string, string, string)"/>. The 32-bit, 64-bit and single-precision forms are for host code.</para>
/// <para>Main thread only.</para>
/// </remarks>
public sealed class SQLite : IDisposable
{
    /// <summary>File name of the database inside the persistent data folder.</summary>
    public const string FileName = "data.db";

    private readonly string _persistentDataPath;
    private readonly bool _inMemory;
    private SqliteConnection? _db;

    /// <summary>A store over "data.db" in <paramref name="persistentDataPath"/>; nothing is opened until <see cref="Open"/>.</summary>
    public SQLite(string persistentDataPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        _persistentDataPath = persistentDataPath;
    }

    /// <summary>
    /// The store of the running engine. The first use creates it over the persistent data folder (the one given to
    /// <see cref="Configure"/>, else the application's) and opens the database; it stays open until <see cref="CloseDB"/>.
    /// </summary>
    public static SQLite Instance
    {
        get
        {
            var engine = Engine.Current;
            if (engine.FindService<SQLite>() is { } existing) return existing;
            var folder = engine.FindService<DataFolder>()?.Path ?? Application.For(engine).PersistentDataPath;
            var store = new SQLite(folder);
            store.Open();
            engine.SetService(store);
            return store;
        }
    }

    private SQLite()
    {
        _persistentDataPath = ":memory:";
        _inMemory = true;
    }

    /// <summary>
    /// Runs the store's code once on a pool thread, against a private database in memory (no file anywhere): the
    /// first open of the real store, inside a game's first frame, then finds SQLite's library loaded and this code
    /// compiled, where it otherwise spent some 50 ms on compiling alone.
    /// </summary>
    public static void PrepareInBackground() => ThreadPool.QueueUserWorkItem(static _ => WarmUp());

    internal static void WarmUp()
    {
        try
        {
            using var store = new SQLite();
            store.Open();
            store.SetValue("warm", "key", 1.5);
            _ = store.GetValue("warm", "key", 0.0);
            store.SetValue("warm", "key", "text");
            _ = store.GetValue("warm", "key", "");
            _ = store.ContainKey("warm", "key");
            store.Delete("warm", "key");
        }
#pragma warning disable CA1031 // a pool thread must not end the process: the real store works without it
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Warning("SQLite>>> preparing the store in the background failed (the store still works): " + ex.Message);
        }
    }

    /// <summary>Tells <see cref="Instance"/> of <paramref name="engine"/> which persistent data folder holds the database.</summary>
    public static void Configure(Engine engine, string persistentDataPath)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        engine.SetService(new DataFolder(persistentDataPath));
    }

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath => _persistentDataPath + "/" + FileName;

    public bool IsOpen => _db is not null;

    /// <summary>
    /// Opens (creating when missing) the database file. A file that is not an SQLite database or is damaged
    /// fails with SQLite's message and is left exactly as it was. Opening an open store fails.
    /// </summary>
    public void Open()
    {
        if (_db is not null) throw new InvalidOperationException("SQLite>>> the database is already open: " + DatabasePath);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _inMemory ? ":memory:" : DatabasePath,
            Mode = _inMemory ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            // Without pooling, closing really releases the file (and its -wal/-shm companions) instead of
            // parking the handle in a process-wide pool.
            Pooling = false,
        }.ToString();
        var db = new SqliteConnection(connectionString);
        try
        {
            db.Open();
            // Read-only check first: a foreign or damaged file must fail here, before anything could write to it
            // (switching the journal mode rewrites the header).
            CheckIntegrity(db);
            Execute(db, "PRAGMA journal_mode=WAL");
            Execute(db, "PRAGMA synchronous=NORMAL");
        }
        catch
        {
            db.Dispose();
            throw;
        }
        _db = db;
        if (!_inMemory) Log.Info("SQLite>>> open db" + DatabasePath);
    }

    /// <summary>Creates the table when it does not exist.</summary>
    public void CreateTable(string tableName) => Table(tableName);

    /// <summary>Deletes every row of the table; the table itself stays.</summary>
    public void DeleteTable(string tableName) => Table(tableName).DeleteAll.Run();

    /// <summary>True when the table has at least one row for <paramref name="key"/>.</summary>
    public bool ContainKey(string tableName, string key)
    {
        var table = Table(tableName);
        return table.Contains.HasRow(KeyValue(key));
    }

    /// <summary>Removes every row of <paramref name="key"/>.</summary>
    public void Delete(string tableName, string key)
    {
        var table = Table(tableName);
        table.DeleteKey.Run(KeyValue(key));
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing what was there. A null value is stored as NULL.</summary>
    public void SetValue(string tableName, string key, string? value)
    {
        var table = Table(tableName);
        // Updating first finds an existing key through the index in one statement; only a new key costs a
        // second one. Every row of the key takes the value, and a new key gets exactly one row.
        var k = KeyValue(key);
        if (table.Update.Run(value, k) == 0) table.Insert.Run(k, value);
    }

    public void SetValue(string tableName, string key, int value) => SetValue(tableName, key, ToText(value));

    public void SetValue(string tableName, string key, long value) => SetValue(tableName, key, ToText(value));

    public void SetValue(string tableName, string key, bool value) => SetValue(tableName, key, ToText(value));

    public void SetValue(string tableName, string key, float value) => SetValue(tableName, key, ToText(value));

    public void SetValue(string tableName, string key, double value) => SetValue(tableName, key, ToText(value));

    /// <summary>
    /// The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is absent.
    /// Null when the stored value is NULL (logged as an error).
    /// </summary>
    public string? GetValue(string tableName, string key, string? defaultValue)
    {
        var table = Table(tableName);
        // One read tells all three cases apart: no row (the default), a row without text, a row with text.
        switch (table.Read.ReadText(KeyValue(key), out var text))
        {
            case StoredText.Absent:
                return defaultValue;
            case StoredText.NotText:
                Log.Error("SQLITE>>" + tableName + "   Key:" + key + "   是Null数据");
                return null;
            default:
                return text;
        }
    }

    /// <summary>The stored number; the default when the key is absent. Stored text that is not an integer raises <see cref="FormatException"/>.</summary>
    // The typed reads go through the text read with the default as text. When the key is absent the text read
    // hands back that very string, and the caller's default is returned as it was, not rounded through text.

    public int GetValue(string tableName, string key, int defaultValue)
    {
        var fallback = ToText(defaultValue);
        var text = GetValue(tableName, key, fallback);
        return ReferenceEquals(text, fallback) ? defaultValue : ParseInt(text, tableName, key);
    }

    public long GetValue(string tableName, string key, long defaultValue)
    {
        var fallback = ToText(defaultValue);
        var text = GetValue(tableName, key, fallback);
        return ReferenceEquals(text, fallback) ? defaultValue : ParseLong(text, tableName, key);
    }

    /// <summary>True exactly when the stored text is "1"; the default when the key is absent.</summary>
    public bool GetValue(string tableName, string key, bool defaultValue) => GetValue(tableName, key, ToText(defaultValue)) == "1";

    public float GetValue(string tableName, string key, float defaultValue)
    {
        var fallback = ToText(defaultValue);
        var text = GetValue(tableName, key, fallback);
        return ReferenceEquals(text, fallback) ? defaultValue : ParseFloat(text, tableName, key);
    }

    public double GetValue(string tableName, string key, double defaultValue)
    {
        var fallback = ToText(defaultValue);
        var text = GetValue(tableName, key, fallback);
        return ReferenceEquals(text, fallback) ? defaultValue : ParseDouble(text, tableName, key);
    }

    /// <summary>Closes the database. Later calls fail until <see cref="Open"/> is called again. Closing a closed store does nothing.</summary>
    public void CloseDB()
    {
        var db = _db;
        _db = null;
        ForgetTables();
        db?.Dispose();
    }

    public void Dispose() => CloseDB();

    /// <summary>The table name as an SQL identifier: in double quotes, inner double quotes doubled.</summary>
    internal static string QuoteIdentifier(string tableName)
    {
        ArgumentNullException.ThrowIfNull(tableName);
        return "\"" + tableName.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }

    // Integers use the invariant form ("-" and digits) so their text never depends on the device locale;
    // floats follow the current culture's decimal separator, as stored values always have.
    internal static string ToText(int value) => value.ToString(CultureInfo.InvariantCulture);

    internal static string ToText(long value) => value.ToString(CultureInfo.InvariantCulture);

    internal static string ToText(bool value) => value ? "1" : "0";

    internal static string ToText(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    internal static string ToText(double value) => value.ToString("G15", CultureInfo.CurrentCulture);

    // Group separators are not accepted: under a comma-decimal culture "1.5" would otherwise read as 15.
    // A value written under another culture then fails to parse instead of turning into a different number.
    private const NumberStyles FloatStyle = NumberStyles.Float;

    private static int ParseInt(string? text, string tableName, string key) =>
        int.TryParse(Required(text, tableName, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw NotANumber(text, tableName, key, "a 32-bit integer");

    private static long ParseLong(string? text, string tableName, string key) =>
        long.TryParse(Required(text, tableName, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw NotANumber(text, tableName, key, "a 64-bit integer");

    private static float ParseFloat(string? text, string tableName, string key) =>
        float.TryParse(Required(text, tableName, key), FloatStyle, CultureInfo.CurrentCulture, out var v)
            ? v
            : throw NotANumber(text, tableName, key, "a number in culture '" + CultureInfo.CurrentCulture.Name + "'");

    private static double ParseDouble(string? text, string tableName, string key) =>
        double.TryParse(Required(text, tableName, key), FloatStyle, CultureInfo.CurrentCulture, out var v)
            ? v
            : throw NotANumber(text, tableName, key, "a number in culture '" + CultureInfo.CurrentCulture.Name + "'");

    private static string Required(string? text, string tableName, string key) =>
        text ?? throw new FormatException("SQLite>>> table " + QuoteIdentifier(tableName) + " key '" + key + "' has no value to read as a number");

    private static FormatException NotANumber(string? text, string tableName, string key, string what) =>
        new("SQLite>>> table " + QuoteIdentifier(tableName) + " key '" + key + "': stored text '" + text + "' is not " + what);

    private SqliteConnection Connection() =>
        _db ?? throw new InvalidOperationException("SQLite>>> the database is closed: call Open first (" + DatabasePath + ")");

    private static string KeyValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    // Statements are kept for this many tables; a game that walks through more table names than that starts
    // over instead of holding statements for every name it ever used.
    private const int MaxPreparedTables = 64;

    /// <summary>Names of the store's key indexes start so; the table's name follows.</summary>
    internal const string IndexNamePrefix = "key index of ";

    private readonly Dictionary<string, TableStatements> _tables = new(StringComparer.Ordinal);

    /// <summary>The statements of a table, made ready (table created, key indexed, statements compiled) on its first use on this connection.</summary>
    private TableStatements Table(string tableName)
    {
        ArgumentNullException.ThrowIfNull(tableName);
        if (_tables.TryGetValue(tableName, out var ready)) return ready;
        var db = Connection();
        if (_tables.Count >= MaxPreparedTables) ForgetTables();
        var quoted = QuoteIdentifier(tableName);
        FreeNameTakenByAKeyIndex(db, tableName);
        Execute(db, "CREATE TABLE IF NOT EXISTS " + quoted + " (id INTEGER PRIMARY KEY, key TEXT, value TEXT)");
        EnsureKeyIndex(db, tableName);
        var table = new TableStatements(db.Handle!, quoted);
        _tables.Add(tableName, table);
        return table;
    }

    private void ForgetTables()
    {
        foreach (var table in _tables.Values) table.Dispose();
        _tables.Clear();
    }

    // Tables and indexes share one name space. Should a script name a table exactly like the key index of
    // another table, the index gives way: it is dropped here and made again under a free name when that other
    // table is next used, so every table name keeps working as it did before keys were indexed.
    private void FreeNameTakenByAKeyIndex(SqliteConnection db, string tableName)
    {
        if (!tableName.StartsWith(IndexNamePrefix, StringComparison.OrdinalIgnoreCase)) return;
        using var find = db.CreateCommand();
        find.CommandText = "SELECT tbl_name FROM sqlite_master WHERE type = 'index' AND name = $name COLLATE NOCASE";
        find.Parameters.Add("$name", SqliteType.Text).Value = tableName;
        if (find.ExecuteScalar() is not string owner) return;
        Execute(db, "DROP INDEX " + QuoteIdentifier(tableName));
        foreach (var name in _tables.Keys.Where(n => string.Equals(n, owner, StringComparison.OrdinalIgnoreCase)).ToList())
        {
            _tables[name].Dispose();
            _tables.Remove(name);
        }
    }

    private static void EnsureKeyIndex(SqliteConnection db, string tableName)
    {
        using var existing = db.CreateCommand();
        existing.CommandText =
            "SELECT 1 FROM pragma_index_list($table) AS il, pragma_index_info(il.name) AS ii " +
            "WHERE ii.seqno = 0 AND ii.name = 'key' LIMIT 1";
        existing.Parameters.Add("$table", SqliteType.Text).Value = tableName;
        if (existing.ExecuteScalar() is not null) return;

        using var taken = db.CreateCommand();
        taken.CommandText = "SELECT 1 FROM sqlite_master WHERE name = $name COLLATE NOCASE";
        var name = taken.Parameters.Add("$name", SqliteType.Text);
        var indexName = IndexNamePrefix + tableName;
        for (var n = 2; ; n++)
        {
            name.Value = indexName;
            if (taken.ExecuteScalar() is null) break;
            indexName = IndexNamePrefix + tableName + " #" + n;
        }
        // Not unique: a file may already hold a key twice, and it must still open.
        Execute(db, "CREATE INDEX " + QuoteIdentifier(indexName) + " ON " + QuoteIdentifier(tableName) + " (key)");
    }

    private static void CheckIntegrity(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return;
        var first = reader.GetString(0);
        if (first == "ok") return;
        // SQLite reports damage inside a readable file as result rows, not as an error; raise it as its error.
        throw new SqliteException("SQLite Error 11: 'database disk image is malformed': " + first, 11, 11);
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private sealed record DataFolder(string Path);

    /// <summary>The compiled statements of one table on one connection.</summary>
    private sealed class TableStatements(SQLitePCL.sqlite3 db, string quotedTable) : IDisposable
    {
        public readonly StoreStatement Contains = new(db, "SELECT 1 FROM " + quotedTable + " WHERE key = ?1 LIMIT 1");
        public readonly StoreStatement Read = new(db, "SELECT value FROM " + quotedTable + " WHERE key = ?1 ORDER BY id LIMIT 1");
        public readonly StoreStatement Insert = new(db, "INSERT INTO " + quotedTable + " (key, value) VALUES (?1, ?2)");
        public readonly StoreStatement Update = new(db, "UPDATE " + quotedTable + " SET value = ?1 WHERE key = ?2");
        public readonly StoreStatement DeleteKey = new(db, "DELETE FROM " + quotedTable + " WHERE key = ?1");
        public readonly StoreStatement DeleteAll = new(db, "DELETE FROM " + quotedTable);

        public void Dispose()
        {
            Contains.Dispose();
            Read.Dispose();
            Insert.Dispose();
            Update.Dispose();
            DeleteKey.Dispose();
            DeleteAll.Dispose();
        }
    }
}

