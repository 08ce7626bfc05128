using System.Numerics;
using Nebulark.Platform.Audio;
using Nebulark.Platform.Core;
using Nebulark.Platform.Hosts;
using Nebulark.Platform.Input;
using Nebulark.Platform.Os;
using Nebulark.Platform.SceneGraph;
using Nebulark.Platform.Services;
using Nebulark.Platform.Text;

namespace Nebulark.Platform.Tests.Hosts;

/// <summary>
/// Two hosts on two flows of control, as two tests running side by side: what one host's game sets
/// or runs (and the wall clock a test sets), the other neither sees nor loses. The first host is
/// started, then the second, then the first is read again, so a host that reset or shared
/// process-wide state would show it.
/// </summary>
public class HostsSideBySideTests
{
    public static TheoryData<string, Action<HeadlessHost>, Func<object>> changes => new()
    {
        { "the clock's frames", host => host.RunFrames(3), () => Time.frameCount },
        { "the time scale", _ => Time.timeScale = 0.25f, () => Time.timeScale },
        { "the back key of the frame", host => host.PressBack(), () => FrameInput.backKeyDown },
        { "the held pointer", host => { host.input.InjectPointerDown(new Vector2(10f, 10f)); host.Step(); }, () => FrameInput.pointerHeld },
        { "the playing sounds", _ => new MusicSource(new MusicClip(new float[1000], 1, 1000)).Play(), () => AudioMixer.current.playingCount },
        { "the master volume", _ => AudioListener.volume = 0.5f, () => AudioListener.volume },
        { "the font", host => host.LoadFont([1], [65], 40), () => FontFace.current.baseSize },
        { "full screen", host => host.PressKey(Key.F11), () => SystemServices.fullscreen },
        { "the current scene", _ => new Scene(), () => Scene.current!.GetHashCode() },
        { "the wall clock", _ => WallClock.now = () => new DateTime(2000, 1, 1), () => WallClock.Now.Year },
        { "the time zone", _ => WallClock.timeZone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(13), "test", "test"), () => WallClock.timeZone.Id },
    };

    [Theory]
    [MemberData(nameof(changes))]
    public void WhatOneHostSetsTheOtherNeitherSeesNorLoses(string what, Action<HeadlessHost> change, Func<object> read)
    {
        ExecutionContext first = Flow(() =>
        {
            var host = new HeadlessHost();
            change(host);
        });
        object firstSees = Read(first, read);

        ExecutionContext second = Flow(() => _ = new HeadlessHost());
        object secondSees = Read(second, read);

        Assert.NotEqual(firstSees, secondSees);
        Assert.True(Equals(firstSees, Read(first, read)), $"{what}: the second host changed the first one's");
    }

    [Fact]
    public void FocusReportedToOneHostIsHeardByItsListenersOnly()
    {
        var heard = new List<string>();
        Flow(() =>
        {
            _ = new HeadlessHost();
            AppLifecycle.focusChanged += focus => heard.Add($"first {focus}");
        });
        Flow(() =>
        {
            var host = new HeadlessHost();
            AppLifecycle.focusChanged += focus => heard.Add($"second {focus}");
            host.SetFocus(false);
            host.Step();
        });
        Assert.Equal(["second False"], heard);
    }

    /// <summary>Runs <paramref name="start"/> on a flow of control of its own and returns that flow to come back to.</summary>
    static ExecutionContext Flow(Action start)
    {
        ExecutionContext? after = null;
        ExecutionContext.Run(ExecutionContext.Capture()!, _ =>
        {
            start();
            after = ExecutionContext.Capture();
        }, null);
        return after!;
    }

    static object Read(ExecutionContext flow, Func<object> read)
    {
        object? value = null;
        ExecutionContext.Run(flow, _ => value = read(), null);
        return value!;
    }
}
