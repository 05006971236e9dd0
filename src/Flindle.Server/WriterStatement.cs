using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Flindle.Server;

/// <summary>A prepared statement on the writer's own connection, bound and stepped through
/// SQLite's C interface. Values are always bound parameters, never text in the SQL. A
/// command object costs about three times as much per row (measured: ~7 µs against ~2.3 µs),
/// and the single writer is what bounds the server's write rate.</summary>
internal sealed class WriterStatement : IDisposable
{
    readonly sqlite3 db;
    readonly sqlite3_stmt stmt;

    public WriterStatement(sqlite3 db, string sql)
    {
        this.db = db;
        var rc = raw.sqlite3_prepare_v2(db, sql, out stmt);
        if (rc != raw.SQLITE_OK) throw Error(rc);
    }

    public void Bind(int index, string value) => Check(raw.sqlite3_bind_text(stmt, index, value));

    public void Bind(int index, int value) => Check(raw.sqlite3_bind_int(stmt, index, value));

    /// <summary>Runs the statement to its end and returns the number of rows it changed.</summary>
    public int Run()
    {
        var rc = raw.sqlite3_step(stmt);
        if (rc != raw.SQLITE_DONE)
        {
            var e = Error(rc); // read the message before reset replaces it
            raw.sqlite3_reset(stmt);
            throw e;
        }
        raw.sqlite3_reset(stmt);
        return raw.sqlite3_changes(db);
    }

    /// <summary>Runs a statement whose rows are not needed (a pragma).</summary>
    public void Step()
    {
        int rc;
        while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW) { }
        var e = rc == raw.SQLITE_DONE ? null : Error(rc);
        raw.sqlite3_reset(stmt);
        if (e != null) throw e;
    }

    void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw Error(rc);
    }

    SqliteException Error(int rc) =>
        new(raw.sqlite3_errmsg(db).utf8_to_string(), rc, raw.sqlite3_extended_errcode(db));

    public void Dispose() => stmt.Dispose();
}
