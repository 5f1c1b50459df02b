/*
 * Lets components spread work over many frames by writing it as iterators. SequenceScheduler.Start
 * runs a routine at once up to its first wait and keeps it for later only if it is still running.
 * Tick, called once a frame between the OnFrame and OnAfterFrame calls, steps each sequence whose
 * wait is over. Sequence.Step turns a yielded value into a wake time or condition for Ready to
 * check, or goes straight into a nested iterator.
 */
using System.Collections;

namespace Dentwave.Engine.Core;

/// <summary>A running waiting sequence: an iterator resumed by the engine once per frame or after a wait.</summary>
public sealed class Sequence
{
    readonly Stack<IEnumerator> stack = new();
    internal readonly Component Owner;
    internal double wakeScaled = double.NegativeInfinity, wakeReal = double.NegativeInfinity;
    internal Func<bool>? until;
    public bool IsRunning { get; private set; } = true;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
    }

    internal bool Ready(GameTime time) =>
        time.Time >= wakeScaled && time.UnscaledTime >= wakeReal && (until == null || until());

    /// <summary>Runs the iterator to its next wait.</summary>
    internal void Step(GameTime time)
    {
        // Old wake times can stay because they have already been reached; an old condition would
        // be asked again.
        until = null;
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"sequence of {Owner.GetType().Name} on '{Owner.SceneObject.Name}' failed", e);
                Stop();
                return;
            }
            // The step may have stopped its own sequence (it disabled its component).
            if (!IsRunning) return;
            // The outer iterator resumes within this same step, so finishing a nested one costs no
            // extra frame.
            if (!more) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return; // one frame
                // Yielding 2 seconds at game time 10 sleeps until the first Tick at 12 or later.
                case WaitSeconds w: wakeScaled = time.Time + w.Seconds; return;
                case WaitRealSeconds r: wakeReal = time.UnscaledTime + r.Seconds; return;
                case WaitUntil u: until = u.Condition; return;
                case IEnumerator nested: stack.Push(nested); continue;
                default: return;
            }
        }
        IsRunning = false;
    }
}

/// <summary>Runs every component's sequences once per frame, after the per-frame steps.</summary>
public sealed class SequenceScheduler
{
    readonly List<Sequence> running = new();
    readonly List<Sequence> added = new();
    readonly GameTime time;

    internal SequenceScheduler(GameTime time) => this.time = time;

    public int Count => running.Count + added.Count;

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        (owner.sequences ??= new()).Add(s);
        s.Step(time);
        if (s.IsRunning) added.Add(s);
        return s;
    }

    internal void Tick()
    {
        // Sequences started during the loop below land in added and wait for the next Tick, so
        // running does not grow while it is walked.
        running.AddRange(added);
        added.Clear();
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (!s.IsRunning) continue;
            if (!s.Owner.IsActiveAndEnabled) { s.Stop(); continue; }
            if (s.Ready(time)) s.Step(time);
        }
        running.RemoveAll(static s => !s.IsRunning);
    }
}
