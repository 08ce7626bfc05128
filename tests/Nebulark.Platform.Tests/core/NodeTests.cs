/*
 * Checks the scene graph's rules for the life cycle of nodes, the order of children, lookup,
 * coordinate conversion and drawing. Life cycle tests step a TestHost frame by frame and compare
 * the lines that Probe nodes write into a shared list, so order across nodes counts as well as
 * within one. Tests of the tree and the transforms mostly work on loose nodes without a host.
 * Drawing tests send the scene to a RecordingRenderer and read back the colours of its quads.
 */
using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.SceneGraph;
using Nebulark.Platform.Widgets;

namespace Nebulark.Platform.Tests.Core;

public class NodeTests
{
    /// <summary>
    /// Writes its life cycle calls under its own name; probes that share a list show their order
    /// relative to one another.
    /// </summary>
    sealed class Probe : Node
    {
        public readonly List<string> log;
        public Probe(string name_, List<string> log_) : base(name_) => log = log_;
        public override void Start() => log.Add($"{name}.Start");
        public override void Update(float deltaMs) => log.Add($"{name}.Update");
        public override void LateUpdate(float deltaMs) => log.Add($"{name}.LateUpdate");
        public override void OnDestroy() => log.Add($"{name}.OnDestroy");
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndTakesTheChildren()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var parent = t.scene.AddChild(new Probe("parent", log));
        var child = parent.AddChild(new Probe("child", log));
        var killer = t.scene.AddChild(new Probe("killer", log));
        int childrenSeenInTheFrame = -1;
        // The first frame gets the Start calls out of the way, so the cleared log holds only the
        // frame of the destruction.
        t.host.Step();
        log.Clear();

        t.scene.StartRoutine(DestroyThenLook());
        System.Collections.IEnumerator DestroyThenLook()
        {
            // Puts the destruction inside the next frame instead of between two frames.
            yield return null;
            parent.Destroy();
            childrenSeenInTheFrame = t.scene.childCount;
        }
        t.host.Step();

        // Parent and killer are both still counted right after Destroy, so removal has not
        // happened yet.
        Assert.Equal(2, childrenSeenInTheFrame);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        // The destroyed pair gets no update in this frame. OnDestroy comes after the last
        // LateUpdate, with the child before its parent.
        Assert.Equal(new[] { "killer.Update", "killer.LateUpdate", "child.OnDestroy", "parent.OnDestroy" }, log);
        Assert.Equal(new Node[] { killer }, t.scene.children);
        Assert.Null(child.scene);
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdateThenUpdateAndLateUpdateEveryFrame()
    {
        using var t = new TestHost();
        var log = new List<string>();
        t.scene.AddChild(new Probe("a", log));
        t.host.RunFrames(2);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, log);
    }

