/*
 * Steps iterator-based routines until they yield a wait, then resumes them once that wait is over.
 * Start runs a routine up to its first wait, Advance steps it, SetWait records what it yielded,
 * and Pass later asks IsDue whether to advance it again. The scheduler's list drives the passes,
 * while each owner's list serves stopping. Stopping only marks a routine as not running; the
 * scheduler drops it from its own list at the end of a NextFrame pass, so that pass has to keep
 * coming.
 */
using System.Collections;

namespace Clinic.Engine;

/// <summary>Resumes routines at the points of the frame their waits name.</summary>
internal sealed class RoutineScheduler
{
    readonly Runtime rt;
    readonly List<Routine> all = new();

    public RoutineScheduler(Runtime rt) { this.rt = rt; }

    public Routine Start(Behaviour owner, IEnumerator e, string? name)
    {
        var r = new Routine(name ?? Routine.NameOf(e)) { owner = owner };
        if (owner.destroyed || !owner.IsAttached || !owner.gameObject.activeInHierarchy)
        {
            Log.Error($"Routine '{r.Name}' could not be started: '{owner.name}' is inactive.");
            // The handle returned here is not running and is in neither list, so a routine that
            // yields it is due again at the next NextFrame pass.
            return r;
        }
        r.running = true;
        r.stack.Push(e);
        owner.routines.Add(r);
        all.Add(r);
        Advance(r);
        return r;
    }

    public void StopByName(Behaviour owner, string name)
    {
        foreach (var r in owner.routines.ToArray())
            if (r.Name == name) r.Stop();
        owner.routines.RemoveAll(r => !r.running);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in owner.routines) r.Stop();
        owner.routines.Clear();
    }

    /// <summary>Resumes the routines whose wait of this kind is over. Routines started during the pass wait for the next one.</summary>
    public void Pass(WaitKind kind)
    {
        // The count is taken before the loop because Advance can run code that starts routines,
        // which are appended past it.
        var n = all.Count;
        for (var i = 0; i < n && i < all.Count; i++)
        {
            var r = all[i];
            if (!r.running || !IsDue(r, kind)) continue;
            Advance(r);
        }
        if (kind == WaitKind.NextFrame) Compact();
    }

    bool IsDue(Routine r, WaitKind pass)
    {
        switch (r.kind)
        {
            // These two kinds resume only in their own pass; the rest are checked in the NextFrame
            // pass alone.
            case WaitKind.FixedStep: return pass == WaitKind.FixedStep;
            case WaitKind.EndOfFrame: return pass == WaitKind.EndOfFrame;
        }
        if (pass != WaitKind.NextFrame) return false;
        switch (r.kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.Seconds: return rt.Time.time >= r.until;
            case WaitKind.RealSeconds: return rt.Time.realtimeSinceStartup >= r.until;
            case WaitKind.Frames: return rt.Time.frameCount >= r.untilFrame;
            // If the awaited routine stands earlier in the list and ends in this pass, the waiter
            // resumes in the same pass; if later, one pass on.
            case WaitKind.Routine: return r.waitingOn is not Routine other || !other.running;
            case WaitKind.Async: return r.waitingOn is not IAsyncOperation op || op.isDone;
            case WaitKind.Until:
                if (r.waitingOn is not UntilWait u) return true;
                try { return u.condition() == u.until; }
                catch (Exception ex) { Log.Exception(ex); r.Stop(); return false; }
            default: return true;
        }
    }

    void Advance(Routine r)
    {
        while (r.running && r.stack.Count > 0)
        {
            // Only the innermost iterator is stepped. An exception from it stops the whole
            // routine, including the iterators waiting below it on the stack.
            var top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                r.Stop();
                break;
            }
            // Stop has already cleared the stack, so going on would pop an empty stack or record a
            // wait for a dead routine.
            if (!r.running) break; // stopped from inside
            if (!more)
            {
                r.stack.Pop();
                continue; // the caller resumes at once
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                r.stack.Push(nested);
                continue;
            }
            SetWait(r, y);
            return;
        }
        if (r.stack.Count == 0) r.running = false;
    }

    void SetWait(Routine r, object? y)
    {
        r.waitingOn = null;
        switch (y)
        {
            case null:
            case NextFrameWait:
                r.kind = WaitKind.NextFrame;
                break;
            case SecondsWait s:
                r.kind = s.real ? WaitKind.RealSeconds : WaitKind.Seconds;
                r.until = (s.real ? rt.Time.realtimeSinceStartup : rt.Time.time) + s.seconds;
                break;
            case FramesWait f:
                r.kind = WaitKind.Frames;
                // Zero or negative counts wait one frame; a wait of 3 yielded in frame 10 is due
                // in frame 13.
                r.untilFrame = rt.Time.frameCount + Math.Max(1, f.frames);
                break;
            case FixedStepWait:
                r.kind = WaitKind.FixedStep;
                break;
            case EndOfFrameWait:
                r.kind = WaitKind.EndOfFrame;
                break;
            case UntilWait u:
                r.kind = WaitKind.Until;
                r.waitingOn = u;
                break;
            case Routine other:
                r.kind = WaitKind.Routine;
                r.waitingOn = other;
                break;
            case IAsyncOperation op:
                r.kind = WaitKind.Async;
                r.waitingOn = op;
                break;
            default:
                Log.Error($"Routine '{r.Name}' yielded {y.GetType().Name}, which is not a wait; it resumes next frame.");
                r.kind = WaitKind.NextFrame;
                break;
        }
    }

    void Compact()
    {
        all.RemoveAll(r => !r.running);
        // Owners keep their own lists for stop-by-name; trim dead entries there lazily.
        foreach (var r in all)
        {
            var o = r.owner;
            // Only owners that still have a running routine are reached here, and lists of up to 8
            // entries are left alone.
            if (o is not null && o.routines.Count > 8) o.routines.RemoveAll(x => !x.running);
        }
    }
}
