namespace Sdk.Core.Utilities;

/// <summary>A unit of work of a <see cref="Worker{T}"/>; each kind tells which tasks undo it and which repeat it.</summary>
public abstract class WorkerTask
{
    public enum State { Idle = 0, Running = 1, Succeded = 2, Failed = 3, Aborted = 4 }

    public State CurrentState { get; private set; }
    public bool IsFinished => CurrentState > State.Running;

    public virtual void Execute() => CurrentState = State.Running;
    public void Success() => CurrentState = State.Succeded;
    public void Fail() => CurrentState = State.Failed;
    public void Abort() => CurrentState = State.Aborted;

    public virtual bool IsValidTask() => true;

    /// <summary>Whether this task and <paramref name="other"/> undo each other.</summary>
    public abstract bool WouldCancel(WorkerTask other);

    public abstract bool IsTheSameAs(WorkerTask other);
}
