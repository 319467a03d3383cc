namespace Stackfire.Platform.Storage;

/// <summary>The preference store file could not be opened, read or written.</summary>
public sealed class PreferenceStoreException : Exception
{
    public PreferenceStoreException(string filePath, string message, Exception? inner = null)
        : base(message, inner)
    {
        FilePath = filePath;
    }

    /// <summary>The store file (or data folder) the error is about.</summary>
    public string FilePath { get; }
}
