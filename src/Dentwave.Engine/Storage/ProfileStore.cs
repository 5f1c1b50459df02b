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
/// <para>Failures never throw into the game: a damaged file is moved aside and a fresh profile starts with the keys
/// that still read, a file or folder that cannot be written gives an in-memory profile (see <see cref="RecoveryMessage"/>),
/// and a write that fails later is logged and raises <see cref="SaveFailed"/>. No call ever waits for a file that
/// another program holds: it fails at once instead.</para>
/// <para>One game at a time: a second <see cref="Open"/> of the same file, from any process, throws
/// <see cref="ProfileInUseException"/> while the first store lives.</para>
/// </remarks>
public sealed partial class ProfileStore : IDisposable
{
    const string KindInt = "int", KindFloat = "float", KindText = "text";

    readonly SqliteConnection connection;
    readonly SqliteStatement readStatement, writeStatement, hasStatement, dumpStatement;
    readonly FileStream? lockFile;
    SqliteStatement? beginStatement, commitStatement, rollbackStatement;
    bool inTransaction;
    readonly List<string> transactionKeys = new();

    public string Path { get; }

    /// <summary>True when nothing reaches a file: a store for tests, or the fallback for a profile that cannot be written.</summary>
    public bool IsInMemory { get; }

    /// <summary>True for a store made by <see cref="OpenReadOnly"/>: every write fails.</summary>
    public bool IsReadOnly { get; }

    /// <summary>Set when the profile could not be opened as it was (moved aside, refused, or not writable); also logged.
    /// The game shows it to the player.</summary>
    public string? RecoveryMessage { get; }

    /// <summary>Why the last save failed, as the file system or SQLite said it; null while every save has worked.</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>Raised after a write could not be saved (already logged), with what was not kept, naming its keys.</summary>
    public event Action<string>? SaveFailed;

    public static string DefaultPath => System.IO.Path.Combine(DataFolder.Path, "profile.db");

    ProfileStore(string path, SqliteConnection connection, bool inMemory, string? recoveryMessage, FileStream? lockFile = null, bool readOnly = false)
    {
        Path = path;
        this.connection = connection;
        this.lockFile = lockFile;
        IsInMemory = inMemory;
        IsReadOnly = readOnly;
        RecoveryMessage = recoveryMessage;
        readStatement = new SqliteStatement(connection, "SELECT kind, value FROM profile WHERE key = ?1");
        hasStatement = new SqliteStatement(connection, "SELECT 1 FROM profile WHERE key = ?1");
        dumpStatement = new SqliteStatement(connection, "SELECT key, kind, value FROM profile");
        writeStatement = new SqliteStatement(connection,
            "INSERT INTO profile (key, kind, value) VALUES (?1, ?2, ?3) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
    }

    /// <summary>A profile that lives only as long as the store: for tests and tools.</summary>
    public static ProfileStore OpenInMemory() => NewInMemory(":memory:", null, []);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Guard(() =>
        {
            try { return hasStatement.Bind(1, key).Step(); }
            finally { hasStatement.Reset(); }
        }, false, key);
    }

    public int GetInt(string key) => Read(key, 0, ToInt);
    public float GetFloat(string key) => Read(key, 0f, ToFloat);
    public string GetString(string key) => Read(key, "", ToText);

    public void SetInt(string key, int value) => Write(key, KindInt, (long)value);
    // SQLite has no NaN: it is stored as NULL under the float kind and reads back as NaN.
    public void SetFloat(string key, float value) => Write(key, KindFloat, float.IsNaN(value) ? null : (double)value);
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
    /// <returns>False when the store failed to save (logged, and <see cref="SaveFailed"/> raised); nothing of
    /// <paramref name="write"/> is then stored.</returns>
    public bool InTransaction(Action write)
    {
        ArgumentNullException.ThrowIfNull(write);
        if (inTransaction)
        {
            write();
            return true;
        }

        try
        {
            (beginStatement ??= new SqliteStatement(connection, "BEGIN IMMEDIATE")).Run();
        }
        catch (SqliteException e)
        {
            Failed($"Profile {Path}: could not start saving", e, Describe([]));
            return false;
        }
        inTransaction = true;
        transactionKeys.Clear();
        try
        {
            write();
            (commitStatement ??= new SqliteStatement(connection, "COMMIT")).Run();
            return true;
        }
        catch (SqliteException e)
        {
            TryRollback();
            Failed($"Profile {Path}: changes not saved, nothing of them was kept", e, Describe(transactionKeys));
            return false;
        }
        catch
        {
            TryRollback();
            throw;
        }
        finally
        {
            inTransaction = false;
        }
    }

