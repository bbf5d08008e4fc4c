using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Curbside.Engine.Storage;

/// <summary>
/// The store's write statements, prepared once per connection and stepped straight on SQLite's own handle: a save
/// binds keys and texts from the strings it holds, so writing a row allocates nothing. Errors come back as the
/// same <see cref="SqliteException"/> the connection's own commands raise. Finalised before the connection closes.
/// </summary>
internal sealed class PreferenceWriter : IDisposable
{
    private const int SqliteOk = 0;
    private const int SqliteDone = 101;

    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _begin;
    private readonly sqlite3_stmt _commit;
    private readonly sqlite3_stmt _rollback;
    private readonly sqlite3_stmt _upsert;
    private readonly sqlite3_stmt _delete;
    private readonly sqlite3_stmt _clear;

    public PreferenceWriter(SqliteConnection connection)
    {
        _db = connection.Handle ?? throw new InvalidOperationException("The connection is not open.");
        _begin = Prepare("BEGIN IMMEDIATE");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
        _upsert = Prepare("INSERT INTO prefs (key, kind, value) VALUES (?1, ?2, ?3) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        _delete = Prepare("DELETE FROM prefs WHERE key = ?1");
        _clear = Prepare("DELETE FROM prefs");
    }

    public void Begin() => Step(_begin);

    public void Commit() => Step(_commit);

    /// <summary>Undoes an open transaction after a failed write; quiet when none is open.</summary>
    public void Rollback()
    {
        if (raw.sqlite3_get_autocommit(_db) == 0)
        {
            raw.sqlite3_step(_rollback);
            raw.sqlite3_reset(_rollback);
        }
    }

    public void Clear() => Step(_clear);

    public void Upsert(string key, long kind, long number)
    {
        BindText(_upsert, 1, key);
        Check(raw.sqlite3_bind_int64(_upsert, 2, kind));
        Check(raw.sqlite3_bind_int64(_upsert, 3, number));
        Step(_upsert);
    }

    public void Upsert(string key, long kind, ReadOnlySpan<char> text)
    {
        BindText(_upsert, 1, key);
        Check(raw.sqlite3_bind_int64(_upsert, 2, kind));
        BindText(_upsert, 3, text);
        Step(_upsert);
    }

    public void Delete(string key)
    {
        BindText(_delete, 1, key);
        Step(_delete);
    }

    public void Dispose()
    {
        _begin.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
        _upsert.Dispose();
        _delete.Dispose();
        _clear.Dispose();
    }

    private sqlite3_stmt Prepare(string sql)
    {
        Check(raw.sqlite3_prepare_v2(_db, sql, out sqlite3_stmt statement));
        return statement;
    }

    // An empty span would bind SQL NULL (no text pointer at all): the empty text goes through the string form.
    private void BindText(sqlite3_stmt statement, int index, ReadOnlySpan<char> text) =>
        Check(text.Length == 0 ? raw.sqlite3_bind_text(statement, index, string.Empty) : raw.sqlite3_bind_text16(statement, index, text));

    private void Step(sqlite3_stmt statement)
    {
        int result = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        if (result != SqliteDone)
        {
            SqliteException.ThrowExceptionForRC(result, _db);
        }
    }

    private void Check(int result)
    {
        if (result != SqliteOk)
        {
            SqliteException.ThrowExceptionForRC(result, _db);
        }
    }
}
