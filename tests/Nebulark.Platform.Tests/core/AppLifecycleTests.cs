/*
 * Checks when focus and pause news reaches the listeners of AppLifecycle. News set on a host waits
 * for its next frame, is heard there before the nodes update, and is dropped if another host takes
 * over first. The tests write events and updates into one list, so its order is the order of
 * delivery. Because the events are static, Listener unsubscribes on Dispose and the throwing
 * handler is removed in a finally block.
 */
using Nebulark.Platform.Core;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Tests.Core;

public class AppLifecycleTests
{
    /// <summary>
    /// Writes into the listener's own list, which makes the order of news and updates visible.
    /// </summary>
    sealed class UpdateProbe(List<string> heard) : Node("probe")
    {
        public override void Update(float deltaMs) => heard.Add($"update at {Time.realTime:0.###}");
    }

    /// <summary>Listens to both events for the length of a test, writing down what was heard and when.</summary>
    sealed class Listener : IDisposable
    {
        public readonly List<string> heard = new();

        public Listener()
        {
            AppLifecycle.focusChanged += OnFocus;
            AppLifecycle.pauseChanged += OnPause;
        }

        void OnFocus(bool hasFocus) => heard.Add($"focus {hasFocus} at {Time.realTime:0.###}");

        void OnPause(bool paused) => heard.Add($"pause {paused} at {Time.realTime:0.###}");

        public void Dispose()
        {
            AppLifecycle.focusChanged -= OnFocus;
            AppLifecycle.pauseChanged -= OnPause;
        }
    }

    [Fact]
    public void NewsIsHeardOnceInOrderWithTheNewRealTimeBeforeAnyUpdate()
    {
        using var t = new TestHost();
        using var listener = new Listener();
        t.scene.AddChild(new UpdateProbe(listener.heard));
        t.host.Step(1000f);
        // Drops what the first frame wrote; the real time now stands at 1.
        listener.heard.Clear();

        t.host.SetFocus(false);
        t.host.SetPaused(true);
        // The stall takes the real time from 1 to 91 and runs a frame of its own, in which the
        // waiting news and the resume are heard. The step after it gives the update at 92 and must
        // repeat no news.
        t.host.Stall(90);
        t.host.Step(1000f);

        Assert.Equal(["focus False at 91", "pause True at 91", "pause False at 91", "update at 91", "update at 92"], listener.heard);
    }

    /// <summary>
    /// One second on either side of the limit; the exact limit is left untested.
    /// </summary>
    [Theory]
    [InlineData(AppLifecycle.stallSeconds - 1, false)]
    [InlineData(AppLifecycle.stallSeconds + 1, true)]
    public void OnlyAStallOfMoreThanAFewSecondsIsHeardAsAResume(double seconds, bool resumed)
    {
        using var t = new TestHost();
        using var listener = new Listener();
        t.host.Step();

        t.host.Stall(seconds);

        Assert.Equal(resumed, listener.heard.Any(line => line.StartsWith("pause False", StringComparison.Ordinal)));
    }

    [Fact]
    public void AListenerThatThrowsIsReportedAndTheOthersStillHearTheNews()
    {
        using var t = new TestHost();
        Action<bool> thrower = _ => throw new InvalidOperationException("listener fault");
        // Subscribed before the listener, so it is called first and its exception comes before the
        // listener's turn.
        AppLifecycle.focusChanged += thrower;
        try
        {
            using var listener = new Listener();
            t.host.SetFocus(true);
            t.host.Step();

            Assert.Equal("listener fault", Assert.Single(t.exceptions).Message);
            Assert.Single(listener.heard);
        }
        finally
        {
            AppLifecycle.focusChanged -= thrower;
        }
    }

    [Fact]
    public void ANewHostForgetsNewsTheLastOneNeverDelivered()
    {
        // The old host is disposed without a frame, so its pause news is still waiting when the
        // new host starts.
        using (var old = new TestHost()) old.host.SetPaused(true);
        using var t = new TestHost();
        using var listener = new Listener();

        t.host.Step();

        Assert.Empty(listener.heard);
    }
}
