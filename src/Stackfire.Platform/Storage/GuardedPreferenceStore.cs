namespace Stackfire.Platform.Storage;

/// <summary>
/// Wraps a store so a failing write never stops the game: the failure is reported (once per kind of problem) and
/// the game plays on. A failing unit of <see cref="RunInTransaction"/> is rolled back as a whole, then reported.
/// Reads pass straight through.
/// </summary>
public sealed class GuardedPreferenceStore(IPreferenceStore inner) : IPreferenceStore
{
    private readonly HashSet<StoreProblem> reported = new();
    private int depth;

    public IPreferenceStore Inner { get; } = inner ?? throw new ArgumentNullException(nameof(inner));

    /// <summary>Called the first time each kind of problem is met, with its kind and a message for the player.</summary>
    public event Action<StoreProblem, string>? ProblemFound;

    /// <summary>Writes (or whole units) that failed so far.</summary>
    public int FailedWrites { get; private set; }

    /// <summary>The kinds of problem met so far, in the order they were met.</summary>
    public IReadOnlyList<StoreProblem> Problems => problems;
    private readonly List<StoreProblem> problems = new();

    /// <summary>The message of the first failure, for the end-of-run summary.</summary>
    public string? FirstMessage { get; private set; }

    public bool HasKey(string key) => Inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
    public IReadOnlyList<StoredEntry> Entries() => Inner.Entries();

    // Inside a unit (depth > 0) a failure must reach the unit, which then keeps none of its writes.

    public void SetInt(string key, int value)
    {
        try { Inner.SetInt(key, value); }
        catch (PreferenceStoreException e) when (depth == 0) { Report(e); }
    }

    public void SetFloat(string key, float value)
    {
        try { Inner.SetFloat(key, value); }
        catch (PreferenceStoreException e) when (depth == 0) { Report(e); }
    }

    public void SetString(string key, string value)
    {
        try { Inner.SetString(key, value); }
        catch (PreferenceStoreException e) when (depth == 0) { Report(e); }
    }

    public void DeleteKey(string key)
    {
        try { Inner.DeleteKey(key); }
        catch (PreferenceStoreException e) when (depth == 0) { Report(e); }
    }

    public void RunInTransaction(Action writes)
    {
        if (depth > 0)
        {
            writes();
            return;
        }
        depth++;
        try
        {
            Inner.RunInTransaction(writes);
        }
        catch (PreferenceStoreException e)
        {
            Report(e);
        }
        finally
        {
            depth--;
        }
    }

    private void Report(PreferenceStoreException e)
    {
        FailedWrites++;
        FirstMessage ??= e.Message;
        if (!reported.Add(e.Problem)) return;
        problems.Add(e.Problem);
        ProblemFound?.Invoke(e.Problem, e.Message);
    }
}
