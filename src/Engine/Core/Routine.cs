using System.Collections;

namespace Tidewright.Engine;

/// <summary>What a routine may yield, besides null (one frame), another routine or a nested enumerator.</summary>
public abstract class YieldInstruction
{
    /// <summary>Asked once per frame after the frame moments; true keeps the routine waiting.</summary>
    public abstract bool KeepWaiting { get; }
    internal virtual void Begin() { }
}

/// <summary>
/// Waits N seconds of scaled engine time. The game keeps one instance in a field and yields it from many
/// routines, so the runner keeps each routine's deadline itself; <see cref="KeepWaiting"/> serves other callers.
/// </summary>
public sealed class WaitForSeconds : YieldInstruction
{
    internal readonly float seconds;
    private float _until;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
    internal override void Begin() => _until = Time.time + seconds;
    public override bool KeepWaiting => Time.time < _until;
}

/// <summary>Waits N seconds of real time (the host's clock); shared like <see cref="WaitForSeconds"/>.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    internal readonly float seconds;
    private double _until;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
    internal override void Begin() => _until = Time.Clock.Seconds + seconds;
    public override bool KeepWaiting => Time.Clock.Seconds < _until;
}

public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    public override bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    public override bool KeepWaiting => _condition();
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public override bool KeepWaiting => false;
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public override bool KeepWaiting => false;
}

/// <summary>A running stepwise routine owned by a behaviour.</summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal object waitingOn;
    internal int resumeFrame = -1;
    // when a timed wait ends: scaled seconds for WaitForSeconds, clock seconds for the real-time one
    internal double deadline;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public bool IsDone { get; internal set; }
    public Behaviour Owner => owner;
}

/// <summary>Steps every routine at its moment: frame, physics step or end of frame.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();

    public int Count => _running.Count + _added.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // listed before it runs, so a stop issued from its own first steps (its object deactivated) finds it
        _added.Add(r);
        // the routine runs up to its first wait at once
        Advance(r);
        if (r.IsDone) _added.Remove(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r is not null) r.IsDone = true;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (Routine r in _running) if (ReferenceEquals(r.owner, owner)) r.IsDone = true;
        foreach (Routine r in _added) if (ReferenceEquals(r.owner, owner)) r.IsDone = true;
    }

    internal void Clear()
    {
        foreach (Routine r in _running) r.IsDone = true;
        foreach (Routine r in _added) r.IsDone = true;
        _running.Clear();
        _added.Clear();
    }

    /// <summary>Resumes the routines waiting on a frame, a time or a condition.</summary>
    public void StepFrame() => Step(w => w is null or YieldInstruction and not WaitForEndOfFrame and not WaitForFixedUpdate || w is Routine, true);

    public void StepEndOfFrame() => Step(w => w is WaitForEndOfFrame, false);

    public void StepFixed() => Step(w => w is WaitForFixedUpdate, false);

    // skipSameFrame: a routine that yielded during this frame waits at least until the next one
    private void Step(Func<object, bool> due, bool skipSameFrame)
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        int count = _running.Count;
        // the bound is rechecked: a routine may reset the world, which clears this list under the loop
        for (int i = 0; i < count && i < _running.Count; i++)
        {
            Routine r = _running[i];
            if (r.IsDone || skipSameFrame && r.resumeFrame == Time.frameCount) continue;
            if (!due(r.waitingOn)) continue;
            if (r.owner.destroyed) { r.IsDone = true; continue; }
            switch (r.waitingOn)
            {
                case Routine other when !other.IsDone: continue;
                case WaitForSeconds when Time.time < r.deadline: continue;
                case WaitForSecondsRealtime when Time.Clock.Seconds < r.deadline: continue;
                case WaitForSeconds or WaitForSecondsRealtime: break;
                case YieldInstruction y when y.KeepWaiting: continue;
            }
            Advance(r);
        }
        _running.RemoveAll(r => r.IsDone);
    }

    private static void Advance(Routine r)
    {
        r.waitingOn = null;
        while (r.stack.Count > 0)
        {
            IEnumerator top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine of {r.owner.GetType().Name} on '{r.owner.name}'");
                r.IsDone = true;
                return;
            }
            if (r.IsDone) return;
            if (!more) { r.stack.Pop(); continue; }
            object y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case WaitForSeconds ws:
                    r.deadline = Time.time + ws.seconds;
                    r.waitingOn = ws;
                    break;
                case WaitForSecondsRealtime wr:
                    r.deadline = Time.Clock.Seconds + wr.seconds;
                    r.waitingOn = wr;
                    break;
                case YieldInstruction yi:
                    yi.Begin();
                    r.waitingOn = yi;
                    break;
                case Routine other:
                    r.waitingOn = other;
                    break;
                default:
                    r.waitingOn = null;
                    break;
            }
            r.resumeFrame = Time.frameCount;
            return;
        }
        r.IsDone = true;
    }
}
