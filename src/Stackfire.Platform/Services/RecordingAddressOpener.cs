namespace Stackfire.Platform.Services;

/// <summary>Keeps the addresses the game asked to open instead of starting a browser; for tests.</summary>
public sealed class RecordingAddressOpener : IAddressOpener
{
    private readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    public void Open(string address) => opened.Add(address);
}
