namespace Stackfire.Platform.Services;

/// <summary>Where game code finds the application services; the program (or a test) installs its own.</summary>
public static class App
{
    private static IAppServices services = new AppServices();

    public static IAppServices Services => services;

    /// <summary>
    /// Makes these the services everyone sees and switches the developer log to their development
    /// mode. Disposing the result puts the previous services and log switch back.
    /// </summary>
    public static IDisposable Install(IAppServices replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        var restore = new Restore(services, DevLog.Enabled);
        services = replacement;
        DevLog.Enabled = replacement.IsDevelopmentMode;
        return restore;
    }

    private sealed class Restore(IAppServices previous, bool previousLogEnabled) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done)
                return;
            done = true;
            services = previous;
            DevLog.Enabled = previousLogEnabled;
        }
    }
}
