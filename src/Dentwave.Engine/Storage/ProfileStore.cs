using System.Globalization;
using Dentwave.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Dentwave.Engine.Storage;

public enum ProfileValueKind { Int, Float, Text }

/// <summary>
/// The player's persistent key-value store: a text key maps to a 32-bit int, a 32-bit float or a text,
/// kept in one SQLite file. Keys are never deleted. Every write is committed (and synced to disk) before it
/// returns; writes inside <see cref="InTransaction"/> are committed together when it returns.
/// Not thread-safe: the game uses it from its main loop only.
/// </summary>
/// <remarks>
/// <para>Absent keys read 0, 0f or "". A key holds the kind of its last write; reading it as another kind converts:</para>
/// <list type="bullet">
/// <item>int read as float: the nearest float (exact up to 2^24).</item>
/// <item>float read as int: the nearest whole number, halves to the even neighbour, clamped to the int range; NaN reads 0.</item>
/// <item>text read as int or float: parsed as a number in the invariant culture ("-12", "3.5", "1e3", white space around
/// allowed), then converted as above; text that is not a number reads 0.</item>
/// <item>int or float read as text: the invariant-culture decimal form, shortest that reads back exactly ("800", "0.02").</item>
/// </list>
/// <para>Failures never throw into the game: a damaged file is moved aside and a fresh profile starts, a folder that
/// cannot be written gives an in-memory profile, and a write that fails later is logged (see <see cref="RecoveryMessage"/>).</para>
/// </remarks>
public sealed class ProfileStore : IDisposable
{
    const string KindInt = "int", KindFloat = "float", KindText = "text";
    const int FormatVersion = 1;

    readonly SqliteConnection connection;
    readonly SqliteCommand readCommand, writeCommand, hasCommand;
    readonly SqliteParameter readKey, writeKey, writeKind, writeValue, hasKey;
    SqliteTransaction? transaction;

    public string Path { get; }

    /// <summary>True when nothing reaches a file: a store for tests, or the fallback for a folder that cannot be written.</summary>
    public bool IsInMemory { get; }

    /// <summary>Set when the profile could not be opened as it was (moved aside, or not writable); also logged.
    /// The boot screen shows it to the player.</summary>
    public string? RecoveryMessage { get; }

    public static string DefaultPath => System.IO.Path.Combine(DataFolder.Path, "profile.db");

    ProfileStore(string path, SqliteConnection connection, bool inMemory, string? recoveryMessage)
    {
        Path = path;
        this.connection = connection;
        IsInMemory = inMemory;
        RecoveryMessage = recoveryMessage;

        readCommand = connection.CreateCommand();
        readCommand.CommandText = "SELECT kind, value FROM profile WHERE key = $key";
        readKey = readCommand.Parameters.Add("$key", SqliteType.Text);

        hasCommand = connection.CreateCommand();
        hasCommand.CommandText = "SELECT 1 FROM profile WHERE key = $key";
        hasKey = hasCommand.Parameters.Add("$key", SqliteType.Text);

        writeCommand = connection.CreateCommand();
        writeCommand.CommandText =
            "INSERT INTO profile (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        writeKey = writeCommand.Parameters.Add("$key", SqliteType.Text);
        writeKind = writeCommand.Parameters.Add("$kind", SqliteType.Text);
        writeValue = writeCommand.Parameters.Add("$value", SqliteType.Blob);
    }

    /// <summary>Opens the profile at <paramref name="path"/>, creating its folders and file as needed. Never throws for
    /// a damaged file or an unwritable folder: see <see cref="RecoveryMessage"/>.</summary>
    public static ProfileStore Open(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unwritable(full, $"its folder cannot be created: {e.Message}");
        }

        var (store, problem, damaged) = TryOpenFile(full, null);
        if (store != null) return store;
        if (!damaged) return Unwritable(full, problem);

        string aside;
        try
        {
            aside = MoveAside(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return InMemoryWithMessage(full,
                $"Profile {full} is damaged ({problem}) and could not be moved aside ({e.Message}); " +
                "playing with a blank profile that will not be saved.", null);
        }

        var message = $"Profile {full} was damaged ({problem}); it was kept as {aside} and a fresh profile was started.";
        var (fresh, again, _) = TryOpenFile(full, message);
        if (fresh != null)
        {
            Log.Error(message);
            return fresh;
        }
        return InMemoryWithMessage(full, message + $" The fresh profile cannot be written either ({again}); progress will not be saved.", null);
    }

