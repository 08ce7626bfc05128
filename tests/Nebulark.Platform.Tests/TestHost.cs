using Nebulark.Platform.Core;
using Nebulark.Platform.Hosts;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Tests;

/// <summary>
/// A headless host whose error reports are collected instead of printed. The log's listeners are the
/// process's and other tests run beside this one, so only lines written on this test's flow of
/// control (its threads included) are collected.
/// </summary>
internal sealed class TestHost : IDisposable
{
    static readonly AsyncLocal<TestHost?> collecting = new();

    public readonly HeadlessHost host = new();
    public readonly List<Exception> exceptions = new();
    public readonly List<string> errors = new();

    /// <summary>The thread each error line was delivered on.</summary>
    public readonly List<int> errorThreads = new();

    public TestHost()
    {
        collecting.Value = this;
        Log.writeToConsole = false;
        Log.onException += OnException;
        Log.onError += OnError;
    }

    public Scene scene => host.scene;

    public InputSystem input => host.input;

    void OnException(Exception e)
    {
        if (collecting.Value == this) exceptions.Add(e);
    }

    void OnError(string line)
    {
        if (collecting.Value != this) return;
        errors.Add(line);
        errorThreads.Add(Environment.CurrentManagedThreadId);
    }

    public void Dispose()
    {
        Log.onException -= OnException;
        Log.onError -= OnError;
        host.Dispose();
    }
}
