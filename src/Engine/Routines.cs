using System.Collections;

namespace CreaseRush.Engine;

/// <summary>Something a routine can yield to wait on; checked once per frame on the main thread.</summary>
public interface IWaitInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    bool KeepWaiting { get; }
}

/// <summary>Yielded by a routine to wait a number of game seconds; frozen while the time scale is 0. Immutable, so it can be cached.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The game seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine to wait a number of real seconds, whatever the time scale. Immutable, so it can be cached.</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    /// <summary>The real seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>A handle on a running timed routine.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    /// <summary>The component that started the routine.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine has finished or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal WaitKind Waiting { get; set; }

    internal long WaitFrame { get; set; } = -1;

    internal double WaitLeft { get; set; }

    // Overshoot of the wait just ended (or inherited from the late step that started the routine), taken off its next wait.
    internal double CarryGame { get; set; }

    internal double CarryReal { get; set; }

    internal double WaitLength { get; set; }

    internal IWaitInstruction? Instruction { get; set; }

    internal Routine? Awaited { get; set; }

    internal Stack<IEnumerator> Stack => stack;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        IsDone = true;
        stack.Clear();
    }

    internal void Finish() => IsDone = true;
}

internal enum WaitKind
{
    Frame,
    GameSeconds,
    RealSeconds,
    Instruction,
    Routine,
}

/// <summary>
/// Runs timed routines: C# iterators that wait in game time between steps. A wait ends in the first frame that reaches
/// it, and what it overshot is taken off the routine's next wait (and off the first wait of a routine started then),
/// so a chain of waits falls due at the sums of their lengths whatever the frame lengths.
/// </summary>
public sealed class RoutineRunner
{
    // Completing on an accumulated time that is a hair short of the target (1/60 summed 60 times)
    // would cost a whole frame, so waits end within this margin.
    private const double Margin = 1e-6;
    private readonly List<Routine> routines = [];
    private readonly World world;
    private double realLateness;

    internal RoutineRunner(World world) => this.world = world;

    /// <summary>Number of live routines.</summary>
    public int Count => routines.Count;

    /// <summary>Starts <paramref name="body"/> for <paramref name="owner"/> and runs it up to its first wait.</summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body)
        {
            CarryGame = world.Time.Lateness,
            CarryReal = realLateness,
        };
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>
    /// Starts <paramref name="body"/> as if it had begun at game time <paramref name="dueTime"/>, a moment earlier in
    /// this frame (a press's own time): its first game wait counts from then.
    /// </summary>
    public Routine Start(Component owner, IEnumerator body, double dueTime)
    {
        var saved = world.Time.Lateness;
        world.Time.Lateness = Math.Max(0d, world.Time.Time - dueTime);
        try
        {
            return Start(owner, body);
        }
        finally
        {
            world.Time.Lateness = saved;
        }
    }

    /// <summary>Stops every routine of <paramref name="owner"/>.</summary>
    public void StopAll(Component owner)
    {
        foreach (var routine in routines)
        {
            if (routine.Owner == owner)
            {
                routine.Stop();
            }
        }
    }

    internal void Step(float gameDelta, float realDelta)
    {
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = routines[i];

            // A wait that began earlier in this frame counts from the next frame on.
            if (routine.IsDone || routine.Owner.IsDestroyed || routine.WaitFrame == world.Time.FrameCount)
            {
                continue;
            }

            if (IsStillWaiting(routine, gameDelta, realDelta))
            {
                continue;
            }

            Resume(routine);
        }