    /// <summary>A profile that lives only as long as the store: for tests and tools.</summary>
    public static ProfileStore OpenInMemory() => NewInMemory(":memory:", null, null);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Guard(() =>
        {
            hasKey.Value = key;
            return hasCommand.ExecuteScalar() != null;
        }, false, key, "read");
    }

    public int GetInt(string key) => Read(key, 0, ToInt);
    public float GetFloat(string key) => Read(key, 0f, ToFloat);
    public string GetString(string key) => Read(key, "", ToText);

    public void SetInt(string key, int value) => Write(key, KindInt, (long)value);
    // SQLite has no NaN: it is stored as NULL under the float kind and reads back as NaN.
    public void SetFloat(string key, float value) => Write(key, KindFloat, float.IsNaN(value) ? DBNull.Value : (double)value);
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, KindText, value);
    }

    /// <summary>
    /// Runs <paramref name="write"/> and commits every Set it makes as one: after a crash either all of them are in the
    /// profile or none is (a purchase never spends the money without recording the item). Also the cheap way to write
    /// many keys at once, since the disk is synced once. Reads inside see the writes made so far. Nested calls join the
    /// outer one. An exception thrown by <paramref name="write"/> rolls everything back and is rethrown.
    /// </summary>
    /// <returns>False when the store failed to save (logged); nothing of <paramref name="write"/> is then stored.</returns>
    public bool InTransaction(Action write)
    {
        ArgumentNullException.ThrowIfNull(write);
        if (transaction != null)
        {
            write();
            return true;
        }

        try
        {
            transaction = connection.BeginTransaction(deferred: false);
        }
        catch (SqliteException e)
        {
            Log.Error($"Profile {Path}: could not start saving: {e.Message}");
            return false;
        }
        SetTransaction(transaction);
        try
        {
            write();
            transaction.Commit();
            return true;
        }
        catch (SqliteException e)
        {
            Log.Error($"Profile {Path}: changes not saved, nothing of them was kept: {e.Message}");
            TryRollback();
            return false;
        }
        catch
        {
            TryRollback();
            throw;
        }
        finally
        {
            transaction.Dispose();
            transaction = null;
            SetTransaction(null);
        }
    }

    /// <summary>Every key with its kind and its value as text (as <see cref="GetString"/> gives it), sorted by key (ordinal).</summary>
    public IReadOnlyList<(string Key, ProfileValueKind Kind, string Value)> Dump()
    {
        return Guard(() =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "SELECT key, kind, value FROM profile";
            var rows = new List<(string Key, ProfileValueKind Kind, string Value)>();
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var kind = reader.GetString(1);
                var value = reader.IsDBNull(2) ? null : reader.GetValue(2);
                rows.Add((reader.GetString(0), KindOf(kind), ToText(kind, value)));
            }
            rows.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            return (IReadOnlyList<(string, ProfileValueKind, string)>)rows;
        }, Array.Empty<(string, ProfileValueKind, string)>(), "(all keys)", "read");
    }

    public void Dispose()
    {
        readCommand.Dispose();
        writeCommand.Dispose();
        hasCommand.Dispose();
        connection.Dispose();
    }

    T Read<T>(string key, T absent, Func<string, object?, T> convert)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Guard(() =>
        {
            readKey.Value = key;
            using var reader = readCommand.ExecuteReader();
            if (!reader.Read()) return absent;
            return convert(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetValue(1));
        }, absent, key, "read");
    }

    void Write(string key, string kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        writeKey.Value = key;
        writeKind.Value = kind;
        writeValue.SqliteType = kind == KindInt ? SqliteType.Integer : kind == KindFloat ? SqliteType.Real : SqliteType.Text;
        writeValue.Value = value;
        if (transaction != null)
        {
            // Inside a transaction a failure must abort the whole of it, so it is not swallowed here.
            writeCommand.ExecuteNonQuery();
            return;
        }
        Guard(() => writeCommand.ExecuteNonQuery(), 0, key, "saved");
    }

    T Guard<T>(Func<T> action, T fallback, string key, string what)
    {
        try
        {
            return action();
        }
        catch (SqliteException e)
        {
            Log.Error($"Profile {Path}: key \"{key}\" could not be {what}: {e.Message}");
            return fallback;
        }
    }

    void SetTransaction(SqliteTransaction? t)
    {
        readCommand.Transaction = t;
        writeCommand.Transaction = t;
        hasCommand.Transaction = t;
    }

    void TryRollback()
    {
        try { transaction?.Rollback(); }
        catch (SqliteException e) { Log.Error($"Profile {Path}: rollback failed: {e.Message}"); }
    }

    // ---- conversions between kinds (the rule is in the class remarks) ----

    static ProfileValueKind KindOf(string kind) => kind switch
    {
        KindInt => ProfileValueKind.Int,
        KindFloat => ProfileValueKind.Float,
        _ => ProfileValueKind.Text,
    };

    static int ToInt(string kind, object? value) => value switch
    {
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        double d => RoundToInt(d),
        string s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? RoundToInt(d) : 0,
        _ => 0,
    };

    static float ToFloat(string kind, object? value) => value switch
    {
        long l => l,
        double d => (float)d,
        string s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f,
        null when kind == KindFloat => float.NaN,
        _ => 0f,
    };

    static string ToText(string kind, object? value) => value switch
    {
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => ((float)d).ToString(CultureInfo.InvariantCulture),
        string s => s,
        null when kind == KindFloat => float.NaN.ToString(CultureInfo.InvariantCulture),
        _ => "",
    };

    static int RoundToInt(double d)
    {
        if (double.IsNaN(d)) return 0;
        var r = Math.Round(d, MidpointRounding.ToEven);
        return r >= int.MaxValue ? int.MaxValue : r <= int.MinValue ? int.MinValue : (int)r;
    }

    // ---- opening, checking and recovering the file ----

    /// <summary>Opens and checks the file. On failure returns why, and whether the file itself is at fault (damaged)
    /// rather than the place it lives in (cannot be written).</summary>
    static (ProfileStore? Store, string Problem, bool Damaged) TryOpenFile(string path, string? recoveryMessage)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // a pooled connection keeps the file open after Dispose
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            connection.Open();
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                connection.Dispose();
                return (null, "the file is read-only", false);
            }
            var check = Execute(connection, "PRAGMA quick_check") as string;
            if (check != "ok")
            {
                connection.Dispose();
                return (null, $"integrity check: {check}", true);
            }
            var problem = PrepareSchema(connection);
            if (problem != null)
            {
                connection.Dispose();
                return (null, problem, true);
            }
            // Only now that the file is known to be ours may it change (WAL mode rewrites the header).
            Execute(connection, "PRAGMA journal_mode = WAL");
            // FULL: each commit is synced to disk, so it survives a crash of the machine, not only of the game.
            Execute(connection, "PRAGMA synchronous = FULL");
            return (new ProfileStore(path, connection, false, recoveryMessage), "", false);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            var damaged = e.SqliteErrorCode is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB;
            return (null, e.Message, damaged);
        }
    }

    /// <summary>Creates the table of a new profile, or checks that an existing file is one; null when all is well.</summary>
    static string? PrepareSchema(SqliteConnection connection)
    {
        var columns = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM pragma_table_info('profile')";
            using var reader = command.ExecuteReader();
            while (reader.Read()) columns.Add(reader.GetString(0));
        }
        if (columns.Count == 0)
        {
            var tables = Convert.ToInt64(Execute(connection, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
            if (tables > 0) return "a database, but not a profile";
            Execute(connection, "CREATE TABLE profile (key TEXT NOT NULL PRIMARY KEY, kind TEXT NOT NULL, value) WITHOUT ROWID");
            Execute(connection, $"PRAGMA user_version = {FormatVersion}");
            return null;
        }
        return columns.SequenceEqual(new[] { "key", "kind", "value" }) ? null : "a database, but not a profile";
    }

    static object? Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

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

    static ProfileStore Unwritable(string path, string problem)
    {
        var message = $"Profile {path} cannot be written ({problem}); progress made in this session will not be saved.";
        return InMemoryWithMessage(path, message, path);
    }

    static ProfileStore InMemoryWithMessage(string path, string message, string? copyFrom)
    {
        Log.Error(message);
        return NewInMemory(path, message, copyFrom);
    }

    static ProfileStore NewInMemory(string path, string? message, string? copyFrom)
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        if (copyFrom != null) CopyReadable(copyFrom, connection);
        if (PrepareSchema(connection) != null)
        {
            // The copied file was not a profile after all: start blank.
            connection.Dispose();
            connection = new SqliteConnection("Data Source=:memory:");
            connection.Open();
            PrepareSchema(connection);
        }
        return new ProfileStore(path, connection, true, message);
    }

    /// <summary>Lets the player keep playing with what a read-only profile holds; best effort.</summary>
    static void CopyReadable(string path, SqliteConnection target)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var source = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            source.Open();
            source.BackupDatabase(target);
        }
        catch (SqliteException e)
        {
            Log.Warn($"Profile {path}: could not read it either: {e.Message}");
        }
    }
}
