using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tweens;

/// <summary>Advances every live tween once a frame, after the routines (phase 7).
/// Ended tweens go back to a pool, so running tweens allocate nothing.</summary>
public sealed class TweenRunner
{
    /// <summary>Tweens made ahead: a busy moment (a row of obstacles shaking at once) takes them, not new ones.</summary>
    public const int Ready = 256;

    private readonly List<TweenState> active = new(Ready);
    private readonly Stack<TweenState> free = new(Ready);
    private int dead;

    public TweenRunner()
    {
        for (int i = 0; i < Ready; i++) free.Push(new TweenState());
    }

    /// <summary>Tweens that have neither completed nor been killed.</summary>
    public int Count => active.Count - dead;

    internal TweenState Create(TweenKind kind, object target, float duration)
    {
        var s = free.Count > 0 ? free.Pop() : new TweenState();
        s.Reset();
        s.kind = kind;
        s.target = target;
        s.lifeTarget = target as EngineObject;
        s.duration = MathF.Max(0f, duration);
        s.owner = this;
        active.Add(s);
        return s;
    }

    /// <summary>Ends every tween of <paramref name="target"/>; returns how many. Only with
    /// <paramref name="complete"/> do they take their end values and call back.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int count = 0;
        int n = active.Count;   // tweens made by the callbacks below are not this call's business
        for (int i = 0; i < n; i++)
        {
            var s = active[i];
            if (!s.alive || !ReferenceEquals(s.target, target)) continue;
            count++;
            End(s, complete);
        }
        return count;
    }

    public bool IsTweening(object target)
    {
        foreach (var s in active)
            if (s.alive && ReferenceEquals(s.target, target)) return true;
        return false;
    }

    internal static void End(TweenState s, bool complete)
    {
        if (!complete || s.TargetGone)
        {
            s.owner!.Retire(s);
            return;
        }
        if (!s.started) s.Capture();
        s.ApplyEnd();
        s.owner!.Finish(s);
    }

    internal void Advance(float deltaTime)
    {
        int n = active.Count;   // tweens made during this pass first move next frame
        for (int i = 0; i < n; i++)
        {
            var s = active[i];
            if (!s.alive) continue;
            if (s.TargetGone) { Retire(s); continue; }
            bool done;
            try { done = s.Step(deltaTime); }
            catch (Exception e)
            {
                Report(e);
                Retire(s);
                continue;
            }
            if (done) Finish(s);
        }
        Compact();
    }

    private void Finish(TweenState s)
    {
        var callback = s.onComplete;
        Retire(s);
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Report(e); }
    }

    private void Retire(TweenState s)
    {
        if (!s.alive) return;
        s.alive = false;
        s.version++;
        dead++;
    }

    private void Compact()
    {
        if (dead == 0) return;
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var s = active[r];
            if (s.alive) { active[w++] = s; continue; }
            s.Release();
            free.Push(s);
        }
        active.RemoveRange(w, active.Count - w);
        dead = 0;
    }

    private static void Report(Exception e)
    {
        var sink = Engine.HasCurrent ? Engine.Current.ErrorSink : static m => FallbackSink.Write(m);
        sink($"error in tween: {e}");
    }
}
