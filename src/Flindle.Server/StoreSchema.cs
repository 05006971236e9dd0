using System.Data.Common;

namespace Flindle.Server;

/// <summary>The tables both stores keep, as numbered steps: step i takes a database from
/// version i to i + 1. The text is plain SQL that SQLite and PostgreSQL read alike (BIGINT has
/// SQLite's integer affinity), so the two schemas cannot drift apart.</summary>
internal static class StoreSchema
{
    static readonly string[] Steps =
    [
        """
        CREATE TABLE IF NOT EXISTS accounts(
            id TEXT PRIMARY KEY NOT NULL,
            name TEXT NOT NULL,
            created_utc TEXT NOT NULL,
            timeplayed INTEGER,
            level INTEGER,
            ads INTEGER,
            leveltime TEXT,
            repeat INTEGER,
            updated_utc TEXT)
        """,
        """
        CREATE TABLE IF NOT EXISTS ad_daily(
            day TEXT NOT NULL,
            network TEXT NOT NULL,
            unit TEXT NOT NULL,
            shown BIGINT NOT NULL,
            clicked BIGINT NOT NULL,
            PRIMARY KEY(day, network, unit))
        """,
    ];

    public static int Version => Steps.Length;

    /// <summary>How a store keeps its version: SQLite in the file's user_version, PostgreSQL in
    /// a table, read and written under a lock so servers that start together migrate once.</summary>
    internal sealed record Dialect(string[] Prepare, string ReadVersion, Func<int, string> WriteVersion);

    public static readonly Dialect Sqlite = new([], "PRAGMA user_version", v => $"PRAGMA user_version={v}");

    public static readonly Dialect Postgres = new(
        [
            "SELECT pg_advisory_xact_lock(7340513)",
            "CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL)",
        ],
        "SELECT COALESCE(MAX(version), 0) FROM schema_version",
        v => $"DELETE FROM schema_version; INSERT INTO schema_version(version) VALUES ({v})");

    /// <summary>Brings the database up to <see cref="Version"/> in one transaction.</summary>
    /// <exception cref="InvalidDataException">The database was made by a newer server.</exception>
    public static void Migrate(DbConnection c, Dialect d)
    {
        using var tx = c.BeginTransaction();
        void Run(string sql)
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        foreach (var sql in d.Prepare) Run(sql);
        int version;
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = d.ReadVersion;
            version = Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        if (version > Version)
            throw new InvalidDataException($"the database has schema version {version}, newer than this server's {Version}; run a newer server");
        if (version == Version) return;
        foreach (var sql in Steps[version..]) Run(sql);
        Run(d.WriteVersion(Version));
        tx.Commit();
    }
}
