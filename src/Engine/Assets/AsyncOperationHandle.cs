using PoemHost.Engine.Logging;
using PoemHost.Engine.Routines;

namespace PoemHost.Engine.Assets;

/// <summary>
/// One asset operation as its callers hold it: status, result, progress, completion, release.
/// Background work ends on the asset system's queue; completion (status, result, the
/// <see cref="Completed"/> handlers) is delivered from the system's per-frame update, or at
/// once by <see cref="WaitForCompletion"/>.
/// </summary>
public class AsyncOperationHandle : IOperation
{
    private readonly AssetSystem _system;
    private readonly Task<object?> _work;
    private readonly Func<object?, object?>? _finish;
    private List<Action<AsyncOperationHandle>>? _completed;
    private int _refCount = 1;
    private int _delivered;

    /// <summary>What the operation is about, for messages ("Load 'key'").</summary>
    public string Name { get; }

    public AsyncOperationStatus Status { get; private set; }
    public object? Result { get; private set; }

    /// <summary>Why the operation failed, or null.</summary>
    public Exception? OperationException { get; private set; }

    public bool IsDone => Status != AsyncOperationStatus.None;

    internal Func<float>? ProgressSource { get; init; }
    internal Func<DownloadStatus>? DownloadSource { get; init; }

    /// <summary>Runs when the last reference is released (drops bundle references, destroys tracked instances).</summary>
    internal Action<AsyncOperationHandle>? OnReleased { get; init; }

    internal AsyncOperationHandle(AssetSystem system, string name, Task<object?> work, Func<object?, object?>? finish)
    {
        _system = system;
        Name = name;
        _work = work;
        _finish = finish;
    }

    /// <summary>Fraction complete, 0 to 1.</summary>
    public float PercentComplete => IsDone ? 1f : Math.Clamp(ProgressSource?.Invoke() ?? 0f, 0f, 1f);

    /// <summary>Bytes fetched so far by a download (zeroes for other operations).</summary>
    public DownloadStatus GetDownloadStatus() => DownloadSource?.Invoke() ?? default;

    /// <summary>True until the last reference has been released.</summary>
    public bool IsValid() => Volatile.Read(ref _refCount) > 0;

    /// <summary>Called once on completion; added to a finished operation it runs in the next asset update.</summary>
    public event Action<AsyncOperationHandle> Completed
    {
        add
        {
            if (IsDone) _system.Defer(() => value(this));
            else (_completed ??= new List<Action<AsyncOperationHandle>>()).Add(value);
        }
        remove => _completed?.Remove(value);
    }

    internal bool WorkFinished => _work.IsCompleted;

    /// <summary>Completes the operation now, blocking the calling (main) thread, and returns its result.</summary>
    public object? WaitForCompletion()
    {
        if (!IsDone)
        {
            try { _work.Wait(_system.Options.BlockingTimeout); }
            catch (AggregateException) { /* delivered as a failure below */ }
            Deliver();
        }
        return Result;
    }

    /// <summary>Adds a reference; each must be matched by a <see cref="Release"/>.</summary>
    public void Acquire()
    {
        if (Interlocked.Increment(ref _refCount) <= 1)
            throw new InvalidOperationException($"Cannot acquire released operation '{Name}'.");
    }

    /// <summary>Drops one reference; the last one frees what the operation holds.</summary>
    public void Release()
    {
        var left = Interlocked.Decrement(ref _refCount);
        if (left > 0) return;
        if (left < 0)
        {
            Interlocked.Exchange(ref _refCount, 0);
            Log.Warning($"Failed to release '{Name}': already released.");
            return;
        }
        OnReleased?.Invoke(this);
    }

    /// <summary>Sets the final status and runs the completion handlers; main thread, once.</summary>
    internal void Deliver()
    {
        if (Interlocked.Exchange(ref _delivered, 1) == 1) return;
        if (!_work.IsCompleted)
            Fail(new TimeoutException($"'{Name}' did not finish within {_system.Options.BlockingTimeout.TotalSeconds:0} s."));
        else if (_work.IsFaulted || _work.IsCanceled)
            Fail(Unwrap(_work.Exception));
        else
        {
            try
            {
                Result = _finish is null ? _work.Result : _finish(_work.Result);
                Status = AsyncOperationStatus.Succeeded;
            }
            catch (Exception e) { Fail(e); }
        }

        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var handler in handlers)
        {
            try { handler(this); }
            catch (Exception e) { Log.Write(LogType.Exception, $"Completion of '{Name}' failed: {e.GetType().Name}: {e.Message}", e.StackTrace); }
        }
    }

    private void Fail(Exception? e)
    {
        OperationException = e ?? new OperationCanceledException($"'{Name}' was cancelled.");
        Result = null;
        Status = AsyncOperationStatus.Failed;
    }

    private static Exception? Unwrap(AggregateException? e) =>
        e is null ? null : e.InnerExceptions.Count == 1 ? e.InnerExceptions[0] : e;

    /// <summary>A typed view of this operation.</summary>
    public AsyncOperationHandle<T> Convert<T>() => new(this);

    public override string ToString() => $"{Name} ({Status})";
}

/// <summary>A typed view of an <see cref="AsyncOperationHandle"/>; both share one operation.</summary>
public sealed class AsyncOperationHandle<T> : IOperation
{
    public AsyncOperationHandle Untyped { get; }

    internal AsyncOperationHandle(AsyncOperationHandle untyped) => Untyped = untyped;

    public string Name => Untyped.Name;
    public AsyncOperationStatus Status => Untyped.Status;
    public T? Result => Untyped.Result is T t ? t : default;
    public Exception? OperationException => Untyped.OperationException;
    public bool IsDone => Untyped.IsDone;
    public float PercentComplete => Untyped.PercentComplete;
    public bool IsValid() => Untyped.IsValid();
    public DownloadStatus GetDownloadStatus() => Untyped.GetDownloadStatus();
    public void Release() => Untyped.Release();

    private Dictionary<Action<AsyncOperationHandle<T>>, Action<AsyncOperationHandle>>? _wrappers;

    /// <summary>Called once on completion with this typed view; remove through the same view.</summary>
    public event Action<AsyncOperationHandle<T>> Completed
    {
        add
        {
            Action<AsyncOperationHandle> wrapper = _ => value(this);
            (_wrappers ??= new()).TryAdd(value, wrapper);
            Untyped.Completed += wrapper;
        }
        remove
        {
            if (_wrappers is not null && _wrappers.Remove(value, out var wrapper)) Untyped.Completed -= wrapper;
        }
    }

    public T? WaitForCompletion()
    {
        Untyped.WaitForCompletion();
        return Result;
    }

    public static implicit operator AsyncOperationHandle(AsyncOperationHandle<T> typed) => typed.Untyped;

    public override string ToString() => Untyped.ToString();
}
