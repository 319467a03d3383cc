namespace Stackfire.Platform.Services;

/// <summary>Opens a web or store address outside the game.</summary>
public interface IAddressOpener
{
    void Open(string address);
}
