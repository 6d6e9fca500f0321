using System.Collections;
using Platform.Content;
using Platform.Core;
using Sdk.Core.Logging;

namespace Sdk.Core.Utilities;

/// <summary>
/// A wait, for timed routines, over an engine loading operation (a background scene load or resource request),
/// reporting each change of its progress.
/// </summary>
public sealed class AsyncOperationYieldInstruction : IEnumerator
{
    private readonly Func<bool>? _isDone;
    private readonly Func<float>? _progress;

    public event Action<float>? ProgressChangedTo;

    public float Progress { get; private set; }

    public AsyncOperationYieldInstruction(SceneOperation? operation) : this(operation is null ? null : () => operation.IsDone, operation is null ? null : () => operation.Progress) { }

    public AsyncOperationYieldInstruction(ResourceRequest? operation) : this(operation is null ? null : () => operation.IsDone, operation is null ? null : () => operation.Progress) { }

    private AsyncOperationYieldInstruction(Func<bool>? isDone, Func<float>? progress)
    {
        _isDone = isDone;
        _progress = progress;
        if (isDone is null) Log.Error("AsyncOperation that is assigned in the constructor is null. This is not supported.");
    }

    public object? Current => null;

    /// <summary>One check per frame: true while the operation is still running.</summary>
    public bool MoveNext()
    {
        if (_isDone is null || _progress is null)
        {
            Log.Error("AsyncOperation has to be set in the constructor of the AsyncOperationYieldInstruction.");
            return false;
        }
        float p = _progress();
        if (p != Progress)
        {
            Progress = p;
            ProgressChangedTo?.Invoke(p);
        }
        return !_isDone();
    }

    public void Reset() { }
}
