using System.Globalization;
using Lumen;
using Microsoft.Data.Sqlite;

namespace SQLiteExtension;

/// <summary>
/// The scripts' persistent key-value store: named tables of text keys and text values in the database file
/// "data.db" of the persistent data folder. Typed reads and writes convert numbers and booleans to and from text.
/// </summary>
/// <remarks>
/// <para>Every table has the columns id (INTEGER PRIMARY KEY), key (TEXT) and value (TEXT) and is created on
/// first use, so any table name works without preparation. Table names go into statements as double-quoted
/// identifiers with inner quotes doubled; keys and values are always bound parameters, so no caller text
/// can change a statement.</para>
/// <para>Each call prepares, runs and releases its own statements; no statement stays open between calls and
/// every write commits on its own. The file runs in WAL journal mode with synchronous NORMAL: a write does not
/// wait for a full disk flush, and a process that dies right after a write keeps it.</para>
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
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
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
        Log.Info("SQLite>>> open db" + DatabasePath);
    }

    /// <summary>Creates the table when it does not exist.</summary>
    public void CreateTable(string tableName)
    {
        var db = Connection();
        RunCreate(db, tableName);
    }

    /// <summary>Deletes every row of the table; the table itself stays.</summary>
    public void DeleteTable(string tableName)
    {
        var db = Connection();
        RunCreate(db, tableName);
        using var cmd = db.CreateCommand();
        cmd.CommandText = "DELETE FROM " + QuoteIdentifier(tableName);
        cmd.ExecuteNonQuery();
    }

    /// <summary>True when the table has at least one row for <paramref name="key"/>.</summary>
    public bool ContainKey(string tableName, string key)
    {
        var db = Connection();
        RunCreate(db, tableName);
        return RunCount(db, tableName, key) > 0;
    }

    /// <summary>Removes every row of <paramref name="key"/>.</summary>
    public void Delete(string tableName, string key)
    {
        var db = Connection();
        RunCreate(db, tableName);
        using var cmd = db.CreateCommand();
        cmd.CommandText = "DELETE FROM " + QuoteIdentifier(tableName) + " WHERE key = $key";
        cmd.Parameters.Add("$key", SqliteType.Text).Value = KeyValue(key);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing what was there. A null value is stored as NULL.</summary>
    public void SetValue(string tableName, string key, string? value)
    {
        var db = Connection();
        RunCreate(db, tableName);
        var exists = RunCount(db, tableName, key) > 0;
        using var cmd = db.CreateCommand();
        cmd.CommandText = exists
            ? "UPDATE " + QuoteIdentifier(tableName) + " SET value = $value WHERE key = $key"
            : "INSERT INTO " + QuoteIdentifier(tableName) + " (key, value) VALUES ($key, $value)";
        cmd.Parameters.Add("$key", SqliteType.Text).Value = KeyValue(key);
        cmd.Parameters.Add("$value", SqliteType.Text).Value = (object?)value ?? DBNull.Value;
        cmd.ExecuteNonQuery();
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
        var db = Connection();
        RunCreate(db, tableName);
        if (!ContainKey(tableName, key)) return defaultValue;
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM " + QuoteIdentifier(tableName) + " WHERE key = $key";
        cmd.Parameters.Add("$key", SqliteType.Text).Value = KeyValue(key);
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return null;
        var column = reader.GetOrdinal("value");
        if (reader.IsDBNull(column) || reader.GetFieldType(column) != typeof(string))
        {
            Log.Error("SQLITE>>" + tableName + "   Key:" + key + "   是Null数据");
            return null;
        }
        return reader.GetString(column);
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

    private static object KeyValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private static void RunCreate(SqliteConnection db, string tableName)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "CREATE TABLE IF NOT EXISTS " + QuoteIdentifier(tableName) + " (id INTEGER PRIMARY KEY, key TEXT, value TEXT)";
        cmd.ExecuteNonQuery();
    }

    private static long RunCount(SqliteConnection db, string tableName, string key)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(id) AS c FROM " + QuoteIdentifier(tableName) + " WHERE key = $key";
        cmd.Parameters.Add("$key", SqliteType.Text).Value = KeyValue(key);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? reader.GetInt64(reader.GetOrdinal("c")) : 0;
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
}
