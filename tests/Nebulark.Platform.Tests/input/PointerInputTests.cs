/*
 * Drives widgets and polled input through a headless TestHost, from injected pointer and key
 * events to clicks, scrolling and frame flags. Inject calls hand over events in canvas
 * coordinates, and a host step lets the scene and FrameInput react to them, so tests step before
 * they read a result. Tap, Drag and PressKey bundle such sequences. Tests that need a state of one
 * particular frame read it between two steps, because the next step replaces it.
 */
using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Os;
using Nebulark.Platform.SceneGraph;
using Nebulark.Platform.Widgets;

namespace Nebulark.Platform.Tests.Input;

public class PointerInputTests
{
    /// <summary>
    /// The position is the button's centre, since the default pivot is in the middle: position
    /// (200, 200) with size (100, 100) covers 150 to 250 on both axes.
    /// </summary>
    static Button AddButton(Scene scene, Vector2 position, Vector2 size)
    {
        var button = scene.AddChild(new Button { size = size, localPosition = position });
        return button;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)]
    [InlineData(800, 600)]
    public void ButtonPressedAndReleasedAtItsScreenPointClicksOnce(int windowWidth, int windowHeight)
    {
        using var t = new TestHost();
        t.scene.letterbox.SetScreenSize(new Vector2(windowWidth, windowHeight));
        Button button = AddButton(t.scene, new Vector2(300, 500), new Vector2(200, 100));
        int clicks = 0;
        button.onClick += () => clicks++;

        // The point goes from canvas to screen and back, as a real press would, because injected
        // positions are in canvas units. (330, 520) lies well inside the button's 200 to 400 by
        // 450 to 550, so rounding cannot push it off the edge.
        Vector2 screenPoint = t.scene.letterbox.CanvasToScreen(new Vector2(330, 520));
        Vector2 canvasPoint = t.scene.letterbox.ScreenToCanvas(screenPoint);
        t.input.InjectPointerDown(canvasPoint);
        t.host.Step();
        t.input.InjectPointerUp(canvasPoint);
        t.host.Step();
        // One more step after the release shows that the click is not raised a second time.
        t.host.Step();

        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(6f, true)]
    [InlineData(10f, true)]
    [InlineData(10.5f, false)]
    [InlineData(40f, false)]
    public void PressThatMovesPastTheDragThresholdDoesNotClick(float moved, bool clicks)
    {
        using var t = new TestHost();
        // The button covers 350 to 650, so even the 40-unit move stays on it and only the drag
        // threshold can decide the outcome. The cases put the default limit between 10, which
        // still clicks, and 10.5, which does not.
        Button button = AddButton(t.scene, new Vector2(500, 500), new Vector2(300, 300));
        int count = 0;
        button.onClick += () => count++;

        t.input.InjectPointerDown(new Vector2(500, 500));
        t.host.Step();
        t.input.InjectPointerMove(new Vector2(500 + moved, 500));
        t.host.Step();
        // Back to where it started: a drag that has begun never turns into a click again.
        t.input.InjectPointerMove(new Vector2(500, 500));
        t.input.InjectPointerUp(new Vector2(500, 500));
        t.host.Step();

        Assert.Equal(clicks ? 1 : 0, count);
    }

    [Fact]
    public void ReleaseOutsideThePressedButtonDoesNotClickEither()
    {
        using var t = new TestHost();
        // A threshold of 1000 keeps the 200-unit move from counting as a drag. What prevents the
        // click is then only that press and release hit different buttons.
        t.input.dragThreshold = 1000f;
        Button a = AddButton(t.scene, new Vector2(200, 200), new Vector2(100, 100));
        Button b = AddButton(t.scene, new Vector2(400, 200), new Vector2(100, 100));
        int clicksA = 0, clicksB = 0;
        a.onClick += () => clicksA++;
        b.onClick += () => clicksB++;

        t.input.InjectPointerDown(new Vector2(200, 200));
        t.input.InjectPointerUp(new Vector2(400, 200));
        t.host.Step();

        Assert.Equal((0, 0), (clicksA, clicksB));
    }

    [Fact]
    public void ButtonIsShownPressedOnlyWhileHeld()
    {
        using var t = new TestHost();
        Button button = AddButton(t.scene, new Vector2(200, 200), new Vector2(100, 100));
        t.input.InjectPointerDown(new Vector2(200, 200));
        t.host.Step();
        // Has to be read before the release is injected and stepped, as the flag drops again with
        // it.
        bool heldDown = button.isPressed;
        t.input.InjectPointerUp(new Vector2(200, 200));
        t.host.Step();
        Assert.Equal((true, false), (heldDown, button.isPressed));
    }

    [Fact]
    public void ButtonThatIsNotInteractableDoesNotFire()
    {
        using var t = new TestHost();
        Button button = AddButton(t.scene, new Vector2(200, 200), new Vector2(100, 100));
        button.interactable = false;
        int clicks = 0;
        button.onClick += () => clicks++;
        t.host.Tap(new Vector2(200, 200));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void DragStartingOnAButtonInsideAScrollViewScrollsTheViewAndDoesNotClick()
    {
        using var t = new TestHost();
        var view = t.scene.AddChild(new ScrollView { size = new Vector2(600, 800), localPosition = new Vector2(540, 960) });
        view.content.size = new Vector2(600, 3000);
        var button = view.content.AddChild(new Button { size = new Vector2(500, 200), localPosition = new Vector2(300, 400) });
        int clicks = 0;
        button.onClick += () => clicks++;
        // Taken before the drag, because scrolling moves the button along with the content.
        Vector2 onButton = button.canvasRect.center;
        // Without inertia the view stays where the pointer left it, so the offset can be compared
        // with an exact number.
        view.inertia = false;

        // Six steps of 50 units each pass the drag threshold at once, so the press goes over from
        // the button to the view.
        t.host.Drag(onButton, onButton - new Vector2(0, 300), steps: 6);

        Assert.Equal(0, clicks);
        // Dragging up by 300 raises the offset by the full 300: the distance spent on reaching the
        // threshold is not lost.
        Assert.Equal(300f, view.scrollOffset.Y, 3);
    }

    [Fact]
    public void ScrollViewStopsAtTheEndsOfItsContent()
    {
        using var t = new TestHost();
        var view = t.scene.AddChild(new ScrollView { size = new Vector2(600, 800), localPosition = new Vector2(540, 960), inertia = false });
        // Content of 1000 in a view of 800 leaves 200 to scroll. Both drags cover 1100, far more
        // than that, so the normalized position must stop at 1 at the bottom and 0 at the top.
        view.content.size = new Vector2(600, 1000);
        t.host.Drag(new Vector2(540, 1200), new Vector2(540, 100));
        float atBottom = view.normalizedPosition.Y;
        t.host.Drag(new Vector2(540, 700), new Vector2(540, 1800));
        Assert.Equal((1f, 0f), (atBottom, view.normalizedPosition.Y));
    }

    [Fact]
    public void ScrollViewKeepsCoastingAfterAFlickWithInertia()
    {
        using var t = new TestHost();
        var view = t.scene.AddChild(new ScrollView { size = new Vector2(600, 800), localPosition = new Vector2(540, 960) });
        // The long content leaves 9200 units to scroll, so the end cannot stop the coasting early.
        view.content.size = new Vector2(600, 10000);
        t.host.Drag(new Vector2(540, 1200), new Vector2(540, 900), steps: 3);
        // The drag moves 100 units per step. The offset noted here, just after the release, must
        // grow by more than 50 in ten frames without any further input.
        float atRelease = view.scrollOffset.Y;
        t.host.RunFrames(10);
        Assert.True(view.scrollOffset.Y > atRelease + 50f, $"offset {view.scrollOffset.Y} after release at {atRelease}");
    }

    [Fact]
    public void ButtonScrolledOutOfTheViewportCannotBePressedThroughTheClip()
    {
        using var t = new TestHost();
        var view = t.scene.AddChild(new ScrollView { size = new Vector2(600, 400), localPosition = new Vector2(540, 500) });
        view.content.size = new Vector2(600, 2000);
        // The button covers 850 to 950 of the content while the viewport is only 400 high, so it
        // starts out clipped away.
        var hidden = view.content.AddChild(new Button { size = new Vector2(500, 100), localPosition = new Vector2(300, 900) });
        int clicks = 0;
        hidden.onClick += () => clicks++;
        t.host.Step();

        // Taps exactly where the button would be on the canvas, so nothing but the clip keeps the
        // press from it.
        t.host.Tap(hidden.canvasRect.center);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void TopmostSiblingGetsThePressAndReorderingChangesIt()
    {
        using var t = new TestHost();
        Button under = AddButton(t.scene, new Vector2(300, 300), new Vector2(200, 200));
        // Both buttons cover the same area. Later siblings lie on top, so this one takes the first
        // tap.
        Button over = AddButton(t.scene, new Vector2(300, 300), new Vector2(200, 200));
        var log = new List<string>();
        under.onClick += () => log.Add("under");
        over.onClick += () => log.Add("over");

        t.host.Tap(new Vector2(300, 300));
        // Moving the lower button to the end of the sibling list puts it on top, and the second
        // tap goes to it.
        under.SetAsLastSibling();
        t.host.Tap(new Vector2(300, 300));

        Assert.Equal(new[] { "over", "under" }, log);
    }

    [Fact]
    public void ModalBlockerAboveAButtonSwallowsThePress()
    {
        using var t = new TestHost();
        Button button = AddButton(t.scene, new Vector2(300, 300), new Vector2(200, 200));
        int clicks = 0;
        button.onClick += () => clicks++;
        // With its pivot at zero the rectangle covers the canvas from the origin. It handles no
        // clicks itself, but being hit first is enough to keep the press from the button below.
        var blocker = t.scene.AddChild(new ColorRect(new Color(0, 0, 0, 128), t.scene.canvasSize) { pivot = Vector2.Zero });

        t.host.Tap(new Vector2(300, 300));
        // An inactive node is no longer hit, so the single expected click comes from the second
        // tap.
        blocker.SetActive(false);
        t.host.Tap(new Vector2(300, 300));

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Records the order of its callbacks and adds up the drag deltas, so a test can check both the
    /// sequence and the total distance.
    /// </summary>
    sealed class DragProbe : Node, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> calls = new();
        public Vector2 dragged;
        public void OnBeginDrag(PointerEvent e) => calls.Add("begin");
        public void OnDrag(PointerEvent e) { calls.Add("drag"); dragged += e.delta; }
        public void OnEndDrag(PointerEvent e) => calls.Add("end");
        public void OnPointerDown(PointerEvent e) => calls.Add("down");
        public void OnPointerUp(PointerEvent e) => calls.Add("up");
    }

    [Fact]
    public void DragHandlerHearsDownBeginDragsUpAndEndInOrderWithTheWholeMovement()
    {
        using var t = new TestHost();
        var probe = t.scene.AddChild(new DragProbe { size = new Vector2(400, 400), localPosition = new Vector2(500, 500), raycastTarget = true });
        // Each of the four steps moves (15, -20), a distance of 25. That is past the default
        // threshold, so the drag begins with the first step and four drag calls follow, adding up
        // to (60, -80).
        t.host.Drag(new Vector2(500, 500), new Vector2(560, 420), steps: 4);
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "drag", "up", "end" }, probe.calls);
        Assert.Equal(new Vector2(60, -80), probe.dragged);
    }

    [Fact]
    public void EscapeRaisesTheBackKeyForThatFrameOnly()
    {
        using var t = new TestHost();
        int events = 0;
        FrameInput.onBackKey += () => events++;
        t.input.InjectKey(Key.Escape);
        t.host.Step();
        // Read between the two steps: the flag holds for the frame of the key press and is gone
        // after the next, while the event has been raised once.
        bool down = FrameInput.backKeyDown;
        t.host.Step();
        Assert.Equal((1, true, false), (events, down, FrameInput.backKeyDown));
    }

    [Fact]
    public void F11FlipsFullScreenAndIsNoKeyOfTheFrame()
    {
        using var t = new TestHost();
        bool before = SystemServices.fullscreen;
        try
        {
            t.host.PressKey(Key.F11);
            bool on = SystemServices.fullscreen;
            // The host uses F11 itself, so game code polling for keys must not see it.
            bool seen = FrameInput.GetKeyDown(Key.F11);
            t.host.PressKey(Key.F11);
            Assert.Equal((!before, false, before), (on, seen, SystemServices.fullscreen));
        }
        finally
        {
            // Puts the mode back even when an assertion fails between the two presses.
            SystemServices.fullscreen = before;
        }
    }

    /// <summary>A letter or digit typed into a text input is not also a shortcut of the screen below.</summary>
    [Fact]
    public void KeysGoToAFocusedTextInputAndAreNotDownForTheFrame()
    {
        using var t = new TestHost();
        t.scene.AddChild(new TextInput { size = new Vector2(600, 100), localPosition = new Vector2(540, 400) });
        // The tap gives the input the keyboard focus, which diverts the first key press away from
        // the frame's keys.
        t.host.Tap(new Vector2(540, 400));

        t.host.PressKey(Key.P);
        bool whileTyping = FrameInput.GetKeyDown(Key.P);
        // With the focus dropped, the same key must reach the frame, which shows that the focus
        // alone made the difference.
        t.input.SetFocus(null);
        t.host.PressKey(Key.P);

        Assert.Equal((false, true), (whileTyping, FrameInput.GetKeyDown(Key.P)));
    }

    [Fact]
    public void PointerStateIsReadableByPollingCode()
    {
        using var t = new TestHost();
        t.input.InjectPointerDown(new Vector2(10, 20));
        t.host.Step();
        // The tuple keeps this frame's values, as the static properties change with the steps
        // below.
        var duringPress = (FrameInput.pointerHeld, FrameInput.pointerPressedThisFrame, FrameInput.pointerPosition);
        t.input.InjectPointerMove(new Vector2(30, 40));
        t.host.Step();
        var moved = (FrameInput.pointerHeld, FrameInput.pointerPressedThisFrame, FrameInput.pointerPosition);
        t.input.InjectPointerUp(new Vector2(30, 40));
        t.host.Step();
        Assert.Equal((true, true, new Vector2(10, 20)), duringPress);
        // Held lasts from press to release, whereas the pressed flag is true only in the frame of
        // the press, so it is already false after the move.
        Assert.Equal((true, false, new Vector2(30, 40)), moved);
        Assert.Equal((false, true), (FrameInput.pointerHeld, FrameInput.pointerReleasedThisFrame));
    }

    [Fact]
    public void HandlerThatThrowsIsReportedAndLaterEventsStillArrive()
    {
        using var t = new TestHost();
        Button faulty = AddButton(t.scene, new Vector2(200, 200), new Vector2(100, 100));
        faulty.onClick += () => throw new InvalidOperationException("boom");
        Button good = AddButton(t.scene, new Vector2(600, 200), new Vector2(100, 100));
        int clicks = 0;
        good.onClick += () => clicks++;

        // Both clicks are injected before a single step, so the second one is still waiting when
        // the first handler throws. The host must catch the exception, list it in t.exceptions and
        // go on with the remaining events.
        t.input.InjectPointerDown(new Vector2(200, 200));
        t.input.InjectPointerUp(new Vector2(200, 200));
        t.input.InjectPointerDown(new Vector2(600, 200));
        t.input.InjectPointerUp(new Vector2(600, 200));
        t.host.Step();

        Assert.Single(t.exceptions);
        Assert.Equal(1, clicks);
    }
}
