using System.Diagnostics;
using System.Globalization;
using Stackfire.Platform.Storage;

namespace Stackfire.GameKillProbe;

/// <summary>
/// Passes everything to the real store and numbers its writes: each Set or Delete, and each unit's commit, is
/// one write. With a kill number the process kills itself right after that write has returned (inside a unit: the
/// write is done but not committed). Every write is told on standard error as "write N KIND KEY VALUE" or
/// "commit N", so a counting run lists the level's writes.
/// </summary>
public sealed class KillingStore(IPreferenceStore inner, int killAt, TextWriter log) : IPreferenceStore
{
    private int count;

    public int Count => count;

    public bool HasKey(string key) => inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public IReadOnlyList<StoredEntry> Entries() => inner.Entries();

    public void SetInt(string key, int value)
    {
        inner.SetInt(key, value);
        Written($"int {key} {value.ToString(CultureInfo.InvariantCulture)}");
    }

    public void SetFloat(string key, float value)
    {
        inner.SetFloat(key, value);
        Written($"float {key} {value.ToString("R", CultureInfo.InvariantCulture)}");
    }

    public void SetString(string key, string value)
    {
        inner.SetString(key, value);
        Written($"text {key} {value}");
    }

    public void DeleteKey(string key)
    {
        inner.DeleteKey(key);
        Written($"delete {key} -");
    }

    public void RunInTransaction(Action writes)
    {
        inner.RunInTransaction(writes);
        count++;
        log.WriteLine($"commit {count.ToString(CultureInfo.InvariantCulture)}");
        KillIfDue();
    }

    private void Written(string what)
    {
        count++;
        log.WriteLine($"write {count.ToString(CultureInfo.InvariantCulture)} {what}");
        KillIfDue();
    }

    private void KillIfDue()
    {
        if (count != killAt) return;
        log.WriteLine($"killed at write {count.ToString(CultureInfo.InvariantCulture)}");
        log.Flush();
        Console.Out.Flush();
        Process.GetCurrentProcess().Kill();   // SIGKILL: no quit save, no checkpoint
        Thread.Sleep(Timeout.Infinite);
    }
}
