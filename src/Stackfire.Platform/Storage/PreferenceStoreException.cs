namespace Stackfire.Platform.Storage;

/// <summary>What went wrong with the preference store, in kinds a player can be told about.</summary>
public enum StoreProblem
{
    Other,
    DiskFull,
    ReadOnly,
    Damaged,
    NotAStore,
    InUse,
    PathTooLong,
}

/// <summary>The preference store file could not be opened, read or written.</summary>
public sealed class PreferenceStoreException : Exception
{
    public PreferenceStoreException(string filePath, string message, Exception? inner = null, StoreProblem problem = StoreProblem.Other)
        : base(message, inner)
    {
        FilePath = filePath;
        Problem = problem;
    }

    /// <summary>The store file (or data folder) the error is about.</summary>
    public string FilePath { get; }

    public StoreProblem Problem { get; }
}
