using Nebulark.Platform.Core;
using Nebulark.Platform.Hosts;
using Nebulark.Platform.Input;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Tests;

/// <summary>A headless host whose error reports are collected instead of printed.</summary>
internal sealed class TestHost : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly List<Exception> exceptions = new();
    public readonly List<string> errors = new();

    public TestHost()
    {
        Log.writeToConsole = false;
        Log.onException += exceptions.Add;
        Log.onError += errors.Add;
    }

    public Scene scene => host.scene;

    public InputSystem input => host.input;

    public void Dispose()
    {
        Log.onException -= exceptions.Add;
        Log.onError -= errors.Add;
        host.Dispose();
    }
}
