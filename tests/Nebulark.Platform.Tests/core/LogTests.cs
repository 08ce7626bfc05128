/*
 * Checks on which thread and at what moment log lines reach their listeners, and which lines a
 * capture hears. With a main thread set, an error from another thread waits for the next frame;
 * without one it arrives at once. TestHost collects the errors and the threads they came on. The
 * main thread and the listeners are static state of Log, so the tests that change them put them
 * back in a finally block.
 */
using Nebulark.Platform.Core;

namespace Nebulark.Platform.Tests.Core;

public class LogTests
{
    [Fact]
    public void UnderAWindowAnErrorWrittenOnAnotherThreadReachesListenersOnTheMainThreadInTheNextFrame()
    {
        using var t = new TestHost();
        int mainThread = Environment.CurrentManagedThreadId;
        Log.SetMainThread(mainThread); // what the window host does
        try
        {
            var worker = new Thread(() => Log.Error("요청 실패"));
            worker.Start();
            // Once the worker has ended its line is surely written, so an empty list before the
            // step means it was held back.
            worker.Join();
            bool beforeFrame = t.errors.Count > 0;
            t.host.Step();
            Assert.False(beforeFrame);
            Assert.Equal(new[] { "요청 실패" }, t.errors);
            Assert.Equal(new[] { mainThread }, t.errorThreads);
        }
        finally
        {
            Log.SetMainThread(null);
        }
    }

    [Fact]
    public void WithoutAWindowLinesFromAnyThreadArriveAtOnce()
    {
        using var t = new TestHost();
        var worker = new Thread(() => Log.Error("at once"));
        worker.Start();
        worker.Join();
        Assert.Equal(new[] { "at once" }, t.errors);
    }

    [Fact]
    public void DebugLinesDoNotOpenTheErrorDialog()
    {
        using var t = new TestHost();
        Log.Debug("Open link https://nebulark.example");
        Assert.Empty(t.errors);
    }

    [Fact]
    public void ListenerThatThrowsDoesNotBreakTheReport()
    {
        using var t = new TestHost();
        Action<string> broken = _ => throw new InvalidOperationException("dialog failed");
        // The host's collector subscribed earlier and hears the line first. The test then needs
        // the exception not to escape Log.Error.
        Log.onError += broken;
        try
        {
            Log.Error("first");
            Assert.Equal(new[] { "first" }, t.errors);
        }
        finally
        {
            Log.onError -= broken;
        }
    }

    [Fact]
    public async Task EachCaptureHearsOnlyTheLinesOfItsOwnFlowAndTheWorkItStarts()
    {
        async Task<List<string>> Flow(string name)
        {
            var heard = new List<string>();
            // The callback runs on whichever thread writes, so the list is locked.
            using (Log.Capture((_, text) => { lock (heard) heard.Add(text); }))
            {
                for (int i = 0; i < 50; i++)
                {
                    Log.Debug($"{name} {i}");
                    // Gives up the thread after each line, so the two flows can interleave and
                    // resume on other threads.
                    await Task.Yield();
                }
                // A thread started from this flow writes into the same capture.
                var worker = new Thread(() => Log.Warning($"{name} worker"));
                worker.Start();
                // Waits for the worker while the capture is still open; its line must be the last
                // one heard.
                worker.Join();
            }
            // Written after the capture is disposed, so it must be missing from heard.
            Log.Debug($"{name} after");
            return heard;
        }

        List<string>[] both = await Task.WhenAll(Task.Run(() => Flow("a")), Task.Run(() => Flow("b")));

        // Expects exactly 51 lines for each flow: its own 50 in order, then the worker's.
        foreach ((List<string> heard, string name) in both.Zip(new[] { "a", "b" }))
            Assert.Equal(Enumerable.Range(0, 50).Select(i => $"{name} {i}").Append($"{name} worker"), heard);
    }
}