    [Fact]
    public void InactiveSubtreeGetsNoUpdates()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var group = t.scene.AddChild(new Node("group"));
        group.AddChild(new Probe("inner", log));
        // Switched off before the first frame, so even Start must not run.
        group.SetActive(false);
        t.host.RunFrames(3);
        Assert.Empty(log);
        // The child was never switched off itself; it is inactive through its parent.
        Assert.False(group.children[0].activeInHierarchy);
    }

    [Fact]
    public void NodeMadeDuringUpdateStartsUpdatingNextFrame()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var spawner = t.scene.AddChild(new Spawner(log));
        t.host.Step();
        t.host.Step();
        // Two steps give only one Update, because the node made during the first frame's updates
        // sits that frame out. LateUpdate lines are filtered out, so the test makes no claim about
        // them.
        Assert.Equal(new[] { "spawned.Start", "spawned.Update" }, log.Where(l => l.StartsWith("spawned") && !l.EndsWith("LateUpdate")));
    }

    sealed class Spawner(List<string> log) : Node
    {
        /// <summary>
        /// Limits the spawner to one child; a second would add lines to the log.
        /// </summary>
        bool _done;
        public override void Update(float deltaMs)
        {
            if (_done) return;
            _done = true;
            AddChild(new Probe("spawned", log));
        }
    }

    [Fact]
    public void UpdateThatThrowsIsReportedAndTheOtherNodesStillUpdate()
    {
        using var t = new TestHost();
        var log = new List<string>();
        // Added before the probe, so its exception falls before the probe's turn to update.
        t.scene.AddChild(new Thrower());
        t.scene.AddChild(new Probe("after", log));
        t.host.Step();
        Assert.Single(t.exceptions);
        Assert.Contains("after.Update", log);
    }

    sealed class Thrower : Node
    {
        public override void Update(float deltaMs) => throw new InvalidOperationException("update failed");
    }

    [Fact]
    public void SiblingIndexOrdersChildrenAndClampsOutOfRangeIndices()
    {
        var root = new Node("root");
        var a = root.AddChild(new Node("a"));
        var b = root.AddChild(new Node("b"));
        var c = root.AddChild(new Node("c"));
        // From abc, moving c to 0 gives cab. Index 99 is clamped to the end, giving cba, and -5 to
        // the start, giving bca.
        c.SetSiblingIndex(0);
        a.SetSiblingIndex(99);
        b.SetSiblingIndex(-5);
        Assert.Equal("bca", string.Concat(root.children.Select(n => n.name)));
        Assert.Equal((0, 1, 2), (b.GetSiblingIndex(), c.GetSiblingIndex(), a.GetSiblingIndex()));
    }

    [Fact]
    public void ReparentingUnderOwnDescendantIsRefused()
    {
        var a = new Node("a");
        var b = a.AddChild(new Node("b"));
        // Either call would close a loop in the tree, with a node as its own ancestor.
        Assert.Throws<InvalidOperationException>(() => b.AddChild(a));
        Assert.Throws<InvalidOperationException>(() => a.AddChild(a));
    }

    [Fact]
    public void FindFollowsPathsAndFindDescendantSearchesDepthFirst()
    {
        var root = new Node("root");
        var popup = root.AddChild(new Node("Popup"));
        var buttons = popup.AddChild(new Node("Buttons"));
        var ok = buttons.AddChild(new Button { name = "Ok" });
        // This second "Ok" is nearer to the root but comes after Popup, so a search level by level
        // would return it, while a depth-first one returns the button.
        root.AddChild(new Node("Ok"));
        Assert.Same(ok, root.Find("Popup/Buttons/Ok"));
        // Find matches a path step by step through direct children, so leaving out "Buttons" finds
        // nothing.
        Assert.Null(root.Find("Popup/Ok"));
        Assert.Same(ok, root.FindDescendant("Ok"));
        Assert.Same(ok, root.FindDescendant<Button>());
    }

    [Fact]
    public void InstantiateBuildsAFreshNodeNamedAfterItsTemplateUnderTheParent()
    {
        var parent = new Node("parent");
        // The label's text differs from the template's name, which shows that the node's name
        // comes from the template.
        var template = new NodeTemplate<Label>("ExplodeShip01", () => new Label("boom"));
        Label first = Node.Instantiate(template, parent);
        Label second = Node.Instantiate(template, parent);
        Assert.NotSame(first, second);
        Assert.Equal(("ExplodeShip01", parent), (first.name, first.parent));
        Assert.Equal(2, parent.childCount);
    }

    [Fact]
    public void DetachedNodeIsDestroyedAtOnce()
    {
        var log = new List<string>();
        var node = new Probe("loose", log);
        // A node outside a scene has no end of frame to wait for, so OnDestroy runs within the
        // call.
        node.Destroy();
        Assert.Equal(new[] { "loose.OnDestroy" }, log);
    }

    // Rotation is counter-clockwise on screen: a point to the right turns up the screen (canvas y down),
    // and in a y-up space the same holds, so the battle field keeps its angles.
    [Theory]
    [InlineData(1f, 90f, 0f, -1f)]
    [InlineData(1f, 180f, -1f, 0f)]
    [InlineData(1f, -90f, 0f, 1f)]
    [InlineData(-1f, 90f, 0f, -1f)]
    [InlineData(-1f, 30f, 0.8660254f, -0.5f)]
    public void RotationTurnsCounterClockwiseOnScreenInYDownAndYUpSpaces(float parentYScale, float degrees, float screenX, float screenY)
    {
        // The parent's y scale of -1 makes a y-up space. There 30 degrees puts the tip at (0.866,
        // 0.5), which the parent flips to (0.866, -0.5), still upwards on screen.
        var field = new Node("field") { localScale = new Vector2(1f, parentYScale) };
        var ship = field.AddChild(new Node("ship") { localRotation = degrees });
        Vector2 tip = ship.LocalToCanvas(new Vector2(1f, 0f));
        Assert.Equal(screenX, tip.X, 4);
        Assert.Equal(screenY, tip.Y, 4);
    }

    [Fact]
    public void CanvasAndLocalConversionsRoundTripThroughAMirroredScaledRotatedChain()
    {
        // The negative x scale mirrors the field, so the way back has to undo a flip as well as
        // the scale and rotation.
        var field = new Node { localPosition = new Vector2(540, 960), localScale = new Vector2(-80f, 80f) };
        var planet = field.AddChild(new Node { localPosition = new Vector2(2f, -5f), localRotation = 33f, localScale = new Vector2(3f, 3f) });
        var p = new Vector2(0.25f, -0.4f);
        Vector2 back = planet.CanvasToLocal(planet.LocalToCanvas(p));
        Assert.Equal(p.X, back.X, 4);
        Assert.Equal(p.Y, back.Y, 4);
        // Checks one direction against known numbers, since two matching mistakes could still
        // round-trip: 540 + 2 * -80 = 380 and 960 - 5 * 80 = 560.
        Assert.Equal(new Vector2(540 - 160, 960 - 400), field.LocalToCanvas(new Vector2(2f, -5f)));
    }

    [Fact]
    public void NodeScaledToNothingHasNoLocalPointAndIsNotHit()
    {
        using var t = new TestHost();
        var hidden = t.scene.AddChild(new ColorRect(Color.white, new Vector2(100, 100)) { localPosition = new Vector2(300, 300), localScale = Vector2.Zero });
        // A scale of zero has no inverse, so the conversion reports failure instead of a point.
        // The hit test must miss too, although it aims at the node's own position.
        Assert.False(hidden.TryCanvasToLocal(new Vector2(300, 300), out _));
        Assert.Null(t.scene.HitTest(new Vector2(300, 300)));
    }

    [Fact]
    public void SiblingOrderIsDrawOrder()
    {
        using var t = new TestHost();
        var red = t.scene.AddChild(new ColorRect(Color.red, new Vector2(10, 10)));
        var blue = t.scene.AddChild(new ColorRect(Color.blue, new Vector2(10, 10)));
        // Each draw gets its own renderer, because the recorded quads add up and are never
        // cleared.
        var before = new RecordingRenderer();
        t.scene.Draw(before);
        red.SetAsLastSibling();
        var after = new RecordingRenderer();
        t.scene.Draw(after);
        // Later siblings are drawn later and so lie on top; moving red to the end reverses the
        // two.
        Assert.Equal(new[] { Color.red, Color.blue }, before.quads.Select(q => q.color));
        Assert.Equal(new[] { Color.blue, Color.red }, after.quads.Select(q => q.color));
    }

    [Fact]
    public void OpacityMultipliesDownTheTreeAndHiddenNodesAreNotDrawn()
    {
        using var t = new TestHost();
        var panel = t.scene.AddChild(new Node { alpha = 0.5f });
        panel.AddChild(new ColorRect(Color.white, new Vector2(10, 10)) { alpha = 0.5f });
        panel.AddChild(new ColorRect(Color.white, new Vector2(10, 10))).SetActive(false);
        var r = new RecordingRenderer();
        t.scene.Draw(r);
        // 255 * 0.5 * 0.5 = 63.75, rounded to 64. The single entry also shows that the inactive
        // rectangle drew nothing.
        Assert.Equal(new byte[] { 64 }, r.quads.Select(q => q.color.a));
    }
}
