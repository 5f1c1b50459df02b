using System.Globalization;
using Dentwave.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Dentwave.Engine.Storage;

/// <summary>Thrown by <see cref="ProfileStore.Open"/> while another game (any process) has the same profile open.</summary>
public sealed class ProfileInUseException(string path)
    : IOException($"Profile {path} is in use by another running game; close that one first (one profile is played by one game at a time)")
{
    public string ProfilePath { get; } = path;
}

// Opening, checking and recovering the file. A file is only ever changed once it is known to be a profile of this
// format: a damaged one is moved aside as it is, a newer one is left alone.
public sealed partial class ProfileStore
{
    const int FormatVersion = 1;
    const string TableSql = "CREATE TABLE profile (key TEXT NOT NULL PRIMARY KEY, kind TEXT NOT NULL, value) WITHOUT ROWID";

    enum Verdict { Ours, Fresh, Damaged, Newer, Unknown }

    readonly record struct Row(string Key, string Kind, object? Value);

    /// <summary>Opens the profile at <paramref name="path"/>, creating its folders and file as needed, and holds it
    /// for this game until disposed. Never throws for a damaged file or an unwritable place (see
    /// <see cref="RecoveryMessage"/>); throws <see cref="ProfileInUseException"/> when another game holds it.</summary>
    public static ProfileStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unwritable(full, $"its folder cannot be created: {e.Message}", [], null);
        }

        var held = TakeLock(full);
        try
        {
            return OpenHeld(full, held);
        }
        catch
        {
            held?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens the profile only to read it, as tools do: nothing is created, renamed or changed, and no game is kept
    /// from opening it meanwhile. Null, with <paramref name="problem"/> saying why, when the file is missing, damaged
    /// or of a newer format.
    /// </summary>
    public static ProfileStore? OpenReadOnly(string path, out string? problem)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = System.IO.Path.GetFullPath(path);
        problem = null;
        if (!File.Exists(full))
        {
            problem = $"there is no profile at {full}";
            return null;
        }
        SqliteConnection? connection = null;
        try
        {
            connection = OpenUntouched(full);
            var (verdict, why) = Inspect(connection);
            if (verdict is Verdict.Ours or Verdict.Fresh && SchemaIsEmpty(connection))
                problem = $"{full} holds no profile yet";
            else if (verdict is Verdict.Ours)
                return new ProfileStore(full, connection, inMemory: false, null, readOnly: true);
            else
                problem = verdict == Verdict.Newer ? $"Profile {full}: {why}" : $"Profile {full} is damaged ({why})";
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            problem = $"Profile {full} cannot be read: {e.Message}";
        }
        connection?.Dispose();
        return null;
    }

    /// <summary>
    /// A connection that sees the profile as it is and leaves every file beside it as it was. A game that holds the
    /// profile keeps its journal files in use, so reading along is what they are for; a journal left by a killed game
    /// would be rewritten by reading it, so a copy of the file and its journal is read instead.
    /// </summary>
    static SqliteConnection OpenUntouched(string full)
    {
        if (!File.Exists(full + "-wal")) return OpenForReading(full);
        FileStream? shared = null;
        try
        {
            try
            {
                // Held (shared) while copying, so that no game starts writing halfway through the copy.
                shared = new FileStream(full + ".lock", FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            }
            catch (IOException e) when (HeldByAnother(e))
            {
                return OpenForReading(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No lock file: no game has it open.
            }
            var scratch = Directory.CreateTempSubdirectory("dentwave-read-");
            try
            {
                var copy = System.IO.Path.Combine(scratch.FullName, "profile.db");
                File.Copy(full, copy);
                File.Copy(full + "-wal", copy + "-wal");
                var memory = new SqliteConnection("Data Source=:memory:");
                memory.Open();
                using (var source = new SqliteConnection($"Data Source={copy};Pooling=False"))
                {
                    source.Open();
                    source.BackupDatabase(memory);
                }
                Execute(memory, "PRAGMA query_only = ON");
                return memory;
            }
            finally
            {
                try { scratch.Delete(recursive: true); }
                catch (IOException e) { Log.Warn($"could not remove {scratch.FullName}: {e.Message}"); }
            }
        }
        finally
        {
            shared?.Dispose();
        }
    }

    /// <param name="recovered">Set when this opens the fresh file that replaces a damaged one: what happened, and
    /// the keys read from the damaged file to copy in.</param>
    static ProfileStore OpenHeld(string full, FileStream? held, (string Message, List<Row> Rows)? recovered = null)
    {
        // First a look that changes nothing, so that a file that is not ours stays exactly as it was.
        var (verdict, problem) = Look(full);
        if (verdict is Verdict.Newer or Verdict.Damaged) return Refuse(full, verdict, problem, held);

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // a pooled connection keeps the file open after Dispose
            DefaultTimeout = 1, // start-up only: the game's own statements never wait (see SqliteStatement)
        }.ToString());
        string why;
        try
        {
            connection.Open();
            if (verdict == Verdict.Unknown)
            {
                // The look could not judge the file (an unfinished save in its journal, say): judge it now.
                (verdict, problem) = Inspect(connection);
                if (verdict is Verdict.Newer or Verdict.Damaged)
                {
                    connection.Dispose();
                    return Refuse(full, verdict, problem, held);
                }
            }
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new SqliteException("the file is read-only", SQLitePCL.raw.SQLITE_READONLY);
            if (SchemaIsEmpty(connection)) Execute(connection, TableSql);
            Execute(connection, "PRAGMA journal_mode = WAL");
            // FULL: each commit is synced to disk, so it survives a crash of the machine, not only of the game.
            Execute(connection, "PRAGMA synchronous = FULL");
            // A real write now, so that a file that cannot take one (its -wal or -shm left read-only, say) is
            // found at start, not at the first purchase.
            Execute(connection, $"PRAGMA user_version = {FormatVersion}");
            var store = new ProfileStore(full, connection, inMemory: false, recovered?.Message, held);
            if (recovered is { Rows.Count: > 0 } && !store.InTransaction(() => store.Restore(recovered.Value.Rows)))
                Log.Error($"Profile {full}: the keys read from the damaged file could not be copied into the fresh one");
            return store;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            if (IsDamage(e)) return Refuse(full, Verdict.Damaged, e.Message, held);
            why = e.Message;
        }
        if (File.Exists(full + "-wal") || File.Exists(full + "-shm"))
            why += "; check that the -wal and -shm files beside it can be written";
        if (recovered is { } r)
            return InMemoryWithMessage(full, r.Message + $" The fresh profile cannot be written either ({why}); progress will not be saved.", r.Rows, held);
        return Unwritable(full, why, ReadRows(full), held);
    }

    /// <summary>A newer file is left alone and played in memory; a damaged one is recovered.</summary>
    static ProfileStore Refuse(string full, Verdict verdict, string problem, FileStream? held) =>
        verdict == Verdict.Newer
            ? InMemoryWithMessage(full, $"Profile {full}: {problem}. It was left as it is; progress made in this session will not be saved.", ReadRows(full), held)
            : Recover(full, problem, held);

    /// <summary>Judges the file without changing it or creating anything beside it.</summary>
    static (Verdict, string Problem) Look(string full)
    {
        if (!File.Exists(full) || (new FileInfo(full).Length == 0 && !File.Exists(full + "-wal"))) return (Verdict.Fresh, "");
        try
        {
            using var connection = OpenForReading(full);
            return Inspect(connection);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return (Verdict.Damaged, e.Message);
        }
        catch (SqliteException)
        {
            return (Verdict.Unknown, "");
        }
    }

    /// <summary>Version, integrity and schema: a file is ours only with exactly our one table, keyed by "key".</summary>
    static (Verdict, string Problem) Inspect(SqliteConnection connection)
    {
        try
        {
            var version = Convert.ToInt64(Execute(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > FormatVersion)
                return (Verdict.Newer, $"it was saved by a newer version of the game (profile format {version}; this one knows format {FormatVersion})");
            var check = Execute(connection, "PRAGMA quick_check") as string;
            if (check != "ok") return (Verdict.Damaged, $"integrity check: {check}");
            if (SchemaIsEmpty(connection)) return (Verdict.Fresh, "");
            var problem = SchemaProblem(connection);
            return problem == null ? (Verdict.Ours, "") : (Verdict.Damaged, problem);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return (Verdict.Damaged, e.Message);
        }
        catch (SqliteException)
        {
            return (Verdict.Unknown, "");
        }
    }

    static string? SchemaProblem(SqliteConnection connection)
    {
        var objects = new List<(string Type, string Name)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT type, name FROM sqlite_schema";
            using var reader = command.ExecuteReader();
            while (reader.Read()) objects.Add((reader.GetString(0), reader.GetString(1)));
        }
        if (!objects.Contains(("table", "profile")))
        {
            var named = objects.FirstOrDefault(o => o.Name == "profile");
            return named.Type != null ? $"\"profile\" is a {named.Type}, not a table" : "a database, but not a profile";
        }
        var other = objects.FirstOrDefault(o => o != ("table", "profile"));
        if (other.Type != null) return $"it holds the {other.Type} \"{other.Name}\" beside the profile table";

        var columns = new List<(string Name, long Key)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name, pk FROM pragma_table_info('profile') ORDER BY cid";
            using var reader = command.ExecuteReader();
            while (reader.Read()) columns.Add((reader.GetString(0), reader.GetInt64(1)));
        }
        if (!columns.Select(c => c.Name).SequenceEqual(["key", "kind", "value"]))
            return $"its profile table has the columns {string.Join(", ", columns.Select(c => c.Name))}, not key, kind, value";
        if (columns[0].Key != 1 || columns[1].Key != 0 || columns[2].Key != 0)
            return "its profile table is not keyed by \"key\"";
        return null;
    }

    static bool SchemaIsEmpty(SqliteConnection connection) =>
        Convert.ToInt64(Execute(connection, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture) == 0;

    static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB;

    /// <summary>Keeps the damaged file aside, as it is, and starts a fresh profile with every key that still reads.</summary>
    static ProfileStore Recover(string full, string problem, FileStream? held)
    {
        var rows = ReadRows(full);
        string aside;
        try
        {
            aside = MoveAside(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return InMemoryWithMessage(full,
                $"Profile {full} is damaged ({problem}) and could not be moved aside ({e.Message}); " +
                $"playing with {Kept(rows.Count)}, which will not be saved.", rows, held);
        }
        var message = $"Profile {full} was damaged ({problem}); it was kept as {aside} and a fresh profile was started with {Kept(rows.Count)}.";
        var store = OpenHeld(full, held, (message, rows));
        if (!store.IsInMemory) Log.Error(message);
        return store;
    }

    static string Kept(int count) => count switch
    {
        0 => "nothing from it (no key could be read)",
        1 => "the 1 key that could still be read",
        _ => $"the {count} keys that could still be read",
    };

    void Restore(IEnumerable<Row> rows)
    {
        foreach (var row in rows) Write(row.Key, row.Kind, row.Value);
    }

    /// <summary>
    /// Every row of the profile table that still reads, with a kind and a value that fit together. A damaged page
    /// ends a scan, so the table is read from both ends. Only a real table is read: a view could run anything.
    /// </summary>
    static List<Row> ReadRows(string full)
    {
        var rows = new Dictionary<string, Row>(StringComparer.Ordinal);
        if (!File.Exists(full)) return [];
        try
        {
            using var connection = OpenForReading(full);
            if (Convert.ToInt64(Execute(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'profile'"), CultureInfo.InvariantCulture) != 1)
                return [];
            if (!Scan(connection, "SELECT key, kind, value FROM profile", rows))
                Scan(connection, "SELECT key, kind, value FROM profile ORDER BY key DESC", rows);
        }
        catch (SqliteException)
        {
            // Nothing (more) can be read.
        }
        return rows.Values.OrderBy(r => r.Key, StringComparer.Ordinal).ToList();
    }

    /// <summary>Adds the rows it reads that are not there yet; false when the scan broke off.</summary>
    static bool Scan(SqliteConnection connection, string sql, Dictionary<string, Row> into)
    {
        try
        {
            using var scan = new SqliteStatement(connection, sql);
            while (scan.Step())
            {
                if (scan.IsNull(0) || scan.Value(0) is not string key) continue;
                var kind = scan.Value(1) as string;
                var value = scan.Value(2);
                bool fits = kind switch
                {
                    KindInt => value is long,
                    KindFloat => value is double or null,
                    KindText => value is string,
                    _ => false,
                };
                if (fits) into.TryAdd(key, new Row(key, kind!, value));
            }
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>
    /// A connection that reads the file without changing or creating anything. With no journal beside the file
    /// nothing can be pending in one, and an immutable open makes no -wal or -shm either; with a journal (a game
    /// running, or killed) the usual read-only open reads through it.
    /// </summary>
    static SqliteConnection OpenForReading(string full)
    {
        bool journal = File.Exists(full + "-wal") || File.Exists(full + "-journal");
        var source = journal ? full : "file:" + full.Replace("%", "%25").Replace("?", "%3f").Replace("#", "%23") + "?immutable=1";
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = source,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return connection;
    }

    static object? Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Holds the lock file beside the profile for as long as the store lives. The operating system drops it when
    /// the process ends, however it ends, so a killed game never leaves the profile locked.
    /// </summary>
    static FileStream? TakeLock(string full)
    {
        var path = full + ".lock";
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            throw new ProfileInUseException(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                // A lock file we may not write can still be locked.
                return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            }
            catch (IOException again) when (HeldByAnother(again))
            {
                throw new ProfileInUseException(full);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // A place that cannot hold the lock cannot hold the profile either; opening it says so.
                Log.Warn($"Profile {full}: no lock file could be made ({e.Message})");
                return null;
            }
        }
    }

    // Linux EWOULDBLOCK, macOS EWOULDBLOCK, Windows sharing and lock violations.
    static bool HeldByAnother(IOException e) =>
        e.GetType() == typeof(IOException) && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>Renames the damaged file (and its journal files) to a name that says what happened and when.</summary>
    static string MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, aside);
        // A journal left beside a fresh file would be replayed into it.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    static ProfileStore Unwritable(string path, string problem, List<Row> rows, FileStream? held)
    {
        return InMemoryWithMessage(path, $"Profile {path} cannot be written ({problem}); progress made in this session will not be saved.", rows, held);
    }

    /// <summary>Lets the player keep playing with what the profile holds, in memory.</summary>
    static ProfileStore InMemoryWithMessage(string path, string message, List<Row> rows, FileStream? held)
    {
        Log.Error(message);
        return NewInMemory(path, message, rows, held);
    }

    static ProfileStore NewInMemory(string path, string? message, List<Row> rows, FileStream? held = null)
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        Execute(connection, TableSql);
        var store = new ProfileStore(path, connection, inMemory: true, message, held);
        if (rows.Count > 0) store.InTransaction(() => store.Restore(rows));
        return store;
    }
}
