/*
 * Runs coroutines written as iterators, each kept as a stack of enumerators whose top is the
 * innermost nested one. Start steps a routine at once through Advance, which runs until a yield
 * asks to wait and records that wait in DueAt or Pending. ResumeDue then advances the routines
 * whose wait is over, and must run once per frame because it extends held waits by one DeltaTime
 * per call. Stopping only clears IsRunning; ResumeDue drops the stopped entries at its end.
 */
using System.Collections;

namespace Flindle.Engine;

/// <summary>Yield this from a routine to resume it once the given seconds have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Anything a routine can wait on that completes by itself (an HTTP request, say).</summary>
public interface IPending
{
    bool IsDone { get; }
}

/// <summary>A running routine; stopped when its behaviour's object is destroyed.</summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Frames = new();
    internal double DueAt;
    internal IPending? Pending;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>Resumes routines between frames. The first step of a routine runs at once.</summary>
public sealed class RoutineScheduler
{
    readonly Runtime runtime;
    readonly List<Routine> running = new();
    readonly List<Routine> snapshot = new();

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// Includes stopped or finished routines until the next ResumeDue removes them.
    /// </summary>
    public int Count => running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        running.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.IsRunning = false;
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in running)
            if (r.Owner.SceneObject == obj) r.IsRunning = false;
    }

    internal void ResumeDue()
    {
        snapshot.Clear();
        // Advancing a routine may start others, which add to running; iterating a copy keeps that
        // legal and leaves the new ones for the next call.
        snapshot.AddRange(running);
        foreach (var r in snapshot)
        {
            if (!r.IsRunning || r.Owner.SceneObject.IsDestroyed) { r.IsRunning = false; continue; }
            if (r.Owner.SceneObject.Scene is { } scene && scene.Holds(r.Owner))
            {
                // a paused scene's waits stand still with it
                if (r.Pending == null) r.DueAt += runtime.Time.DeltaTime;
                continue;
            }
            if (r.Pending != null)
            {
                if (!r.Pending.IsDone) continue;
                r.Pending = null;
            }
            else if (runtime.Time.Now + 1e-9 < r.DueAt) continue;
            Advance(r);
        }
        running.RemoveAll(r => !r.IsRunning);
    }

    void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.Frames.Count == 0) { r.IsRunning = false; return; }
            var top = r.Frames.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // The exception ends the whole stack, so an outer iterator cannot catch what a
                // nested one throws.
                Faults.Report($"routine of {r.Owner.GetType().Name} on '{r.Owner.SceneObject.Name}'", e);
                r.IsRunning = false;
                return;
            }
            // The parent iterator continues in this same call, without losing a frame.
            if (!more) { r.Frames.Pop(); continue; }
            switch (top.Current)
            {
                case WaitForSeconds w:
                    r.DueAt = runtime.Time.Now + w.Seconds;
                    return;
                case IPending p:
                    r.Pending = p;
                    return;
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                default:
                    // null or anything else: resume next frame
                    r.DueAt = runtime.Time.Now + 1e-6;
                    return;
            }
        }
    }
}