    /// <summary>Every key with its kind and its value as text (as <see cref="GetString"/> gives it), sorted by key (ordinal).</summary>
    public IReadOnlyList<(string Key, ProfileValueKind Kind, string Value)> Dump()
    {
        return Guard(() =>
        {
            var rows = new List<(string Key, ProfileValueKind Kind, string Value)>();
            try
            {
                while (dumpStatement.Step())
                {
                    var kind = dumpStatement.Text(1);
                    rows.Add((dumpStatement.Text(0), KindOf(kind), ToText(kind, dumpStatement.Value(2))));
                }
            }
            finally { dumpStatement.Reset(); }
            rows.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            return (IReadOnlyList<(string, ProfileValueKind, string)>)rows;
        }, Array.Empty<(string, ProfileValueKind, string)>(), "(all keys)");
    }

    public void Dispose()
    {
        readStatement.Dispose();
        writeStatement.Dispose();
        hasStatement.Dispose();
        dumpStatement.Dispose();
        beginStatement?.Dispose();
        commitStatement?.Dispose();
        rollbackStatement?.Dispose();
        connection.Dispose();
        // Only once the file is closed may another game have it.
        lockFile?.Dispose();
    }

    T Read<T>(string key, T absent, Func<string, object?, T> convert)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Guard(() =>
        {
            try
            {
                if (!readStatement.Bind(1, key).Step()) return absent;
                return convert(readStatement.Text(0), readStatement.Value(1));
            }
            finally { readStatement.Reset(); }
        }, absent, key);
    }

    void Write(string key, string kind, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        writeStatement.Bind(1, key).Bind(2, kind).Bind(3, value);
        if (inTransaction)
        {
            // Inside a transaction a failure must abort the whole of it, so it is not swallowed here.
            transactionKeys.Add(key);
            writeStatement.Run();
            return;
        }
        try
        {
            writeStatement.Run();
        }
        catch (SqliteException e)
        {
            Failed($"Profile {Path}: key \"{key}\" could not be saved", e, Describe([key]));
        }
    }

    T Guard<T>(Func<T> action, T fallback, string key)
    {
        try
        {
            return action();
        }
        catch (SqliteException e)
        {
            Log.Error($"Profile {Path}: key \"{key}\" could not be read: {e.Message}");
            return fallback;
        }
    }

    void Failed(string message, SqliteException e, string what)
    {
        LastSaveError = e.Message;
        Log.Error($"{message}: {e.Message}");
        SaveFailed?.Invoke(what);
    }

    /// <summary>What was lost, in words: "the change to "menuIndex"", "the changes to "playerMoney", "car2open"".</summary>
    static string Describe(IReadOnlyList<string> keys)
    {
        var distinct = keys.Distinct().ToList();
        if (distinct.Count == 0) return "a group of changes";
        var shown = string.Join(", ", distinct.Take(4).Select(k => $"\"{k}\""));
        if (distinct.Count > 4) shown += $" and {distinct.Count - 4} more";
        return (distinct.Count == 1 ? "the change to " : "the changes to ") + shown;
    }

    void TryRollback()
    {
        // A failed write may have ended the transaction already.
        if (SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) != 0) return;
        try { (rollbackStatement ??= new SqliteStatement(connection, "ROLLBACK")).Run(); }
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
}