        routines.RemoveAll(static r => r.IsDone || r.Owner.IsDestroyed);
    }

    // Resumes now, ahead of the frame's routine pass, the game-time waits that fall due within the first
    // `intoFrame` game seconds of this frame (before a press made then), as late as they are by the frame's end.
    internal void RunDueWithin(double intoFrame, float gameDelta)
    {
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (routine.IsDone || routine.Owner.IsDestroyed || routine.WaitFrame == world.Time.FrameCount ||
                routine.Waiting != WaitKind.GameSeconds || routine.WaitLeft - intoFrame > Margin)
            {
                continue;
            }

            routine.WaitLeft -= gameDelta;
            Resume(routine);
        }
    }

    internal void RemoveWhere(Func<Routine, bool> match)
    {
        foreach (var routine in routines)
        {
            if (match(routine))
            {
                routine.Stop();
            }
        }

        routines.RemoveAll(static r => r.IsDone);
    }

    private static bool IsStillWaiting(Routine routine, float gameDelta, float realDelta)
    {
        switch (routine.Waiting)
        {
            case WaitKind.GameSeconds:
                routine.WaitLeft -= gameDelta;
                return routine.WaitLeft > Margin;
            case WaitKind.RealSeconds:
                routine.WaitLeft -= realDelta;
                return routine.WaitLeft > Margin;
            case WaitKind.Instruction:
                return routine.Instruction!.KeepWaiting;
            case WaitKind.Routine:
                return !routine.Awaited!.IsDone;
            default:
                return false;
        }
    }

    // Resumes a routine whose wait is over, as late as its wait overshot; a next wait that is already due within this
    // frame (shorter than the overshoot) resumes it again at once.
    private void Resume(Routine routine)
    {
        var time = world.Time;
        while (true)
        {
            var kind = routine.Waiting;
            var late = kind is WaitKind.GameSeconds or WaitKind.RealSeconds ? -routine.WaitLeft : 0d;
            routine.CarryGame = kind == WaitKind.GameSeconds ? late : 0d;
            routine.CarryReal = kind == WaitKind.RealSeconds ? late : 0d;
            time.Lateness = routine.CarryGame;
            realLateness = routine.CarryReal;
            Advance(routine);
            time.Lateness = 0d;
            realLateness = 0d;
            if (routine.IsDone || routine.Owner.IsDestroyed || routine.WaitLength <= Margin || routine.WaitLeft > Margin ||
                routine.Waiting is not (WaitKind.GameSeconds or WaitKind.RealSeconds))
            {
                return;
            }
        }
    }

    private void Advance(Routine routine)
    {
        routine.WaitFrame = world.Time.FrameCount;
        var stack = routine.Stack;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception error)
            {
                world.Log.Write($"Routine of '{routine.Owner.GetType().Name}' on '{SafePath(routine.Owner)}' failed: {error.Message}");
                routine.Stop();
                return;
            }

            if (routine.IsDone)
            {
                return;
            }

            if (!moved)
            {
                stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    routine.Waiting = WaitKind.Frame;
                    return;
                case WaitForSeconds wait:
                    routine.Waiting = WaitKind.GameSeconds;
                    routine.WaitLength = wait.Seconds;
                    routine.WaitLeft = wait.Seconds - routine.CarryGame;
                    routine.CarryGame = 0d;
                    return;
                case WaitForRealSeconds wait:
                    routine.Waiting = WaitKind.RealSeconds;
                    routine.WaitLength = wait.Seconds;
                    routine.WaitLeft = wait.Seconds - routine.CarryReal;
                    routine.CarryReal = 0d;
                    return;
                case IWaitInstruction instruction:
                    if (!instruction.KeepWaiting)
                    {
                        continue;
                    }

                    routine.Waiting = WaitKind.Instruction;
                    routine.Instruction = instruction;
                    return;
                case Routine other:
                    if (other.IsDone)
                    {
                        continue;
                    }

                    routine.Waiting = WaitKind.Routine;
                    routine.Awaited = other;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    routine.Waiting = WaitKind.Frame;
                    return;
            }
        }

        routine.Finish();
    }

    private static string SafePath(Component owner) => owner.IsDestroyed ? "(destroyed)" : owner.GameObject.Path;
}

/// <summary>Calls operations of components by name after a delay in game time.</summary>
public sealed class Scheduler
{
    private const double Margin = 1e-6;
    private readonly List<ScheduledCall> calls = [];
    private readonly Stack<ScheduledCall> spare = new();
    private readonly World world;

    internal Scheduler(World world) => this.world = world;

    /// <summary>Number of pending calls.</summary>
    public int Count => calls.Count;

    internal void Schedule(Component owner, string operation, float seconds, float repeatSeconds)
    {
        // Calls are reused once done, so a component that schedules itself again and again allocates nothing.
        // A call scheduled by a late timed step counts from when that step was due, so chained calls keep their schedule.
        var call = spare.Count > 0 ? spare.Pop() : new ScheduledCall();
        call.Set(owner, operation, seconds - world.Time.Lateness, repeatSeconds, world.Time.FrameCount);
        calls.Add(call);
    }

    internal void Cancel(Component owner, string? operation)
    {
        foreach (var call in calls)
        {
            if (call.Owner == owner && (operation is null || call.Operation == operation))
            {
                call.Cancelled = true;
            }
        }
    }

    internal bool IsScheduled(Component owner, string operation)
    {
        foreach (var call in calls)
        {
            if (!call.Cancelled && call.Owner == owner && call.Operation == operation)
            {
                return true;
            }
        }

        return false;
    }

    internal void Step(float gameDelta)
    {
        var count = calls.Count;
        for (var i = 0; i < count; i++)
        {
            var call = calls[i];
            if (call.Cancelled || call.Owner.IsDestroyed)
            {
                call.Cancelled = true;
                continue;
            }

            if (call.ScheduledFrame == world.Time.FrameCount)
            {
                continue;
            }

            call.Left -= gameDelta;
            if (call.Left > Margin)
            {
                continue;
            }

            var late = -call.Left;
            if (call.Repeat > 0f)
            {
                call.Left += call.Repeat;
            }
            else
            {
                call.Cancelled = true;
            }

            world.Time.Lateness = late;
            var delivered = Messages.Deliver(call.Owner, call.Operation, MessageArgument.None);
            world.Time.Lateness = 0d;
            if (!delivered)
            {
                call.Owner.World.Log.Write($"Scheduled call '{call.Operation}' has no receiver on '{call.Owner.GameObject.Path}'");
                call.Cancelled = true;
            }
        }

        RemoveCancelled();
    }

    internal void RemoveWhere(Func<ScheduledCall, bool> match)
    {
        foreach (var call in calls)
        {
            if (match(call))
            {
                call.Cancelled = true;
            }
        }

        RemoveCancelled();
    }

    private void RemoveCancelled()
    {
        var kept = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.Cancelled)
            {
                call.Set(null!, "", 0, 0f, 0);
                spare.Push(call);
            }
            else
            {
                calls[kept++] = call;
            }
        }

        calls.RemoveRange(kept, calls.Count - kept);
    }

    internal sealed class ScheduledCall
    {
        public long ScheduledFrame { get; private set; }

        public Component Owner { get; private set; } = null!;

        public string Operation { get; private set; } = "";

        public double Left { get; set; }

        public float Repeat { get; private set; }

        public bool Cancelled { get; set; }

        public void Set(Component owner, string operation, double left, float repeat, long scheduledFrame)
        {
            Owner = owner;
            Operation = operation;
            Left = left;
            Repeat = repeat;
            ScheduledFrame = scheduledFrame;
            Cancelled = false;
        }
    }
}
