using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lumen;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace HostKit.Storage.Bench;

/// <summary>
/// The store's SetValue and GetValue next to plain SQLite used the best known way for the same job.
/// </summary>
/// <remarks>
/// <para>Plain side: a table with the key as its primary key; one statement per call, compiled once and reused
/// (bind, step, reset through SQLite's C interface): an upsert ("INSERT … ON CONFLICT(key) DO UPDATE") for a
/// write, a select by key for a read. Store side: the store's public calls on its own file (it keeps its own
/// columns, id + key + value with an ordinary index on key, so old files still open).</para>
/// <para>Both files are configured alike (WAL, synchronous NORMAL, no connection pooling), both start with the
/// same 64 keys, and both commit every write on its own.</para>
/// </remarks>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StoreVersusDirect
{
    private const string Table = "bench table";
    private const int Keys = 64;

    private readonly string[] _keys = Enumerable.Range(0, Keys).Select(i => "key" + i).ToArray();
    private string _storeFolder = "";
    private string _directFolder = "";
    private SQLite _store = null!;
    private SqliteConnection _direct = null!;
    private sqlite3_stmt _upsert = null!;
    private sqlite3_stmt _select = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        Log.ClearSinks();
        _storeFolder = Directory.CreateTempSubdirectory("hostkit-bench-store").FullName;
        _directFolder = Directory.CreateTempSubdirectory("hostkit-bench-direct").FullName;
        _store = new SQLite(_storeFolder);
        _store.Open();
        _direct = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _directFolder + "/data.db",
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        _direct.Open();
        Exec("PRAGMA journal_mode=WAL");
        Exec("PRAGMA synchronous=NORMAL");
        Exec("CREATE TABLE kv (key TEXT PRIMARY KEY, value TEXT)");
        _upsert = Prepare("INSERT INTO kv (key, value) VALUES (?1, ?2) ON CONFLICT(key) DO UPDATE SET value = excluded.value");
        _select = Prepare("SELECT value FROM kv WHERE key = ?1");
        foreach (var k in _keys)
        {
            _store.SetValue(Table, k, "initial value");
            DirectSet(k, "initial value");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _upsert.Dispose();
        _select.Dispose();
        _store.CloseDB();
        _direct.Dispose();
        Directory.Delete(_storeFolder, true);
        Directory.Delete(_directFolder, true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("SetValue")]
    public void SetDirect() => DirectSet(NextKey(), "some value of a game");

    [Benchmark, BenchmarkCategory("SetValue")]
    public void SetStore() => _store.SetValue(Table, NextKey(), "some value of a game");

    [Benchmark(Baseline = true), BenchmarkCategory("GetValue")]
    public string? GetDirect() => DirectGet(NextKey(), "default");

    [Benchmark, BenchmarkCategory("GetValue")]
    public string? GetStore() => _store.GetValue(Table, NextKey(), "default");

    private string NextKey() => _keys[_next++ & (Keys - 1)];

    private void DirectSet(string key, string value)
    {
        raw.sqlite3_bind_text16(_upsert, 1, key.AsSpan());
        raw.sqlite3_bind_text16(_upsert, 2, value.AsSpan());
        var rc = raw.sqlite3_step(_upsert);
        raw.sqlite3_reset(_upsert);
        if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _direct.Handle);
    }

    private string? DirectGet(string key, string defaultValue)
    {
        raw.sqlite3_bind_text16(_select, 1, key.AsSpan());
        try
        {
            var rc = raw.sqlite3_step(_select);
            if (rc == raw.SQLITE_DONE) return defaultValue;
            if (rc != raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, _direct.Handle);
            return raw.sqlite3_column_type(_select, 0) == raw.SQLITE_TEXT ? Encoding.UTF8.GetString(raw.sqlite3_column_blob(_select, 0)) : null;
        }
        finally
        {
            raw.sqlite3_reset(_select);
        }
    }

    private sqlite3_stmt Prepare(string sql)
    {
        var rc = raw.sqlite3_prepare_v3(_direct.Handle, Encoding.UTF8.GetBytes(sql), 0x01, out var stmt);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _direct.Handle);
        return stmt;
    }

    private void Exec(string sql)
    {
        using var cmd = _direct.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
