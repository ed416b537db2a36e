using System.Collections;

namespace Empinada.Platform.Core;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    internal abstract bool KeepWaiting(GameRuntime runtime);

    internal virtual void Begin(GameRuntime runtime) { }
}

/// <summary>Waits a number of seconds of scaled game time; does not advance while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private double until;
    public float Seconds { get; } = seconds;
    internal override void Begin(GameRuntime runtime) => until = runtime.Clock.Time + Seconds;
    internal override bool KeepWaiting(GameRuntime runtime) => runtime.Clock.Time < until;
}

/// <summary>Waits a number of seconds of real (unscaled) time; advances while the game is paused.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private double until;
    public float Seconds { get; } = seconds;
    internal override void Begin(GameRuntime runtime) => until = runtime.Clock.UnscaledTime + Seconds;
    internal override bool KeepWaiting(GameRuntime runtime) => runtime.Clock.UnscaledTime < until;
}

/// <summary>Resumes on the first frame at which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting(GameRuntime runtime) => !condition();
}

/// <summary>Resumes on the first frame at which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting(GameRuntime runtime) => condition();
}

/// <summary>Resumes after the frame has been drawn, before objects destroyed in the frame go away.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool KeepWaiting(GameRuntime runtime) => false;
}

/// <summary>Resumes once a task has finished (in any state).</summary>
public sealed class WaitForTask(Task task) : YieldInstruction
{
    internal override bool KeepWaiting(GameRuntime runtime) => !task.IsCompleted;
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : YieldInstruction
{
    private readonly Stack<IEnumerator> stack = new();
    private YieldInstruction? waitingOn;
    private long waitBeganFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    internal override bool KeepWaiting(GameRuntime runtime) => !IsDone;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.Routines.Remove(this);
    }

    /// <summary>Advances the routine if what it waits on is over. Returns false once it has finished.</summary>
    internal void Advance(GameRuntime runtime, bool endOfFrame)
    {
        if (IsDone) return;
        if (waitingOn is not null)
        {
            if (waitingOn is WaitForEndOfFrame != endOfFrame) return;
            if (waitingOn is NextFrame && runtime.Clock.FrameCount == waitBeganFrame) return;
            if (waitingOn.KeepWaiting(runtime)) return;
            waitingOn = null;
        }
        else if (endOfFrame) return;
        Run(runtime);
    }

    internal void Run(GameRuntime runtime)
    {
        waitBeganFrame = runtime.Clock.FrameCount;
        while (!IsDone)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop();
                return;
            }
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0) { Stop(); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    waitingOn = NextFrame.Instance;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case YieldInstruction wait:
                    wait.Begin(runtime);
                    if (wait is not WaitForEndOfFrame && !wait.KeepWaiting(runtime) && wait is not NextFrame)
                    {
                        // A wait that is already over (e.g. a finished routine) still yields one frame.
                        waitingOn = NextFrame.Instance;
                        return;
                    }
                    waitingOn = wait;
                    return;
                case Task task:
                    waitingOn = new WaitForTask(task);
                    return;
                default:
                    waitingOn = NextFrame.Instance;
                    return;
            }
        }
    }

    private sealed class NextFrame : YieldInstruction
    {
        public static readonly NextFrame Instance = new();
        internal override bool KeepWaiting(GameRuntime runtime) => false;
    }
}

/// <summary>All running routines of a runtime, resumed once per frame after the frame steps.</summary>
internal sealed class RoutineScheduler
{
    private readonly GameRuntime runtime;
    private readonly List<Routine> running = new();

    public RoutineScheduler(GameRuntime runtime) => this.runtime = runtime;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Error($"Não é possível iniciar a rotina: o objeto '{owner.Name}' está inativo");
            r.Stop();
            return r;
        }
        owner.Routines.Add(r);
        running.Add(r);
        r.Run(runtime);
        return r;
    }

    public void Resume(bool endOfFrame)
    {
        // Routines started during this pass wait until the next one.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsDone) r.Advance(runtime, endOfFrame);
        }
        running.RemoveAll(r => r.IsDone);
    }
}
