namespace Stackfire.Platform.Services;

/// <summary>What the game asks of the device and the application around it.</summary>
public interface IAppServices
{
    /// <summary>Checked each time it is read (a network look-up), so read it when needed, not every frame.</summary>
    NetworkReachability InternetReachability { get; }

    /// <summary>The game's application identifier, e.g. for its store page address.</summary>
    string ApplicationIdentifier { get; }

    /// <summary>Development mode (<c>--dev</c>): developer log lines and key shortcuts.</summary>
    bool IsDevelopmentMode { get; }

    /// <summary>Opens a web or store address in the system browser; failures only reach the developer log.</summary>
    void OpenAddress(string address);

    /// <summary>Asks the frame loop to quit at the end of the current frame.</summary>
    void Quit();

    bool IsQuitRequested { get; }

    /// <summary>Raised once, on the first quit request.</summary>
    event Action? QuitRequested;
}
