using System.Diagnostics;
using Stackfire.Platform.Input;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// Plays a recording into a run: the recorded time steps and input, the recorded connection answers,
/// and checks the events as they come against the recorded ones. The first difference is one warning
/// naming the file and the frame; the replay goes on.
/// </summary>
/// <param name="stopFrames">The replay's own --frames: stop there (short of the end, which is then no success).</param>
/// <param name="stopSeconds">The replay's own --seconds, the same.</param>
public sealed class ReplayTap(Recording recording, double? pace, Action<string> warn, int? stopFrames = null, double? stopSeconds = null) : IRunTap
{
    private Engine? engine;
    private readonly Stopwatch wall = new();
    private InputPlayback? playback;
    private int nextEvent;
    private int nextAnswer;
    private int nextState;
    private double wallTarget;
    private bool disposed;
    private ReplayedRemoteConfig? remote;
    private bool remoteMade;
    private Korvane.Modules.DesktopRewardedModule? videos;
    private int nextVideo;

    /// <summary>The frame of the first difference, or 0 while everything matches.</summary>
    public int DriftFrame { get; private set; }
    public int Played => playback?.Played ?? 0;
    public bool Finished => (playback?.Finished ?? recording.Frames.Count == 0) || StoppedAsAsked;

    /// <summary>The replay's own --frames or --seconds has been reached.</summary>
    public bool StoppedAsAsked =>
        (stopFrames is int n && Played >= n) || (stopSeconds is double s && engine is not null && engine.Time.Time >= s - 1e-4);
    public bool KeepsPace => pace is not null;

    public void Event(string line)
    {
        var frame = Played;
        CheckMissing(frame);
        var events = recording.Events;
        if (nextEvent < events.Count && events[nextEvent] == (frame, line))
        {
            nextEvent++;
            return;
        }
        var expected = nextEvent < events.Count && events[nextEvent].Frame == frame ? $"'{events[nextEvent].Line}'" : "no event";
        Drift(frame, $"the recording has {expected} here, the replay '{line}'");
    }

    public IReachabilityProbe ConnectionCheck(IReachabilityProbe actual) => new Probe(this);

    /// <summary>The flags the recorded run fetched, at the frame they came (null when it fetched none).</summary>
    public Stackfire.Platform.RemoteConfig.IRemoteConfigService? RemoteConfig
    {
        get
        {
            if (!remoteMade) (remote, remoteMade) = (ReplayedRemoteConfig.From(recording), true);
            return remote;
        }
    }

    private NetworkReachability Answer()
    {
        if (nextAnswer < recording.Connection.Count)
        {
            var (frame, value) = recording.Connection[nextAnswer++];
            if (frame != Played) Drift(Played, $"the game checks the connection here; the recording did at frame {frame}");
            return value;
        }
        Drift(Played, "the game checks the connection more often than the recording did");
        return recording.Connection.Count > 0 ? recording.Connection[^1].Value : NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>The recording says how each video ended: the replay's never end by themselves.</summary>
    public bool AnswersVideos => recording.Videos is not null && recording.Header.Ads is null or Korvane.Modules.RewardedStandInMode.Manual;

    public float? AdVideoSeconds => AnswersVideos ? float.PositiveInfinity : null;

    public void Started() => wall.Start();

    public void Attach(Engine engine)
    {
        this.engine = engine;
        playback = new InputPlayback(engine.InputDriver, engine, recording.Frames);
        engine.InputDriver = new StateCheck(playback, this, engine);
        if (AnswersVideos) videos = engine.Services.Find<Stackfire.Game.Core.GameContext>()?.Rewarded;
    }

    /// <summary>Ends the videos the recorded run's ended at this point: as frame <see cref="Played"/> began
    /// (<paramref name="atFrameStart"/>), or after it.</summary>
    private void AnswerVideos(bool atFrameStart)
    {
        if (videos is null) return;
        var answers = recording.Videos!;
        var frame = Played;
        static int Point(int frame, bool atStart) => 2 * frame + (atStart ? 0 : 1);
        var now = Point(frame, atFrameStart);
        while (nextVideo < answers.Count && Point(answers[nextVideo].Frame, answers[nextVideo].AtFrameStart) <= now)
        {
            var a = answers[nextVideo++];
            if (!videos.IsShowing)
            {
                Drift(frame, $"the recorded run's video ended here (earned={a.Earned}), the replay shows none");
                continue;
            }
            if (a.Earned) videos.PlayToEnd();
            else videos.Close();
        }
    }

    /// <summary>At the frames the recording took a physics checksum, the replay's must be the same.</summary>
    private void CheckState(Engine engine)
    {
        var frame = Played;
        if (frame % RecordingFormat.StateEvery != 0 || frame == 0 || frame > recording.Frames.Count) return;
        var states = recording.States;
        while (nextState < states.Count && states[nextState].Frame < frame) nextState++;
        uint? recorded = nextState < states.Count && states[nextState].Frame == frame ? states[nextState].Digest : null;
        uint? now = PhysicsWorld.Find(engine)?.StateDigest();
        if (recorded != now) Drift(frame, "the physics bodies stand elsewhere than in the recorded run");
    }

    public float NextDelta(float measured)
    {
        CheckMissing(Played);
        AnswerVideos(atFrameStart: false);
        var dt = playback?.NextDeltaTime ?? 1f / 60f;
        if (pace is double speed)
        {
            // Hold the wall clock to the recorded one (divided by the speed); a slow frame is not made up for.
            wallTarget += dt / speed;
            var now = wall.Elapsed.TotalSeconds;
            if (wallTarget > now) Thread.Sleep(TimeSpan.FromSeconds(wallTarget - now));
            else wallTarget = now;
        }
        return dt;
    }

    /// <summary>Recorded events of frames before <paramref name="frame"/> that the replay never emitted.</summary>
    private void CheckMissing(int frame)
    {
        if (nextEvent < recording.Events.Count && recording.Events[nextEvent].Frame < frame)
        {
            var (f, line) = recording.Events[nextEvent];
            Drift(f, $"the recording has '{line}' here, the replay no event");
            // Resynchronise on the replay's frame so one difference is reported once, not on every frame.
            while (nextEvent < recording.Events.Count && recording.Events[nextEvent].Frame < frame) nextEvent++;
        }
    }

    private void Drift(int frame, string what)
    {
        if (DriftFrame != 0) return;
        DriftFrame = Math.Max(frame, 1);
        warn($"{recording.Path}: the replay drifts at frame {frame}: {what}");
    }

    /// <summary>The last checks, after the engine has quit.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // After a quit the recording holds the quit's own events too; after a cut or the size cap, only whole frames.
        CheckMissing((playback?.Finished ?? recording.Frames.Count == 0) && recording.Complete && !recording.Capped ? int.MaxValue : Played);
        if (playback is { MismatchFrame: > 0 } p && DriftFrame == 0)
            warn($"{recording.Path}: frame {p.MismatchFrame}'s pointer press or release cannot be played by this build's input");
    }

    private sealed class StateCheck(InputPlayback playback, ReplayTap tap, Engine engine) : IInputDriver
    {
        public void Poll(InputState state)
        {
            playback.Poll(state);
            tap.AnswerVideos(atFrameStart: true);
            tap.remote?.Release(tap.Played);
            tap.CheckState(engine);
        }
    }

    private sealed class Probe(ReplayTap tap) : IReachabilityProbe
    {
        public NetworkReachability Check() => tap.Answer();
    }
}
