using System.Collections;

namespace Morrowveil.Engine;

/// <summary>Wait this many seconds of scaled game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the next physics step has run.</summary>
public sealed class WaitForFixedUpdate;

/// <summary>A running timed sequence. Yield null to wait one frame.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal double WaitUntilScaled = double.NegativeInfinity;
    internal double WaitUntilUnscaled = double.NegativeInfinity;
    internal Coroutine? WaitFor;
    /// <summary>Sequences waiting for this one; they resume the moment it ends.</summary>
    internal List<Coroutine>? Waiters;
    /// <summary>Every wait lasts into a later frame: a sequence never resumes in the frame it yielded.</summary>
    internal int NotBeforeFrame;
    internal bool Stopped;
    public bool IsDone { get; internal set; }
}

/// <summary>Runs every timed sequence once per frame, on the main thread.</summary>
public sealed class CoroutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _added = new();

    internal CoroutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count + _added.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        // the first step runs at once, like a plain call up to the first yield
        if (Advance(c)) _added.Add(c);
        return c;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var c in _running) if (c.Owner == owner) c.Stopped = true;
        foreach (var c in _added) if (c.Owner == owner) c.Stopped = true;
    }

    internal void StopAllFor(GameObject obj)
    {
        foreach (var c in _running) if (c.Owner.GameObject == obj) c.Stopped = true;
        foreach (var c in _added) if (c.Owner.GameObject == obj) c.Stopped = true;
    }

    internal void Clear()
    {
        foreach (var c in _running) c.Stopped = true;
        foreach (var c in _added) c.Stopped = true;
        _running.Clear();
        _added.Clear();
    }

    /// <summary>Resumes every sequence whose wait is over.</summary>
    internal void Step()
    {
        _running.AddRange(_added);
        _added.Clear();
        var time = _runtime.Time;
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (c.Stopped || !c.Owner.GameObject.ActiveInHierarchy) { c.Stopped = true; continue; }
            if (time.FrameCount < c.NotBeforeFrame) continue;
            if (time.ScaledClock < c.WaitUntilScaled) continue;
            if (time.UnscaledClock < c.WaitUntilUnscaled) continue;
            if (c.WaitFor != null && !c.WaitFor.IsDone) continue;
            if (!Advance(c)) c.Stopped = true;
        }
        _running.RemoveAll(c => c.Stopped);
    }

    /// <summary>Runs the sequence to its next wait. False when it has finished.</summary>
    private bool Advance(Coroutine c)
    {
        var time = _runtime.Time;
        c.WaitFor = null;
        c.WaitUntilScaled = double.NegativeInfinity;
        c.WaitUntilUnscaled = double.NegativeInfinity;
        c.NotBeforeFrame = time.FrameCount + 1;
        while (c.Stack.Count > 0)
        {
            if (c.Stopped) return Finish(c);
            var top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _runtime.Log.Exception(ex, $"sequence of {c.Owner.GetType().Name} on '{c.Owner.Name}'");
                return Finish(c);
            }
            if (!moved)
            {
                c.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case WaitForSeconds w:
                    c.WaitUntilScaled = time.ScaledClock + w.Seconds;
                    return true;
                case WaitForSecondsRealtime w:
                    c.WaitUntilUnscaled = time.UnscaledClock + w.Seconds;
                    return true;
                case WaitForFixedUpdate:
                    return true;
                case Coroutine other:
                    if (!other.IsDone)
                    {
                        c.WaitFor = other;
                        (other.Waiters ??= new()).Add(c);
                    }
                    return true;
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                default:
                    return true;
            }
        }
        return Finish(c);
    }

    private bool Finish(Coroutine c)
    {
        c.IsDone = true;
        if (c.Waiters == null) return false;
        // a sequence that waits for this one goes on at once, in the same frame
        var waiters = c.Waiters;
        c.Waiters = null;
        foreach (var w in waiters)
        {
            if (w.Stopped || w.WaitFor != c || !w.Owner.GameObject.ActiveInHierarchy) continue;
            if (!Advance(w)) w.Stopped = true;
        }
        return false;
    }
}
