using Stackfire.Platform.RemoteConfig;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// What the remote service gave a recorded run, handed over again at the frame it came then: the flags line of the
/// recording says which values (or none, for a fetch that failed) and when. A fetch that succeeded was taken in one
/// frame before its flags line (activation takes one more); a failed one in the frame of its line.
/// </summary>
internal sealed class ReplayedRemoteConfig : RemoteConfigBase
{
    public const string SettingName = "remote flags";
    public const string FetchedNote = "fetched with ";

    private readonly TaskCompletionSource<FetchResult> answer = new();
    private readonly int releaseFrame;
    private readonly FetchResult result;

    private ReplayedRemoteConfig(int releaseFrame, FetchResult result)
    {
        this.releaseFrame = releaseFrame;
        this.result = result;
    }

    /// <summary>Null unless the recorded run fetched its flags from the service.</summary>
    public static ReplayedRemoteConfig? From(Recording recording)
    {
        if (recording.Header.Settings.Find(s => s.Name == SettingName) is not { } setting || !setting.Value.StartsWith(FetchedNote, StringComparison.Ordinal))
            return null;
        foreach (var (frame, line) in recording.Events)
        {
            var words = line.Split(' ');
            if (words.Length < 3 || words[1] != Stackfire.Game.Core.GameEventNames.Flags) continue;
            var values = new Dictionary<string, string>();
            foreach (var word in words.Skip(3))
                if (word.Split('=', 2) is [var key, var value]) values[key] = value;
            return words[2] == "source=remote"
                ? new ReplayedRemoteConfig(frame - 1, FetchResult.Update(values))
                : new ReplayedRemoteConfig(frame, FetchResult.Failed(FetchFailureReason.Error, "the recorded run's fetch failed"));
        }
        // The recorded run ended before its fetch did: this one never answers either.
        return new ReplayedRemoteConfig(int.MaxValue, FetchResult.Failed(FetchFailureReason.Error, "unanswered"));
    }

    public override Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    protected override Task<FetchResult> FetchFromSourceAsync() => answer.Task;

    /// <summary>Called once a frame with the frame's number, before the frame's main-thread work runs.</summary>
    public void Release(int frame)
    {
        if (frame >= releaseFrame) answer.TrySetResult(result);
    }
}
