/*
 * Exercises small interface components on a bare runtime: panel anchoring, the frame-rate label,
 * labels that mirror another text, and the ready-made money texts. The constructor opens an empty
 * scene, and the helpers Panel, FpsLabel and Mirror build and activate their objects in it. Tests
 * then set properties or step the runtime by a chosen frame length and read back anchors, offsets
 * or text. Those that count allocated bytes must do their warm-up before the measured action.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Game.Tests;

/// <summary>Adaptive anchoring of a panel and the frame-rate label, each on a tiny canvas.</summary>
public class ScreenLabelTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no objects or label timers carry over.
    /// Catching is off so that a component's exception can fail the test.
    /// </summary>
    readonly Runtime _rt = new() { CatchComponentErrors = false };

    public ScreenLabelTests() => _rt.Scenes.CreateEmpty("Test");

    (AdaptiveUI Ui, RectTransform Rect) Panel(Action<RectTransform>? shape = null)
    {
        var canvas = _rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = _rt.CreateObject("Panel", canvas.Transform);
        var rect = go.AddComponent<RectTransform>();
        // Shaped before AdaptiveUI is added, so the component meets a rectangle that already has
        // its own anchors and size.
        shape?.Invoke(rect);
        var ui = go.AddComponent<AdaptiveUI>();
        _rt.Activate(canvas);
        return (ui, rect);
    }

    /// <summary>
    /// With the mirror on, the maximum is 1 minus the minimum: 0.1 gives 0.9, and 0.25 gives 0.75.
    /// Writing 0.5 to the maximum is therefore overruled by the minimum.
    /// </summary>
    [Fact]
    public void A_mirrored_axis_follows_its_minimum_and_overrides_a_written_maximum()
    {
        var (ui, rect) = Panel();
        ui.symmetricalXMode = true;
        ui.xAnchorMin = 0.1f;
        Assert.Equal(0.9f, ui.xAnchorMax, 5);
        Assert.Equal((0.1f, 0.9f), (rect.anchorMin.X, rect.anchorMax.X));
        ui.xAnchorMax = 0.5f;
        Assert.Equal(0.9f, ui.xAnchorMax, 5);
        ui.symmetricalYMode = true;
        ui.yAnchorMin = 0.25f;
        Assert.Equal(new Vector2(0.75f, 0.75f), new Vector2(rect.anchorMax.Y, ui.yAnchorMax));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 9f)]     // the inset is the square of the margin
    [InlineData(15f, 225f)]
    [InlineData(-2f, 4f)]    // only exactly -1 means no inset
    public void The_margin_insets_the_panel_by_its_square(float margin, float inset)
    {
        // The position and size given here must not survive: the margin replaces both offsets
        // outright.
        var (ui, rect) = Panel(r => { r.anchoredPosition = new(7, 8); r.sizeDelta = new(50, 60); });
        ui.margin = margin;
        Assert.Equal(new Vector2(inset, inset), rect.offsetMin);
        Assert.Equal(new Vector2(-inset, -inset), rect.offsetMax);
        var (min, size) = rect.Rect;
        Assert.Equal(new Vector2(inset, inset), min);
        // The canvas is 1280 by 720, so a margin of 3 insets each side by 9 and leaves 1262 by
        // 702.
        Assert.Equal(new Vector2(1280 - 2 * inset, 720 - 2 * inset), size);
    }

    [Fact]
    public void A_margin_of_minus_one_leaves_the_offsets_alone()
    {
        var (ui, rect) = Panel(r => { r.anchoredPosition = new(7, 8); r.sizeDelta = new(50, 60); });
        var (min, max) = (rect.offsetMin, rect.offsetMax);
        ui.SetMargin(-1);
        // An anchor change still reaches the rectangle while the offsets stay, so -1 switches off
        // only the inset.
        ui.xAnchorMin = 0.2f;
        Assert.Equal((min, max), (rect.offsetMin, rect.offsetMax));
        Assert.Equal(0.2f, rect.anchorMin.X);
    }

    [Fact]
    public void Setting_up_a_new_component_fills_the_parent_at_scale_one_and_reads_the_anchors_back()
    {
        var (ui, rect) = Panel(r => { r.anchorMin = new(0.3f, 0.3f); r.anchorMax = new(0.4f, 0.6f); r.sizeDelta = new(10, 10); });
        // A scale other than one, like the odd anchors above, makes it visible that Reset really
        // writes its values.
        ui.Transform.LocalScale = new Vector3(2, 2, 1);
        ui.Reset();
        Assert.Equal((Vector2.Zero, Vector2.One), (rect.anchorMin, rect.anchorMax));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rect.offsetMin, rect.offsetMax));
        Assert.Equal(Vector3.One, ui.Transform.LocalScale);
        Assert.Equal((0f, 1f, 0f, 1f), (ui.xAnchorMin, ui.xAnchorMax, ui.yAnchorMin, ui.yAnchorMax));
    }

    [Theory]
    [InlineData(false, false, 0.3f)] // an edit without edit mode or mirror is undone
    [InlineData(false, true, 0.2f)]  // the mirror mode has already written it
    [InlineData(true, false, 0.2f)]
    public void The_editors_check_after_a_change_writes_or_reads_back(bool edit, bool mirror, float anchorAfter)
    {
        var (ui, rect) = Panel(r => { r.anchorMin = new(0.3f, 0); r.anchorMax = new(0.7f, 1); });
        ui.edit = edit;
        ui._symmetricalXMode = mirror;
        // Setting the fields directly goes round the property setters, so OnValidate has to
        // reconcile them with the rectangle. With both modes off, the rectangle's 0.3 wins and is
        // read back into the field; otherwise the field's 0.2 is written out, and the mirror puts
        // the maximum at 0.8.
        ui._xAnchorMin = 0.2f; // as a scene editor writes the field
        ui.OnValidate();
        Assert.Equal(anchorAfter, rect.anchorMin.X, 5);
        Assert.Equal(anchorAfter, ui.xAnchorMin, 5);
        if (mirror) Assert.Equal(0.8f, rect.anchorMax.X, 5);
    }

    /// <summary>
    /// Builds the label and its display on one object, with the fields set before activation. A
    /// refresh of 0 makes every frame due.
    /// </summary>
    Text FpsLabel(float refresh)
    {
        var go = _rt.CreateObject("Fps");
        var text = go.AddComponent<Text>();
        var fps = go.AddComponent<FPSDisplay>();
        fps._fpsText = text;
        fps._hudRefreshRate = refresh;
        _rt.Activate(go);
        return text;
    }

    [Fact]
    public void The_label_shows_the_rate_of_the_frame_at_the_refresh()
    {
        var text = FpsLabel(1f);
        _rt.Frame(0.02);
        _rt.Frame(0.02); // the first frame starts the label; this one is its first refresh
        Assert.Equal("FPS: 50", text.text);
        // This frame alone would read 10, but only 0.1 s of the 1 s interval has passed.
        _rt.Frame(0.1);
        Assert.Equal("FPS: 50", text.text); // not due yet
    }

    [Theory]
    [InlineData(0f, 10)]    // every frame
    [InlineData(1f, 1)]     // at most once a second: after 0.05 s, the next at 1.075 s
    [InlineData(0.25f, 3)]  // at 0.4, 0.725 and 1.075 s
    public void The_label_refreshes_at_its_interval(float refresh, int refreshes)
    {
        var text = FpsLabel(refresh);
        _rt.Frame(0.05); // the first refresh, before the count
        int changes = 0, before = text.Version;
        // The ten frames last 1.125 s and alternate between rates of 8 and 10. At an interval of
        // 0.25 the refreshes fall on frames showing 8, 10 and 8, so none is missed for repeating
        // the text before it.
        for (int f = 0; f < 10; f++)
        {
            _rt.Frame(f % 2 == 0 ? 0.125 : 0.1); // alternating rates, so each refresh changes the text
            if (text.Version != before) { changes++; before = text.Version; }
        }
        Assert.Equal(refreshes, changes);
    }

    [Fact]
    public void A_frame_that_took_no_time_leaves_the_label_as_it_was()
    {
        var text = FpsLabel(0f);
        _rt.Frame(0.02);
        _rt.Frame(0.02);
        // The interval is 0, so the label is due; only the zero duration, which has no rate, keeps
        // the old text.
        _rt.Frame(0);
        Assert.Equal("FPS: 50", text.text);
    }

    (Text Source, Text Shown) Mirror(string prefix, string suffix, int wholeNumbersUpTo)
    {
        // Builds a source text and a label that shows it between prefix and suffix. An upper limit
        // of 100 covers the whole numbers 0 to 100; -1 means no such range.
        var src = _rt.CreateObject("Source").AddComponent<Text>();
        var go = _rt.CreateObject("Shown");
        var shown = go.AddComponent<Text>();
        var mirror = go.AddComponent<LabelMirror>();
        (mirror.source, mirror.prefix, mirror.suffix, mirror.wholeNumbersUpTo) = (src, prefix, suffix, wholeNumbersUpTo);
        _rt.Activate(src.GameObject);
        _rt.Activate(go);
        return (src, shown);
    }

    /// <summary>
    /// Counts only what the calling thread allocates. The caller creates the delegate before the
    /// first reading, so it is not part of the sum.
    /// </summary>
    static long BytesWhile(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_counting_label_builds_no_text_once_it_runs()
    {
        var numbers = new NumberTexts(0, 100);
        // ToArray builds all 101 source strings now, so the measured loop merely assigns existing
        // ones.
        var percents = Enumerable.Range(0, 101).Select(numbers.Of).ToArray();
        var (progress, shown) = Mirror("", "%", 100);
        var (name, title) = Mirror("LEVEL ", "", -1);
        name.text = "7";
        // Both mirrors run once here, which keeps their first-frame work out of the measurement
        // and builds "LEVEL 7".
        _rt.Frame(0.02);
        Assert.Equal("LEVEL 7", title.text);

        // The percentage runs up through every value in its first pass already without building a text.
        long spent = BytesWhile(() => { foreach (var p in percents) { progress.text = p; _rt.Frame(0.02); } });
        Assert.Equal(0, spent);
        Assert.Equal("100%", shown.text);

        // A label without a range builds each text once: coming back to a name builds nothing.
        name.text = "8";
        // "LEVEL 8" is built here, outside the measurement, so both names are known when the label
        // switches between them.
        _rt.Frame(0.02);
        spent = BytesWhile(() => { name.text = "7"; _rt.Frame(0.02); name.text = "8"; _rt.Frame(0.02); });
        Assert.Equal((0, "LEVEL 8"), (spent, title.text));
    }

    [Theory]
    [InlineData(0, "$0", true)]
    [InlineData(12, "$12", true)]
    [InlineData(-5, "$-5", false)] // outside the kept range: still the right text
    [InlineData(int.MaxValue, "$2147483647", false)]
    public void Money_texts_are_built_once_per_amount(int money, string text, bool kept)
    {
        var texts = _rt.NumberLabels.Money;
        // The first call may build the text; the second, measured below, must cost nothing for an
        // amount in the kept range. Outside it only the text is checked, not the cost.
        Assert.Equal(text, texts.Of(money));
        string again = "";
        long spent = BytesWhile(() => again = texts.Of(money));
        Assert.Equal(text, again);
        if (kept) Assert.Equal(0, spent);
    }
}
