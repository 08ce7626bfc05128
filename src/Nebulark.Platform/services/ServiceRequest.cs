using Nebulark.Platform.Routines;

namespace Nebulark.Platform.Services;

/// <summary>
/// One answer of a service (a sign-in, a saved-game read, a web text), for a routine to wait on.
/// The work may finish on any thread; the answer is read on the main thread once <see cref="IsDone"/>
/// is true, which is what a routine waiting on it does. A failed request carries the service's error
/// text and no result.
/// </summary>
public sealed class ServiceRequest<T> : IWaitable
{
    readonly Task<T>? _task;
    readonly bool _done;
    readonly T? _result;
    readonly string? _error;

    ServiceRequest(Task<T> task)
    {
        _task = task;
    }

    ServiceRequest(T? result, string? error)
    {
        _done = true;
        _result = result;
        _error = error;
    }

    /// <summary>An answer that comes when the task ends; a faulted task is a failure with the fault's text.</summary>
    public static ServiceRequest<T> FromTask(Task<T> task) => new(task);

    public static ServiceRequest<T> Succeeded(T result) => new(result, null);

    public static ServiceRequest<T> Failed(string error) => new(default, error);

    public bool IsDone => _task?.IsCompleted ?? _done;

    /// <summary>The error text of a finished, failed request; null while running or after success.</summary>
    public string? error
    {
        get
        {
            if (_task == null) return _error;
            if (!_task.IsCompleted) return null;
            if (_task.IsCanceled) return "timed out";
            if (_task.Exception is AggregateException fault)
            {
                Exception inner = fault.InnerExceptions.Count == 1 ? fault.InnerExceptions[0] : fault;
                return inner is TaskCanceledException ? "timed out" : inner.Message;
            }
            return null;
        }
    }

    public bool succeeded => IsDone && error == null;

    /// <summary>The answer of a finished, successful request.</summary>
    /// <exception cref="InvalidOperationException">The request is still running or failed.</exception>
    public T result
    {
        get
        {
            if (!succeeded) throw new InvalidOperationException("the request has no result: " + (error ?? "still running"));
            return _task != null ? _task.Result : _result!;
        }
    }
}
