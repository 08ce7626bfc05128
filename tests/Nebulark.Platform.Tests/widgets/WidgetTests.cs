/*
 * Checks sliders, text fields, scroll views and the two layouts by their visible results. The
 * widget tests put a widget into a TestHost scene, inject pointer, text, key or wheel input, and
 * step the host, which is when the input takes effect; then they compare values and the events
 * raised. The layout tests need no host and call Rebuild themselves. Positions name a widget's
 * centre unless the pivot is set to zero, and most expected numbers follow from that.
 */
using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Layout;
using Nebulark.Platform.SceneGraph;
using Nebulark.Platform.Widgets;

namespace Nebulark.Platform.Tests.Widgets;

public class WidgetTests
{
    [Fact]
    public void SliderTakesItsValueFromThePressAndTheDragAndReportsOnlyThose()
    {
        using var t = new TestHost();
        // Centred on x 500 and 400 wide, the slider spans 300 to 700. A press at 400 gives (400 -
        // 300) / 400 = 0.25 and a drag to 600 gives 0.75.
        var slider = t.scene.AddChild(new Slider { size = new Vector2(400, 40), localPosition = new Vector2(500, 500) });
        var reported = new List<float>();
        slider.onValueChanged += reported.Add;
        // Set by code after the handler is attached: 0.5 must be missing from the reported list.
        slider.value = 0.5f;
        t.host.Step();

        t.input.InjectPointerDown(new Vector2(400, 500));
        t.host.Step();
        t.input.InjectPointerMove(new Vector2(600, 505));
        t.host.Step();
        // Past the right end, so the value is held at 1. Move and release fall into one frame and
        // still give a single report.
        t.input.InjectPointerMove(new Vector2(900, 505));
        t.input.InjectPointerUp(new Vector2(900, 505));
        t.host.Step();

        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, reported);
        Assert.Equal(1f, slider.value);
        Assert.Equal(slider.localRect.xMax, slider.knob.localPosition.X);
    }

    [Fact]
    public void SliderThatIsNotInteractableIgnoresThePointer()
    {
        using var t = new TestHost();
        var slider = t.scene.AddChild(new Slider { size = new Vector2(400, 40), localPosition = new Vector2(500, 500), interactable = false, value = 0.5f });
        // On an interactable slider this press would set (350 - 300) / 400 = 0.125.
        t.host.Tap(new Vector2(350, 500));
        Assert.Equal(0.5f, slider.value);
    }

    [Fact]
    public void DrawingASliderChangesNothing()
    {
        using var t = new TestHost();
        var slider = t.scene.AddChild(new Slider { value = 0.3f });
        int reports = 0;
        slider.onValueChanged += _ => reports++;
        // Drawn without a step, so a change of the value or a report could come from Draw alone.
        t.scene.Draw(new RecordingRenderer());
        Assert.Equal((0.3f, 0), (slider.value, reports));
    }

    /// <summary>
    /// Adds a field and taps its centre, so callers start with the focus already on it. A maxLength
    /// of 0 means no limit.
    /// </summary>
    static TextInput Field(TestHost t, int maxLength = 0)
    {
        var field = t.scene.AddChild(new TextInput { size = new Vector2(600, 100), localPosition = new Vector2(540, 400), maxLength = maxLength });
        t.host.Tap(new Vector2(540, 400));
        return field;
    }

    [Fact]
    public void TextInputTakesTheFocusOnClickAndTypedTextWhileFocused()
    {
        using var t = new TestHost();
        var field = t.scene.AddChild(new TextInput { size = new Vector2(600, 100), localPosition = new Vector2(540, 400) });
        // Typed before the field has the focus, so this text must be dropped and not kept for
        // later.
        t.input.InjectText("ignored");
        t.host.Step();
        t.host.Tap(new Vector2(540, 400));
        t.input.InjectText("Kim");
        t.host.Step();
        Assert.True(field.isFocused);
        Assert.Equal("Kim", field.text);
        Assert.Equal("Kim", field.textLabel.text);
    }

    /// <summary>
    /// The limit counts UTF-16 units. In "x😀y" with a limit of 2 the emoji needs two units after
    /// the x, which makes 3, so it is left out whole, and the y behind it is not taken either. Tab,
    /// bell and line breaks are dropped, while text that looks like markup stays as typed.
    /// </summary>
    [Theory]
    [InlineData("abc", 0, "abc")]
    [InlineData("abcdef", 4, "abcd")]
    [InlineData("a\tb\u0007c\r\n", 0, "abc")]
    [InlineData("x😀y", 2, "x")]
    [InlineData("<color=red>", 0, "<color=red>")]
    public void TypedTextDropsControlCharactersAndKeepsTheLimitWithoutSplittingCharacters(string typed, int maxLength, string expected)
    {
        using var t = new TestHost();
        TextInput field = Field(t, maxLength);
        t.input.InjectText(typed);
        t.host.Step();
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void BackspaceRemovesTheLastWholeCharacter()
    {
        using var t = new TestHost();
        TextInput field = Field(t);
        // The emoji is a surrogate pair, so the string has three UTF-16 units but two characters;
        // one backspace must take both halves.
        t.input.InjectText("한😀");
        t.input.InjectKey(Key.Backspace);
        t.host.Step();
        string afterOne = field.text;
        t.input.InjectKey(Key.Backspace);
        // One press more than there are characters: on an empty field it does nothing.
        t.input.InjectKey(Key.Backspace);
        t.host.Step();
        Assert.Equal(("한", ""), (afterOne, field.text));
    }

    [Fact]
    public void EditEndsOnEnterOnAPressElsewhereAndOnEscapeWhichIsThenNoBackKey()
    {
        using var t = new TestHost();
        TextInput field = Field(t);
        var ended = new List<string>();
        field.onEndEdit += ended.Add;
        int backs = 0;
        FrameInput.onBackKey += () => backs++;

        // Text and Enter share a frame, and the text lands first, so the edit ends with "a".
        t.input.InjectText("a");
        t.input.InjectKey(Key.Enter);
        t.host.Step();
        t.host.Tap(field);
        t.input.InjectText("b");
        t.host.Step();
        // The field covers x 240 to 840 and y 350 to 450, so this press misses it and ends the
        // edit.
        t.host.Tap(new Vector2(100, 1800));
        t.host.Tap(field);
        // The text has not changed since the last edit, yet the end is reported again, and the
        // field uses up the Escape so that onBackKey stays silent.
        t.input.InjectKey(Key.Escape);
        t.host.Step();

        Assert.Equal(new[] { "a", "ab", "ab" }, ended);
        Assert.Equal(0, backs);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void ValueChangesAreReportedForTheTypistButNotForCode()
    {
        using var t = new TestHost();
        TextInput field = Field(t);
        var changes = new List<string>();
        field.onValueChanged += changes.Add;
        field.text = "set by code";
        t.input.InjectText("!");
        t.host.Step();
        // The typed mark goes to the end of the text set by code, and the report carries the whole
        // new text.
        Assert.Equal(new[] { "set by code!" }, changes);
    }

    [Fact]
    public void HidingTheFocusedFieldEndsTheEdit()
    {
        using var t = new TestHost();
        TextInput field = Field(t);
        int ended = 0;
        field.onEndEdit += _ => ended++;
        field.SetActive(false);
        t.host.Step();
        // Comes after the edit has ended, so neither the text nor the count of ended edits may
        // change.
        t.input.InjectText("lost");
        t.host.Step();
        Assert.Equal((1, ""), (ended, field.text));
    }

    [Fact]
    public void WheelScrollsTheViewUnderThePointer()
    {
        using var t = new TestHost();
        var view = t.scene.AddChild(new ScrollView { size = new Vector2(600, 800), localPosition = new Vector2(540, 960) });
        // The content is 1200 taller than the view, so the offsets below stay clear of both ends.
        // One wheel unit scrolls by 120: -2 gives 240, and +1 goes back to 120.
        view.content.size = new Vector2(600, 2000);
        t.input.InjectScroll(new Vector2(540, 960), new Vector2(0, -2));
        t.host.Step();
        float down = view.scrollOffset.Y;
        t.input.InjectScroll(new Vector2(540, 960), new Vector2(0, 1));
        t.host.Step();
        Assert.Equal((240f, 120f), (down, view.scrollOffset.Y));
    }

    [Fact]
    public void NormalizedPositionMovesTheContentAndClampsToItsRange()
    {
        using var t = new TestHost();
        var view = t.scene.AddChild(new ScrollView { size = new Vector2(600, 800), pivot = Vector2.Zero, horizontal = true });
        view.content.size = new Vector2(1600, 1800);
        // The range is content minus view, 1000 on both axes. The 0.5 becomes 500, the 2 is held
        // at 1 and becomes 1000, and the content moves the opposite way, hence the negative
        // position.
        view.normalizedPosition = new Vector2(0.5f, 2f);
        Assert.Equal(new Vector2(-500f, -1000f), view.content.localPosition);
        Assert.Equal(new Vector2(0.5f, 1f), view.normalizedPosition);
    }

    [Fact]
    public void GridLayoutSkipsInactiveCellsAndSizesItselfForTheRowsUsed()
    {
        var grid = new GridLayout { pivot = Vector2.Zero, size = new Vector2(620, 0), columns = 3, cellSize = new Vector2(200, 100), spacing = new Vector2(10, 20) };
        var cells = Enumerable.Range(0, 5).Select(i => grid.AddChild(new Node($"c{i}") { pivot = Vector2.Zero })).ToList();
        // The hidden cell gives up its place: cells 0, 2 and 3 fill the first row and cell 4 opens
        // the second. Columns are 200 + 10 apart and rows 100 + 20, so the height is 2 * 100 + 20
        // = 220.
        cells[1].SetActive(false);
        grid.Rebuild();
        Assert.Equal(new Vector2(0, 0), cells[0].localPosition);
        Assert.Equal(new Vector2(210, 0), cells[2].localPosition);
        Assert.Equal(new Vector2(0, 120), cells[4].localPosition);
        Assert.Equal(220f, grid.size.Y);
    }

    [Fact]
    public void StackLayoutPlacesActiveChildrenByTheirScaledSize()
    {
        var row = new StackLayout { axis = LayoutAxis.Horizontal, pivot = Vector2.Zero, size = new Vector2(1000, 100), spacing = 10, fitContent = true };
        var a = row.AddChild(new Node { size = new Vector2(100, 100) });
        var hidden = row.AddChild(new Node { size = new Vector2(100, 100) });
        // Takes up 70 of the row, not 100. It follows the first child and one gap, so it runs from
        // 110 to 180 with its centre at 145, and the fitted row is 180 wide. The hidden child adds
        // neither size nor gap.
        var b = row.AddChild(new Node { size = new Vector2(100, 100), localScale = new Vector2(0.7f, 0.7f) });
        hidden.SetActive(false);
        row.Rebuild();
        Assert.Equal(new Vector2(50, 50), a.localPosition);
        Assert.Equal(145f, b.localPosition.X, 3);
        Assert.Equal(180f, row.size.X, 3);
    }
}
