using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace HostKit.Storage;

/// <summary>
/// One statement of the store, compiled once on the store's connection and run many times: bind the text
/// parameters, step, read, reset. Errors come out as <see cref="SqliteException"/> with SQLite's message.
/// </summary>
/// <remarks>
/// The store calls this on every read and write, so it talks to SQLite's C interface directly: texts are bound
/// from the string's own characters (no copy, NUL characters kept) and a value is read once, by its length.
/// A statement is reset after every run, so it never holds a read transaction between calls.
/// </remarks>
internal sealed class StoreStatement : IDisposable
{
    // SQLITE_PREPARE_PERSISTENT: the statement lives long, so SQLite keeps it out of its short-term lookaside memory.
    private const uint PreparePersistent = 0x01;

    private readonly sqlite3 _db;
    private sqlite3_stmt? _stmt;

    public StoreStatement(sqlite3 db, string sql)
    {
        _db = db;
        // The whole text with its length: a NUL inside a quoted table name reaches SQLite's parser, which rejects
        // it, instead of cutting the statement short.
        var rc = raw.sqlite3_prepare_v3(db, Encoding.UTF8.GetBytes(sql), PreparePersistent, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            SqliteException.ThrowExceptionForRC(rc, db);
        }
        _stmt = stmt;
    }

    /// <summary>Runs the statement with its parameters in order (null binds NULL); the number of rows it changed.</summary>
    public int Run(string? first = null, string? second = null)
    {
        var stmt = Bound(first, second);
        try
        {
            Check(raw.sqlite3_step(stmt), raw.SQLITE_DONE);
            return raw.sqlite3_changes(_db);
        }
        finally
        {
            raw.sqlite3_reset(stmt);
        }
    }

    /// <summary>True when the statement, run with <paramref name="key"/>, gives a row.</summary>
    public bool HasRow(string key)
    {
        var stmt = Bound(key, null);
        try
        {
            var rc = raw.sqlite3_step(stmt);
            if (rc == raw.SQLITE_ROW) return true;
            Check(rc, raw.SQLITE_DONE);
            return false;
        }
        finally
        {
            raw.sqlite3_reset(stmt);
        }
    }

    /// <summary>
    /// Runs the statement with <paramref name="key"/> and reads the first column of its first row:
    /// <see cref="StoredText.Absent"/> without a row, <see cref="StoredText.NotText"/> when the column holds no
    /// text (NULL, a number, a blob), else the text in <paramref name="text"/>.
    /// </summary>
    public StoredText ReadText(string key, out string? text)
    {
        text = null;
        var stmt = Bound(key, null);
        try
        {
            var rc = raw.sqlite3_step(stmt);
            if (rc != raw.SQLITE_ROW)
            {
                Check(rc, raw.SQLITE_DONE);
                return StoredText.Absent;
            }
            if (raw.sqlite3_column_type(stmt, 0) != raw.SQLITE_TEXT) return StoredText.NotText;
            // For a text column the blob form is its UTF-8 bytes with their length, so NULs inside stay.
            text = Encoding.UTF8.GetString(raw.sqlite3_column_blob(stmt, 0));
            return StoredText.Text;
        }
        finally
        {
            raw.sqlite3_reset(stmt);
        }
    }

    public void Dispose()
    {
        var stmt = _stmt;
        _stmt = null;
        stmt?.Dispose();
    }

    private sqlite3_stmt Bound(string? first, string? second)
    {
        var stmt = _stmt ?? throw new ObjectDisposedException(nameof(StoreStatement));
        var count = raw.sqlite3_bind_parameter_count(stmt);
        if (count >= 1) Bind(stmt, 1, first);
        if (count >= 2) Bind(stmt, 2, second);
        return stmt;
    }

    private void Bind(sqlite3_stmt stmt, int index, string? value)
    {
        var rc = value is null ? raw.sqlite3_bind_null(stmt, index) : raw.sqlite3_bind_text16(stmt, index, value.AsSpan());
        Check(rc, raw.SQLITE_OK);
    }

    private void Check(int rc, int expected)
    {
        if (rc != expected) SqliteException.ThrowExceptionForRC(rc, _db);
    }
}

/// <summary>What a read found under a key.</summary>
internal enum StoredText
{
    Absent,
    NotText,
    Text,
}
