namespace Stackfire.Platform.Storage;

/// <summary>What the host calls its saved data: the data folder's name and the words of the store's errors,
/// which the player reads. The engine layer names no application of its own.</summary>
/// <param name="ApplicationName">Shown in errors ("… is not a NAME preference store"); null for none.</param>
/// <param name="FolderName">The data folder's name under the user's data home.</param>
/// <param name="OtherFolderHint">How the player picks another folder, ending an error (e.g. "pass --folder DIR").</param>
public sealed record StoreIdentity(string? ApplicationName, string FolderName, string OtherFolderHint)
{
    /// <summary>For tools and tests that name no application.</summary>
    public static StoreIdentity Unnamed { get; } = new(null, "app-data", "choose another data folder");

    internal string StoreWords => ApplicationName is null ? "preference store" : ApplicationName + " preference store";
}
