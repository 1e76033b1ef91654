using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lumen;
using Microsoft.Data.Sqlite;
using SQLiteExtension;

namespace HostKit.Storage.Bench;

/// <summary>
/// The store's SetValue and GetValue next to the very same statements issued directly through
/// Microsoft.Data.Sqlite on an identically configured file (WAL, synchronous NORMAL, no pooling),
/// so the ratio is the store's own overhead.
/// </summary>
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
        foreach (var k in _keys)
        {
            _store.SetValue(Table, k, "initial value");
            DirectSet(k, "initial value");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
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

    private const string Quoted = "\"bench table\"";

    private void DirectSet(string key, string value)
    {
        Create();
        var exists = Count(key) > 0;
        using var cmd = _direct.CreateCommand();
        cmd.CommandText = exists
            ? "UPDATE " + Quoted + " SET value = $value WHERE key = $key"
            : "INSERT INTO " + Quoted + " (key, value) VALUES ($key, $value)";
        cmd.Parameters.Add("$key", SqliteType.Text).Value = key;
        cmd.Parameters.Add("$value", SqliteType.Text).Value = value;
        cmd.ExecuteNonQuery();
    }

    private string? DirectGet(string key, string defaultValue)
    {
        Create();
        Create();
        if (Count(key) == 0) return defaultValue;
        using var cmd = _direct.CreateCommand();
        cmd.CommandText = "SELECT value FROM " + Quoted + " WHERE key = $key";
        cmd.Parameters.Add("$key", SqliteType.Text).Value = key;
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return null;
        var column = reader.GetOrdinal("value");
        return reader.IsDBNull(column) ? null : reader.GetString(column);
    }

    private void Create()
    {
        using var cmd = _direct.CreateCommand();
        cmd.CommandText = "CREATE TABLE IF NOT EXISTS " + Quoted + " (id INTEGER PRIMARY KEY, key TEXT, value TEXT)";
        cmd.ExecuteNonQuery();
    }

    private long Count(string key)
    {
        using var cmd = _direct.CreateCommand();
        cmd.CommandText = "SELECT COUNT(id) AS c FROM " + Quoted + " WHERE key = $key";
        cmd.Parameters.Add("$key", SqliteType.Text).Value = key;
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? reader.GetInt64(reader.GetOrdinal("c")) : 0;
    }

    private void Exec(string sql)
    {
        using var cmd = _direct.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
