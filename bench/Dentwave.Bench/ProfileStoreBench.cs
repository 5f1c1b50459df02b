/*
 * Times small reads and writes of a profile database in a temporary folder, next to the same
 * upsert sent straight to SQLite. Setup opens one store and two raw connections that differ only
 * in their synchronous setting, and cleanup closes them before deleting the folder. The benchmarks
 * share those connections and a set of fifty keys; the spawn benchmarks instead make up a new car
 * name per call, so the store's file grows as they run.
 */
using BenchmarkDotNet.Attributes;
using Dentwave.Engine.Storage;
using Dentwave.Game.Data;
using Microsoft.Data.Sqlite;

namespace Dentwave.Bench;

/// <summary>
/// The profile store on a real file: single writes (each one synced), ensure-then-read, and the burst of tuning keys
/// a car ensures on its first spawn, which has to fit in a 16 ms frame. The raw SQLite upserts are the baseline:
/// the same statement with the disk synced on every commit (FULL) or only at checkpoints (NORMAL).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser, MedianColumn]
public class ProfileStoreBench
{
    /// <summary>
    /// The first two are loop lengths and also the divisors for OperationsPerInvoke, so the
    /// reported time is per operation. TuningKeys is split over six types and must stay a multiple
    /// of six: 62 would still give only 60 keys.
    /// </summary>
    const int Writes = 1000, Ensures = 500, TuningKeys = 60;

    string folder = "";
    ProfileStore store = null!;
    SqliteConnection rawFull = null!, rawNormal = null!;
    SqliteCommand upsertFull = null!, upsertNormal = null!;
    /// <summary>
    /// Setup writes all of these to the store, so its single writes and ensures meet rows that
    /// already exist.
    /// </summary>
    readonly string[] keys = Enumerable.Range(0, 50).Select(i => $"car{i + 1}open").ToArray();
    /// <summary>
    /// Shared by both spawn benchmarks and never reset: a reused number would find its keys present
    /// and measure reads instead of inserts.
    /// </summary>
    int spawn;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("dentwave-bench-").FullName;
        store = ProfileStore.Open(Path.Combine(folder, "profile.db"));
        foreach (var key in keys) store.SetInt(key, 0);
        (rawFull, upsertFull) = Raw("raw-full.db", "FULL");
        (rawNormal, upsertNormal) = Raw("raw-normal.db", "NORMAL");
    }

    (SqliteConnection, SqliteCommand) Raw(string file, string synchronous)
    {
        // Without pooling, disposing the connection really closes the file, which the folder's
        // deletion in Cleanup relies on.
        var connection = new SqliteConnection($"Data Source={Path.Combine(folder, file)};Pooling=False");
        connection.Open();
        using (var setup = connection.CreateCommand())
        {
            setup.CommandText = $"PRAGMA journal_mode = WAL; PRAGMA synchronous = {synchronous};" +
                                "CREATE TABLE profile (key TEXT NOT NULL PRIMARY KEY, kind TEXT NOT NULL, value) WITHOUT ROWID";
            setup.ExecuteNonQuery();
        }
        var upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO profile VALUES ($k, 'int', $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        // RawWrites fills the parameters by index, so the key must be added before the value.
        upsert.Parameters.Add("$k", SqliteType.Text);
        upsert.Parameters.Add("$v", SqliteType.Integer);
        return (connection, upsert);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        upsertFull.Dispose();
        upsertNormal.Dispose();
        rawFull.Dispose();
        rawNormal.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Writes, Description = "one write (store, synced)")]
    public void SingleWrites()
    {
        // Each key comes round 20 times; key 0 gets 0, 50, up to 950, so successive writes change
        // the stored value.
        for (var i = 0; i < Writes; i++) store.SetInt(keys[i % keys.Length], i);
    }

    [Benchmark(OperationsPerInvoke = Writes, Description = "one write (raw SQLite, FULL)")]
    public void RawWritesFull() => RawWrites(upsertFull);

    [Benchmark(OperationsPerInvoke = Writes, Description = "one write (raw SQLite, NORMAL)")]
    public void RawWritesNormal() => RawWrites(upsertNormal);

    void RawWrites(SqliteCommand upsert)
    {
        // No transaction is open, so each execution commits by itself. The raw tables start empty:
        // the first 50 writes insert, later ones update.
        for (var i = 0; i < Writes; i++)
        {
            upsert.Parameters[0].Value = keys[i % keys.Length];
            upsert.Parameters[1].Value = i;
            upsert.ExecuteNonQuery();
        }
    }

    [Benchmark(OperationsPerInvoke = Ensures, Description = "one ensure-then-read, key present")]
    public int EnsureThenRead()
    {
        var sum = 0;
        for (var i = 0; i < Ensures; i++) sum += store.EnsureInt(keys[i % keys.Length], 0);
        return sum;
    }

    [Benchmark(Description = "first spawn: 60 tuning keys ensured, one commit each")]
    public int FirstSpawnUnbatched() => EnsureTuning($"Car{spawn++}");

    [Benchmark(Description = "first spawn: 60 tuning keys ensured in one transaction")]
    public int FirstSpawnBatched()
    {
        var sum = 0;
        var car = $"Car{spawn++}";
        store.InTransaction(() => sum = EnsureTuning(car));
        return sum;
    }

    // Six tuning types of ten items each; every key absent, as on a car's first spawn.
    int EnsureTuning(string car)
    {
        var sum = 0;
        for (var type = 0; type < 6; type++)
            for (var item = 0; item < TuningKeys / 6; item++)
                sum += store.EnsureInt(ProfileKeys.TuningItemOpen(car, TypeNames[type], item), ProfileDefaults.TuningItemOpen(item));
        return sum;
    }

    /// <summary>
    /// Indexed by the type loop in EnsureTuning, whose bound of six must match this length.
    /// </summary>
    static readonly string[] TypeNames = ["Engine", "Brakes", "Wheels", "Paint", "Spoiler", "Bumper"];
}
