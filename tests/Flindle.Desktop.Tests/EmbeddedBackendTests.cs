/*
 * Exercises how the built-in server starts on database files that are damaged, whole or locked by
 * another connection. Valid is built once by a real server start and then filled with accounts;
 * tests write its bytes, altered or not, under a temporary folder. ServesAnAccount starts the
 * backend there, posts one account and stops it again, after which the test looks at the files,
 * row counts and log lines left behind. The random test at the end spreads damage over the file
 * and reports its totals through FaultRun.
 */
using CsCheck;
using Flindle.Desktop;
using Flindle.Engine;
using Flindle.Server;
using Microsoft.Data.Sqlite;

namespace Flindle.Desktop.Tests;

public sealed class EmbeddedBackendTests : IDisposable
{
    const int Accounts = 300;
    /// <summary>
    /// xUnit builds a new instance for each test case, so every row of the theory gets an empty
    /// folder and SetAside sees only that case's files.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("flindle-backend-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A database as the game's backend leaves it, with some accounts in it.</summary>
    static readonly Lazy<byte[]> Valid = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("flindle-backend-made-").FullName;
        try
        {
            var path = Path.Combine(folder, ServerOptions.DefaultDatabaseFileName);
            // No file exists at this path yet, so the server creates the schema itself and the
            // tests need no copy of it.
            var server = EmbeddedBackend.StartOn(path).Result ?? throw new InvalidOperationException("no server on a fresh file");
            server.DisposeAsync().AsTask().Wait();
            using (var c = Open(path))
            {
                // One transaction around the inserts; otherwise each row would be its own commit
                // to disk.
                Sql(c, "BEGIN");
                for (var i = 0; i < Accounts; i++)
                    Sql(c, $"INSERT INTO accounts(id, name, created_utc) VALUES ('{i:x32}', 'player {i}', '2026-01-01T00:00:00Z')");
                Sql(c, "COMMIT");
            }
            // Read after the connection is closed: only this one file is copied, so rows still
            // waiting in a side journal would be lost.
            return File.ReadAllBytes(path);
        }
        finally { Directory.Delete(folder, recursive: true); }
    });

    static SqliteConnection Open(string path)
    {
        // A pooled connection would keep the file open after Dispose, which can hold up a later
        // start or the deletion of the folder.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    static object? Sql(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static long AccountCount(string path)
    {
        using var c = Open(path);
        return (long)Sql(c, "SELECT count(*) FROM accounts")!;
    }

    /// <summary>Starts the backend on the file and makes one account through it.</summary>
    static async Task<bool> ServesAnAccount(string path)
    {
        var server = await EmbeddedBackend.StartOn(path);
        if (server == null) return false;
        // The server is stopped before the result is returned, so callers can open or read the
        // database file straight away.
        await using (server)
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            using var reply = await http.PostAsync("createaccount.php", new FormUrlEncodedContent([new("name", "tester")]));
            return reply.IsSuccessStatusCode;
        }
    }

    string[] SetAside() => Directory.GetFiles(dir, "*.corrupt-*").Select(Path.GetFileName).ToArray()!;

    /// <summary>
    /// Each name must have a case in Damage, which ignores unknown ones: no file would be written
    /// and the test would fail on reading it.
    /// </summary>
    public static TheoryData<string> Damages => new() { "noise", "bad header", "truncated", "malformed schema", "unsupported format", "tables not the server's" };

    /// <summary>The valid database with the accounts table's schema text rewritten by an SQL expression.</summary>
    static void WithSchemaText(string path, string sql)
    {
        File.WriteAllBytes(path, Valid.Value);
        using var c = Open(path);
        Sql(c, "PRAGMA writable_schema=ON");
        // The argument is an SQL expression, not plain text: a quoted literal replaces the schema
        // text, while replace(sql, ...) edits the present one.
        Sql(c, $"UPDATE sqlite_schema SET sql = {sql} WHERE name = 'accounts'");
    }

    static void Damage(string path, string how)
    {
        switch (how)
        {
            case "noise":
                // The fixed seed gives the same 8192 bytes on every run.
                File.WriteAllBytes(path, new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 8192));
                break;
            case "truncated":
                File.WriteAllBytes(path, Valid.Value[..(Valid.Value.Length / 2)]);
                break;
            case "malformed schema":
                WithSchemaText(path, "'CREATE TABLE accounts('");
                break;
            case "tables not the server's":
                // a schema text that still parses but names other columns
                WithSchemaText(path, "replace(sql, 'leveltime', 'leveltim3')");
                break;
            case "unsupported format":
                // a schema format number no SQLite knows
                var header = Valid.Value.ToArray();
                // Bytes 44 to 47 of an SQLite header hold the schema format, 1 to 4 in known
                // files; this makes it 0x75757575.
                header.AsSpan(44, 4).Fill(0x75);
                File.WriteAllBytes(path, header);
                break;
            case "bad header":
                // Works on a copy because Valid's array is shared by all tests. Only the digit of
                // the 16-byte signature changes, from 3 to 2.
                var bytes = Valid.Value.ToArray();
                "SQLite format 2\0"u8.CopyTo(bytes);
                File.WriteAllBytes(path, bytes);
                break;
        }
    }

    [Theory, MemberData(nameof(Damages))]
    public async Task A_damaged_database_is_set_aside_and_a_fresh_one_serves(string how)
    {
        var path = Path.Combine(dir, ServerOptions.DefaultDatabaseFileName);
        Damage(path, how);
        var damaged = File.ReadAllBytes(path);
        // The log is static, so old lines are dropped to let the single-match check below count
        // this start alone.
        Log.ClearTail();

        Assert.True(await ServesAnAccount(path), "the backend stayed off");

        var aside = Assert.Single(SetAside());
        // a file that opens may have been touched by the start that found it wanting; its rows stay
        if (how == "tables not the server's") Assert.Equal(Accounts, AccountCount(Path.Combine(dir, aside)));
        else Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(dir, aside)));
        Assert.Single(Log.Lines, l => l.StartsWith($"backend: the database {ServerOptions.DefaultDatabaseFileName} is damaged (", StringComparison.Ordinal)
            && l.EndsWith($"); kept as {aside}, starting a fresh one", StringComparison.Ordinal));
        // Just the account posted above; old rows carried over would give 301.
        Assert.Equal(1, AccountCount(path));
        // the next start finds the fresh file whole
        Assert.True(await ServesAnAccount(path));
        Assert.Single(SetAside());
    }

    [Fact]
    public async Task A_whole_database_is_kept_with_its_accounts()
    {
        var path = Path.Combine(dir, ServerOptions.DefaultDatabaseFileName);
        File.WriteAllBytes(path, Valid.Value);
        Assert.True(await ServesAnAccount(path));
        Assert.Empty(SetAside());
        Assert.Equal(Accounts + 1, AccountCount(path));
    }

    [Fact]
    public async Task A_database_another_program_holds_locked_is_left_alone()
    {
        var path = Path.Combine(dir, ServerOptions.DefaultDatabaseFileName);
        File.WriteAllBytes(path, Valid.Value);
        using (var holder = Open(path))
        {
            // In write-ahead mode BEGIN EXCLUSIVE alone still admits readers; this locking mode
            // keeps them out too.
            Sql(holder, "PRAGMA locking_mode=EXCLUSIVE");
            Sql(holder, "BEGIN EXCLUSIVE");
            Sql(holder, "UPDATE accounts SET name = 'held' WHERE rowid = 1");
            Log.ClearTail();

            // A lock is no sign of damage, so the backend must stay off rather than move the file
            // away.
            Assert.Null(await EmbeddedBackend.StartOn(path));

            Assert.Contains("backend: the database is locked by another program; the built-in server stays off", Log.Lines);
            Sql(holder, "COMMIT");
        }
        Assert.Empty(SetAside());
        Assert.Equal(Accounts, AccountCount(path));
    }

    [Fact, Trait("Category", "Fault")]
    public void A_database_damaged_anywhere_never_keeps_the_backend_off()
    {
        var cases = FaultRun.Size(bounded: 24, full: 1000);
        // Plain increments suffice because Sample runs with threads: 1.
        int failures = 0, setAside = 0;
        string detail = "";
        var pages = Valid.Value.Length / 1024;
        // a cut at some length, or a run of bytes overwritten somewhere
        var damages = Gen.Select(Gen.Bool, Gen.Int[0, Valid.Value.Length - 1], Gen.Int[1, 512], Gen.Byte);
        try
        {
            // Returning false marks the case as failed; CsCheck then looks for a smaller one and
            // throws with the text from print.
            damages.Sample((cut, at, length, fill) =>
            {
                var path = Path.Combine(dir, $"case-{Guid.NewGuid():N}", ServerOptions.DefaultDatabaseFileName);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var bytes = Valid.Value.ToArray();
                // A cut at 0 leaves an empty file, which must be served too. An overwrite is
                // clamped to the end: starting at the last byte, it changes at most one.
                if (cut) bytes = bytes[..at];
                else bytes.AsSpan(at, Math.Min(length, bytes.Length - at)).Fill(fill);
                File.WriteAllBytes(path, bytes);
                var served = ServesAnAccount(path).Result;
                if (!served) failures++;
                // Counted but not asserted, since damage can land where the file stays readable.
                if (Directory.GetFiles(Path.GetDirectoryName(path)!, "*.corrupt-*").Length > 0) setAside++;
                return served;
            }, iter: cases, threads: 1,
            print: d => d.Item1 ? $"cut at byte {d.Item2} of {Valid.Value.Length}" : $"{d.Item3} bytes of 0x{d.Item4:x2} at byte {d.Item2} (page {d.Item2 / 1024} of {pages})");
        }
        catch (CsCheckException e)
        {
            detail = e.Message;
            throw;
        }
        finally
        {
            FaultRun.Report("backend databases damaged", cases, failures, detail.Length > 0 ? detail : $"{cases} damaged files of {Valid.Value.Length} bytes, {setAside} set aside, the rest kept as readable");
        }
    }
}
