/*
 * Tests a UI layer through a headless engine: layout and drawing, pointer handling, controls,
 * interface events and per-frame allocation. UiScene builds an engine with one canvas, and its
 * helpers feed input in canvas coordinates, then step the host, so each fed state is seen by one
 * frame. A press, a release or a hover change therefore comes from the difference between
 * successive calls, and the order of calls in a test is part of what it checks. Expected numbers
 * follow from the 1080 x 1920 reference canvas, where y runs upward, while screen rects are
 * measured from the top. Tests that only check a component's arithmetic create it directly,
 * without a scene.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

/// <summary>
/// A canvas on the default 540 x 960 screen: the 1080 x 1920 reference is scaled by 0.5, so a
/// canvas point (x, y) is the screen pixel (x / 2, 960 - y / 2).
/// </summary>
internal sealed class UiScene
{
    /// <summary>
    /// The canvas is created here without a size of its own; it takes it from the screen given to
    /// the host. Tests that pass another width or height must not rely on the halving described
    /// above.
    /// </summary>
    public UiScene(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        Root = Engine.CreateObject("Canvas");
        Canvas = Root.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public SceneObject Root { get; }
    public Canvas Canvas { get; }

    /// <summary>An element anchored at its parent's bottom left, its centre at <paramref name="center"/>.</summary>
    public SceneObject Element(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        // With no parent given the element hangs directly under the canvas root, after the
        // elements made earlier, and that order decides which one is drawn and hit on top.
        var obj = Engine.CreateObject(name, (parent ?? Root).Transform);
        obj.AddComponent<RectTransform>(r =>
        {
            r.SetAnchor(Vector2.Zero);
            r.SizeDelta = size;
        });
        // With the anchor at zero and the pivot left at its centre, this position is the element's
        // centre measured from the parent's bottom left corner. For a child of another element,
        // the same numbers are relative to that element, not to the canvas.
        obj.Transform.LocalPosition = new Vector3(center, 0);
        return obj;
    }

    public Button Button(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        // The Image gives the button a graphic for the pointer to hit; the Button component then
        // receives the click.
        var obj = Element(name, center, size, parent);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    /// <summary>
    /// No Image is added: the input itself catches the pointer and appears in the draw list. It is
    /// 600 x 100 units, so one centred at x 540 spans 240 to 840.
    /// </summary>
    public TextInput Input(string name, Vector2 center, InputContentType type = InputContentType.Standard) =>
        Element(name, center, new Vector2(600, 100)).AddComponent<TextInput>(i => i.ContentType = type);

    public Vector2 Screen(Vector2 canvasPoint) => Canvas.CanvasToScreen(canvasPoint);

    /// <summary>
    /// Runs exactly one frame with the pointer at this place. Holding across several calls is a
    /// drag; going from held to not held is a release at the new point.
    /// </summary>
    public void Point(Vector2 canvasPoint, bool held)
    {
        Engine.Input.FeedPointer(Screen(canvasPoint), held);
        Host.Step();
    }

    public void Click(Vector2 canvasPoint)
    {
        // Two frames at the same point, the press first. The pointer stays there afterwards, so
        // hover checks made after a click still refer to this point.
        Point(canvasPoint, true);
        Point(canvasPoint, false);
    }

    public void Type(string text)
    {
        // The whole string arrives in a single frame, so an input that accepts it reports one
        // change rather than one per character.
        Engine.Input.FeedText(text);
        Host.Step();
    }

    public void Key(EditKey key, bool shift = false)
    {
        Engine.Input.FeedEditKey(key, shift);
        Host.Step();
    }
}

/// <summary>Records the pointer events it receives.</summary>
internal sealed class PointerProbe : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Kept in order of arrival so that a test can compare a whole sequence. It grows until the
    /// test clears it.
    /// </summary>
    public List<string> Events { get; } = [];
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
}

public class UiLayoutTests
{
    [Fact]
    public void Rects_follow_anchors_pivot_position_and_scale_in_canvas_units_and_screen_pixels()
    {
        var ui = new UiScene();
        var panel = ui.Engine.CreateObject("Panel", ui.Root.Transform);
        var rt = panel.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(200, 100)); // centred anchors and pivot
        panel.Transform.LocalPosition = new Vector3(100, 50, 0);

        // The centre is (540 + 100, 960 + 50) = (640, 1010); taking off half the size gives the
        // corner (540, 960).
        Assert.Equal(new UiRect(540, 960, 200, 100), rt.GetCanvasRect());
        // The top edge is at canvas y 960 + 100 = 1060, which is 530 pixels up, so the screen rect
        // starts 960 - 530 = 430 pixels from the top.
        Assert.Equal(new UiRect(270, 960 - 530, 100, 50), rt.GetScreenRect());

        // Scale grows the rect about the pivot, and carries the children with it.
        var child = ui.Engine.CreateObject("Child", panel.Transform);
        // Anchor and pivot both sit in the top right corner, so with no offset the child's corner
        // lies on the panel's corner.
        var childRt = child.AddComponent<RectTransform>(r =>
        {
            r.SetAnchor(new Vector2(1, 1));
            r.Pivot = new Vector2(1, 1);
            r.SizeDelta = new Vector2(20, 10);
        });
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        // Doubled about the centre (640, 1010), the rect is 400 x 200 and starts at (440, 910).
        // Its top right corner is then (840, 1110); the child's 20 x 10 becomes 40 x 20, which
        // puts its own start at (800, 1090).
        Assert.Equal(new UiRect(440, 910, 400, 200), rt.GetCanvasRect());
        Assert.Equal(new UiRect(800, 1090, 40, 20), childRt.GetCanvasRect()); // top-right corner of the scaled panel

        // Stretched anchors fill the parent.
        childRt.Stretch();
        Assert.Equal(rt.GetCanvasRect(), childRt.GetCanvasRect());
        // SetSize has to give the exact size even while the anchors are stretched. Size is in the
        // element's own units, so the panel's scale of 2 does not show in it.
        childRt.SetSize(50, 30);
        Assert.Equal(new Vector2(50, 30), childRt.Size);
    }

    [Theory]
    [InlineData(CanvasScaleMode.MatchHeight, 1080, 960, 0.5f, 2160f, 1920f)] // a wide window widens the canvas
    [InlineData(CanvasScaleMode.MatchWidth, 1080, 960, 1f, 1080f, 960f)]
    [InlineData(CanvasScaleMode.MatchHeight, 540, 960, 0.5f, 1080f, 1920f)]
    public void Canvas_scales_the_portrait_reference_to_the_screen(CanvasScaleMode mode, int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        var ui = new UiScene(width, height);
        // The mode is changed after the canvas exists, and the scale read next must already follow
        // it. By height the factor is 960 / 1920 = 0.5 and the canvas is 1080 / 0.5 = 2160 wide;
        // by width it is 1080 / 1080 = 1.
        ui.Canvas.ScaleMode = mode;
        Assert.Equal(scale, ui.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(canvasWidth, canvasHeight), ui.Canvas.Size);

        var topRight = ui.Element("corner", Vector2.Zero, new Vector2(10, 10));
        var rt = topRight.GetComponent<RectTransform>()!;
        // The element was placed at offset zero from the bottom left. Moving anchor and pivot to
        // the far corner must carry it to the canvas's top right, whatever size the scale mode
        // gave the canvas.
        rt.SetAnchor(Vector2.One);
        rt.Pivot = Vector2.One;
        var screen = rt.GetScreenRect();
        Assert.Equal(width, screen.XMax, 3);
        // Zero is the top of the screen, since screen rects count y downward.
        Assert.Equal(0f, screen.Y, 3);
    }

    [Fact]
    public void Draw_list_walks_in_hierarchy_order_with_group_alpha_multiplied()
    {
        var ui = new UiScene();
        // A group on the root reaches all the elements below it, so each expected alpha starts
        // from 0.5.
        ui.Root.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var back = ui.Element("back", new Vector2(500, 500), new Vector2(100, 100));
        back.AddComponent<Image>(i => i.Color = new Color(1, 1, 1, 0.5f));
        var front = ui.Element("front", new Vector2(500, 500), new Vector2(100, 100));
        front.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        front.AddComponent<Text>(t => t.Value = "hi");
        var hidden = ui.Element("hidden", new Vector2(500, 500), new Vector2(100, 100));
        hidden.AddComponent<Image>();
        // Two ways of not being drawn: this object is inactive, while the next one is active but
        // has its Image disabled. Neither may leave an entry in the list.
        hidden.SetActive(false);
        ui.Element("off", new Vector2(1, 1), new Vector2(1, 1)).AddComponent<Image>(i => i.Enabled = false);
        var input = ui.Input("field", new Vector2(500, 200), InputContentType.Password);
        input.SetTextWithoutNotify("abc");

        var items = new List<UiDrawItem>();
        ui.Engine.Ui.GetDrawList(items);

        Assert.Equal(["back", "front", "field"], items.Select(i => i.Element.SceneObject.Name));
        // Alpha includes the graphic's own colour: 0.5 from the root group times 0.5 from the
        // colour.
        Assert.Equal(0.25f, items[0].Alpha, 5);
        // GroupAlpha leaves the colour out: 0.5 from the root times 0.5 from the element's own
        // group.
        Assert.Equal(0.25f, items[1].GroupAlpha, 5);
        Assert.Equal(UiElementKind.Text, items[1].Kind);
        // The canvas rect spans 450 to 550 on both axes. Halved, it starts at x 225, and its top
        // edge is 275 pixels up, so 960 - 275 = 685 from the top.
        Assert.Equal(new UiRect(225, 685, 50, 50), items[1].ScreenRect);
        Assert.Equal(new Vector2(0.5f, 0.5f), items[1].PixelScale);
        var field = Assert.IsType<TextInput>(items[2].Element);
        Assert.Equal("***", field.DisplayText);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Image_fill_amount_stays_in_range(float set, float expected)
    {
        // NaN needs its own case, because it fails both range comparisons and an ordinary clamp
        // would let it through.
        var image = new Image { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }

    [Theory]
    [InlineData(100f, 1f, 1f)]    // a 100-pixels-per-unit sprite: a border pixel is a canvas unit
    [InlineData(100f, 0.5f, 2f)]  // the screens' look: 36 border pixels drawn 72 units wide
    [InlineData(200f, 1f, 0.5f)]
    [InlineData(100f, 0f, 0f)]    // no density: no borders rather than infinite ones
    public void Sliced_borders_are_measured_in_canvas_units(float pixelsPerUnit, float multiplier, float units)
    {
        var image = new Image { Type = ImageType.Sliced, PixelsPerUnitMultiplier = multiplier };
        // The rows fit 100 / (pixelsPerUnit * multiplier): 100 / (100 * 0.5) = 2 and 100 / (200 *
        // 1) = 0.5. A zero product must give 0 instead of a division by zero.
        Assert.Equal(units, image.SliceUnits(new Sprite(new Texture("frame", 96, 96), pixelsPerUnit)));
    }

    [Theory]
    [InlineData(600f, 300f, 2f)]   // room for both borders on each axis: the nominal width
    [InlineData(600f, 90f, 1.25f)] // a short button: top and bottom borders just fill its height
    [InlineData(100f, 300f, 100f / 72f)] // a narrow one: left and right fill its width
    [InlineData(100f, 60f, 60f / 72f)]  // the tighter axis decides
    [InlineData(0f, 90f, 0f)]      // nothing to draw in
    public void Sliced_borders_shrink_together_to_fit_a_small_element(float width, float height, float units)
    {
        var image = new Image { Type = ImageType.Sliced, PixelsPerUnitMultiplier = 0.5f, SliceBorder = new System.Numerics.Vector4(36f) };
        var sprite = new Sprite(new Texture("button", 256, 96), 100f);
        // Opposite borders take 36 + 36 = 72 pixels per axis, so the result is the smallest of the
        // nominal 2, width / 72 and height / 72. For 600 x 90 that is 90 / 72 = 1.25. One factor
        // serves both axes, which keeps the corners in proportion.
        Assert.Equal(units, image.SliceUnits(sprite, new System.Numerics.Vector2(width, height)), 5);
    }

    [Fact]
    public void Immediate_labels_last_for_the_frame_that_asked_for_them()
    {
        // On a screen of the reference height a label unit is one pixel, so the rect and font size
        // can be compared unscaled.
        var ui = new UiScene(1080, 1920);
        var style = new TextStyle { FontSize = 30, Color = Color.Black };
        var asker = ui.Engine.CreateObject("fps").AddComponent<LabelAsker>(a => a.Style = style);

        ui.Host.Step();
        var label = Assert.Single(ui.Engine.Ui.Labels);
        Assert.Equal(new ImmediateLabel(new UiRect(0, 0, 100, 50), "60", 30, Color.Black, TextAlignment.UpperLeft), label);

        // Once nobody asks, the next step must leave the list empty; a label is not carried over
        // from the frame before.
        asker.Enabled = false;
        ui.Host.Step();
        Assert.Empty(ui.Engine.Ui.Labels);
    }

    [Theory]
    [InlineData(1080, 1920, 0, 1f)]     // the reference screen: label units are its pixels
    [InlineData(540, 960, 0, 0.5f)]
    [InlineData(203, 360, 0, 0.1875f)]  // the smallest window keeps the label's share of the picture
    [InlineData(540, 960, 960, 1f)]     // laid out for another height
    [InlineData(203, 360, -1, 1f)]      // none: screen pixels
    public void Immediate_labels_scale_with_the_screen_height(int width, int height, float referenceHeight, float scale)
    {
        var ui = new UiScene(width, height);
        // Zero in a row means that the engine's own reference height is kept. The rows show it to
        // be 1920: 360 / 1920 = 0.1875. A negative height turns scaling off.
        if (referenceHeight != 0) ui.Engine.Ui.LabelReferenceHeight = referenceHeight;
        ui.Engine.CreateObject("fps").AddComponent<LabelAsker>(a => a.Style = new TextStyle { FontSize = 50 });

        ui.Host.Step();
        var label = Assert.Single(ui.Engine.Ui.Labels);
        Assert.Equal(new UiRect(0, 0, 100 * scale, 50 * scale), label.ScreenRect);
        // The font shrinks by the same factor as the rect, 50 * 0.1875 = 9.375 in the smallest
        // window. The width plays no part in the factor.
        Assert.Equal(50 * scale, label.FontSize, 4);
    }

    private sealed class LabelAsker : Component
    {
        public TextStyle Style { get; set; } = new();
        /// <summary>
        /// Asks again on each update, because a label lasts one frame only. Disabling the component
        /// stops the updates and so the label.
        /// </summary>
        protected override void OnUpdate() => Engine.Ui.Label(new UiRect(0, 0, 100, 50), "60", Style);
    }
}

public class UiPointerTests
{
    /// <summary>
    /// Buttons of this size at A and B cover x 200 to 400 and 600 to 800, with y 250 to 350. Beside
    /// lies outside both.
    /// </summary>
    private static readonly Vector2 Size = new(200, 100);
    private static readonly Vector2 A = new(300, 300);
    private static readonly Vector2 B = new(700, 300);
    private static readonly Vector2 Beside = new(500, 1000);

    [Theory]
    [InlineData("AA", "A")]
    [InlineData("AB", "")]   // pressed on one, released on another
    [InlineData("-A", "")]   // pressed beside, released on a button
    [InlineData("A-", "")]   // pressed on a button, released beside
    [InlineData("A-A", "A")] // left and came back before releasing
    public void Click_needs_down_and_up_on_the_same_element(string path, string expected)
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        ui.Button("A", A, Size).OnClick.AddListener(() => clicks.Add("A"));
        ui.Button("B", B, Size).OnClick.AddListener(() => clicks.Add("B"));
        // Any letter other than A or B, here the dash, means a point over no button.
        Vector2 At(char c) => c == 'A' ? A : c == 'B' ? B : Beside;

        ui.Point(At(path[0]), true);
        // Middle letters are frames with the pointer still held, so "A-A" presses on A, drags off,
        // and releases back on A. Two-letter paths skip the loop.
        for (int i = 1; i < path.Length - 1; i++) ui.Point(At(path[i]), true);
        ui.Point(At(path[^1]), false);

        Assert.Equal(expected, string.Concat(clicks));
    }

    [Fact]
    public void Press_and_release_within_one_frame_is_a_click()
    {
        var ui = new UiScene();
        int clicks = 0;
        ui.Button("A", A, Size).OnClick.AddListener(() => clicks++);
        // Both states are fed before the only step. The input must keep the short press, not just
        // the final released state, or the click would be lost.
        ui.Engine.Input.FeedPointer(ui.Screen(A), true);
        ui.Engine.Input.FeedPointer(ui.Screen(A), false);
        ui.Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Non_interactable_button_does_not_click()
    {
        var ui = new UiScene();
        int clicks = 0;
        var button = ui.Button("A", A, Size);
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        ui.Click(A);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Pointer_over_interface_is_true_over_a_button_and_false_beside_it()
    {
        var ui = new UiScene();
        ui.Button("A", A, Size);
        ui.Element("label", B, Size).AddComponent<Text>(t => t.Value = "score"); // texts do not catch the pointer

        // The button reaches to (400, 350), so (399, 349) is just inside, and x 402 in the next
        // check is just outside.
        ui.Point(A + new Vector2(99, 49), false); // inside, near the corner
        Assert.True(ui.Engine.Ui.IsPointerOverInterface);
        ui.Point(A + new Vector2(102, 0), false);
        Assert.False(ui.Engine.Ui.IsPointerOverInterface);
        ui.Point(B, false);
        Assert.False(ui.Engine.Ui.IsPointerOverInterface);

        ui.Point(A, false);
        // No frame is stepped after this, so the answer must change as soon as the canvas is
        // switched off.
        ui.Root.SetActive(false); // an inactive canvas catches nothing
        Assert.False(ui.Engine.Ui.IsPointerOverInterface);
    }

    [Fact]
    public void Later_sibling_and_higher_sort_order_are_on_top()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        ui.Button("under", A, Size).OnClick.AddListener(() => clicks.Add("under"));
        ui.Button("over", A, Size).OnClick.AddListener(() => clicks.Add("over"));
        ui.Click(A);
        Assert.Equal(["over"], clicks);

        var popupRoot = ui.Engine.CreateObject("Popup");
        popupRoot.AddComponent<Canvas>(c => c.SortOrder = 5);
        // The shade is stretched over the whole popup canvas. It has a graphic but no click
        // handler, so when it is on top it swallows the click and nothing is recorded.
        ui.Engine.CreateObject("shade", popupRoot.Transform).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        }).SceneObject.AddComponent<Image>();
        // The popup canvas was made after, but a lower sort order draws it below.
        popupRoot.GetComponent<Canvas>()!.SortOrder = -1;
        ui.Click(A);
        Assert.Equal(["over", "over"], clicks);
        // The first canvas keeps its default order, which lies between -1 and 1. The shade now
        // covers both buttons, so the list must stay at the two earlier clicks.
        popupRoot.GetComponent<Canvas>()!.SortOrder = 1;
        ui.Click(A);
        Assert.Equal(["over", "over"], clicks);
    }

    [Theory]
    [InlineData(true, true, 0, true)]    // an overlay that blocks: the button below gets nothing
    [InlineData(false, true, 1, false)]  // an overlay that lets the pointer through
    [InlineData(true, false, 0, true)]   // a non-interactable overlay still blocks
    public void Canvas_group_decides_whether_an_overlay_blocks_the_pointer(bool blocks, bool interactable, int expectedClicks, bool overlayHit)
    {
        var ui = new UiScene();
        int clicks = 0;
        ui.Button("button", A, Size).OnClick.AddListener(() => clicks++);
        // Twice the button's size about the same centre, and added later, so the overlay covers
        // the button completely and is tested first.
        var overlay = ui.Element("overlay", A, Size * 2);
        overlay.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = blocks; g.Interactable = interactable; });
        // The group sits on the parent while the graphic is on this child, so the check also shows
        // that the blocking setting is inherited. Without a rect transform the child fills the
        // overlay.
        var overlayButton = ui.Engine.CreateObject("overlayImage", overlay.Transform);
        overlayButton.AddComponent<Image>();

        ui.Click(A);

        Assert.Equal(expectedClicks, clicks);
        Assert.Equal(overlayHit, ui.Engine.Ui.Raycast(ui.Screen(A))?.SceneObject == overlayButton);
        // True in each row: either the overlay's image is hit or, when the overlay lets the
        // pointer through, the button below it is.
        Assert.True(ui.Engine.Ui.IsPointerOverInterface);
    }

    [Fact]
    public void Non_interactable_group_stops_its_buttons_but_still_catches_the_pointer()
    {
        var ui = new UiScene();
        int clicks = 0;
        // Covers the whole canvas, so its bottom left is the canvas origin and A means the same
        // point inside the panel. It has no graphic; only the button catches the pointer.
        var panel = ui.Element("panel", new Vector2(540, 960), new Vector2(1080, 1920));
        var group = panel.AddComponent<CanvasGroup>(g => g.Interactable = false);
        ui.Button("button", A, Size, panel).OnClick.AddListener(() => clicks++);

        ui.Click(A);
        Assert.Equal(0, clicks);
        Assert.True(ui.Engine.Ui.IsPointerOverInterface);

        // The group is consulted when the click happens, so changing it later takes effect without
        // rebuilding the button.
        group.Interactable = true;
        ui.Click(A);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(false, false)]  // the group is not interactable: the toggle stays as it was
    [InlineData(true, true)]
    public void A_toggle_under_a_group_flips_only_while_the_group_is_interactable(bool interactable, bool flips)
    {
        var ui = new UiScene();
        var panel = ui.Element("panel", new Vector2(540, 960), new Vector2(1080, 1920));
        panel.AddComponent<CanvasGroup>(g => g.Interactable = interactable);
        var obj = ui.Element("toggle", A, Size, panel);
        obj.AddComponent<Image>();
        var toggle = obj.AddComponent<Toggle>();
        var reports = new List<bool>();
        toggle.OnValueChanged.AddListener(reports.Add);

        ui.Click(A);

        // A new toggle is on. A click that gets through therefore turns it off and reports one
        // false; a blocked click leaves it on with no report.
        Assert.Equal(!flips, toggle.IsOn);
        Assert.Equal(flips ? [false] : [], reports);
    }

    [Fact]
    public void Pointer_events_reach_the_handler_above_the_hit_graphic_and_up_goes_to_the_pressed_element()
    {
        var ui = new UiScene();
        var card = ui.Element("card", A, Size);
        var probe = card.AddComponent<PointerProbe>();
        var face = ui.Engine.CreateObject("face", card.Transform);
        face.AddComponent<Image>(); // no rect transform: fills the card

        ui.Point(Beside, false);
        ui.Point(A, false);
        ui.Point(A, false);
        ui.Point(A, true);
        ui.Point(Beside, true);
        ui.Point(Beside, false);
        // The second frame at A adds no further enter. Dragging off while held gives the exit, and
        // the release still goes to the pressed card, but without a click because the pointer is
        // no longer over it.
        Assert.Equal(["enter", "down", "exit", "up"], probe.Events);

        probe.Events.Clear();
        ui.Point(A, false);
        ui.Point(A, true);
        ui.Point(A, false);
        // A release over the pressed element sends up first and click after it.
        Assert.Equal(["enter", "down", "up", "click"], probe.Events);
    }

    [Fact]
    public void Enter_and_exit_follow_the_hover_into_and_out_of_nested_elements()
    {
        var ui = new UiScene();
        var outer = ui.Element("outer", new Vector2(500, 500), new Vector2(400, 400));
        outer.AddComponent<Image>();
        var outerProbe = outer.AddComponent<PointerProbe>();
        var inner = ui.Element("inner", new Vector2(100, 100), new Vector2(100, 100), outer);
        inner.AddComponent<Image>();
        var innerProbe = inner.AddComponent<PointerProbe>();
        // outer spans canvas 300..700; inner sits at 300 + 100 = 400 centre
        ui.Point(new Vector2(600, 600), false);
        ui.Point(new Vector2(400, 400), false);
        ui.Point(new Vector2(600, 600), false);
        ui.Point(Beside, false);

        // Moving from outer into inner is no exit for outer, since inner is its child. Outer
        // therefore sees one enter and one exit over the whole path, not a pair for each crossing.
        Assert.Equal(["enter", "exit"], outerProbe.Events);
        Assert.Equal(["enter", "exit"], innerProbe.Events);
    }
}

public class UiControlTests
{
    [Fact]
    public void Toggle_reports_only_real_changes()
    {
        var ui = new UiScene();
        var obj = ui.Element("toggle", new Vector2(300, 300), new Vector2(100, 100));
        obj.AddComponent<Image>();
        var check = ui.Engine.CreateObject("check", obj.Transform).AddComponent<Image>();
        var toggle = obj.AddComponent<Toggle>(t => t.Checkmark = check);
        var reports = new List<bool>();
        toggle.OnValueChanged.AddListener(reports.Add);
        // A listener that writes the value back, as a settings exchange does, must not loop.
        toggle.OnValueChanged.AddListener(on => toggle.IsOn = on);

        toggle.IsOn = true; // already on
        Assert.Empty(reports);
        toggle.IsOn = false;
        Assert.Equal([false], reports);
        Assert.False(check.Enabled);
        // Skips the listeners but must still update the checkmark, or the picture and the value
        // would differ.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([false], reports);
        Assert.True(check.Enabled);

        ui.Click(new Vector2(300, 300));
        Assert.False(toggle.IsOn);
        Assert.Equal([false, false], reports);
    }

    [Fact]
    public void Typing_editing_tab_and_enter_into_text_inputs()
    {
        var ui = new UiScene();
        var key = ui.Input("key", new Vector2(540, 1200));
        var pass = ui.Input("pass", new Vector2(540, 1000), InputContentType.Password);
        pass.Placeholder = "Password";
        var keyChanges = new List<string>();
        var submits = new List<string>();
        key.OnValueChanged.AddListener(keyChanges.Add);
        pass.OnSubmit.AddListener(submits.Add);

        ui.Type("ignored"); // nothing focused
        Assert.Equal("", key.Text);

        ui.Click(new Vector2(540, 1200));
        Assert.True(key.IsFocused);
        ui.Type("abcd");
        ui.Key(EditKey.Left);
        ui.Key(EditKey.Left);
        ui.Key(EditKey.Backspace); // removes 'b'
        Assert.Equal("acd", key.Text);
        // After "abcd" the caret is at 4; two steps left put it at 2, and removing the character
        // before it leaves it at 1.
        Assert.Equal(1, key.CaretPosition);
        ui.Type("X");
        ui.Key(EditKey.Home);
        ui.Key(EditKey.Delete);
        ui.Key(EditKey.End);
        ui.Type("!");
        Assert.Equal("Xcd!", key.Text);
        // One entry for each edit that changed the text. Moves with Left, Home and End report
        // nothing, and neither does the text typed before the field had focus.
        Assert.Equal(["abcd", "acd", "aXcd", "Xcd", "Xcd!"], keyChanges);

        Assert.True(pass.ShowsPlaceholder);
        ui.Key(EditKey.Tab);
        Assert.True(pass.IsFocused);
        ui.Type("secret");
        Assert.Equal("Xcd!", key.Text); // only the focused input takes typing
        Assert.Equal("secret", pass.Text);
        Assert.Equal("******", pass.DisplayText);
        Assert.False(pass.ShowsPlaceholder);

        ui.Key(EditKey.Enter);
        Assert.Equal(["secret"], submits);
        // Submitting keeps the focus, so the Tab that follows starts from this field.
        Assert.True(pass.IsFocused);

        ui.Key(EditKey.Tab); // wraps to the first input
        Assert.True(key.IsFocused);
        ui.Key(EditKey.Tab, shift: true);
        Assert.True(pass.IsFocused);

        ui.Click(new Vector2(100, 100)); // a press elsewhere drops the focus
        Assert.Null(ui.Engine.Ui.Focused);
    }

    [Fact]
    public void Text_input_limit_backspace_at_start_and_programmatic_focus()
    {
        var ui = new UiScene();
        var field = ui.Input("field", new Vector2(540, 960));
        field.CharacterLimit = 5;
        int changes = 0;
        field.OnValueChanged.AddListener(_ => changes++);

        field.Focus();
        Assert.True(field.IsFocused);
        ui.Type("1234567");
        Assert.Equal("12345", field.Text);
        ui.Type("8"); // full: no change
        Assert.Equal(1, changes);

        ui.Key(EditKey.Home);
        ui.Key(EditKey.Backspace); // nothing before the caret
        Assert.Equal("12345", field.Text);
        Assert.Equal(1, changes);

        field.Text = "abcdefgh";
        Assert.Equal("abcde", field.Text);
        Assert.Equal(2, changes);

        field.SceneObject.SetActive(false);
        // Deactivating the focused field must drop the focus at once, with no frame in between;
        // otherwise later typing would go to a hidden field.
        Assert.Null(ui.Engine.Ui.Focused);
    }

    [Fact]
    public void Slider_follows_the_pointer_clamps_its_value_and_carries_its_knob()
    {
        var ui = new UiScene();
        var obj = ui.Element("slider", new Vector2(540, 960), new Vector2(800, 50)); // spans canvas x 140..940
        obj.AddComponent<Image>();
        var fill = ui.Engine.CreateObject("fill", obj.Transform).AddComponent<Image>(i => i.Type = ImageType.Filled);
        fill.RaycastTarget = false;
        var knob = ui.Engine.CreateObject("knob", obj.Transform).AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(40, 40));
        var slider = obj.AddComponent<Slider>(s =>
        {
            s.Handle = knob;
            s.MinValue = 0.0001f;
            s.MaxValue = 1f;
            s.Fill = fill;
        });
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        ui.Point(new Vector2(340, 960), true); // a quarter along
        // The pointer is (340 - 140) / 800 = 0.25 along the bar, and that share of the range
        // 0.9999 is added to the minimum, giving about 0.250075.
        Assert.Equal(0.0001f + 0.25f * 0.9999f, slider.Value, 5);
        // The knob sits where the value is: a quarter along the 800 units from x 140.
        Assert.Equal(340f, knob.GetCanvasRect().Center.X, 1);
        // The pointer is far outside the bar, yet the slider keeps following it because the press
        // began there. The value stops at the maximum.
        ui.Point(new Vector2(2000, 960), true); // dragged past the end
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, fill.FillAmount);
        ui.Point(new Vector2(2000, 960), false);
        // One report for the press and one for the drag. The release at the same point changes
        // nothing and adds none.
        Assert.Equal(2, values.Count);

        slider.Value = -3f;
        Assert.Equal(0.0001f, slider.Value);
        slider.Value = 0.0001f; // same value: no report
        Assert.Equal(3, values.Count);
    }
}

public class InterfaceEventTests
{
    [Fact]
    public void Listeners_run_in_order_and_changes_during_a_raise_apply_to_the_next()
    {
        var calls = new List<string>();
        var e = new InterfaceEvent<int>();
        // A named function, so that AddListener and RemoveListener get delegates that compare
        // equal. Two separately written lambdas could not be relied on to match.
        void Second(int v) => calls.Add($"second {v}");
        e.AddListener(v =>
        {
            calls.Add($"first {v}");
            e.RemoveListener(Second);
        });
        e.AddListener(Second);
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(v => calls.Add($"last {v}"));

        e.Invoke(1);
        e.Invoke(2);

        // Second still runs in the first raise although it was removed during it, and is missing
        // from the second. The listener that throws is logged as an error and does not keep the
        // last one from running.
        Assert.Equal(["first 1", "second 1", "last 1", "first 2", "last 2"], calls);
        Assert.True(DebugLog.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Removing_an_absent_listener_does_nothing()
    {
        int count = 0;
        var e = new InterfaceEvent();
        void Handler() => count++;
        e.RemoveListener(Handler);
        e.AddListener(Handler);
        // The same handler may be registered twice and would then run twice. One removal takes
        // away one registration, which leaves a single call.
        e.AddListener(Handler);
        e.RemoveListener(Handler); // one of the two
        e.Invoke();
        Assert.Equal(1, count);
    }
}

public class UiAllocationTests
{
    private sealed class CountingProbe : Component, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Plain counters, because a list that grows, as in PointerProbe, would itself allocate
        /// inside the measured frames.
        /// </summary>
        public int Enters, Exits;
        public void OnPointerEnter(PointerEventData e) => Enters++;
        public void OnPointerExit(PointerEventData e) => Exits++;
    }

    [Fact]
    public void Steady_state_frames_with_an_interface_allocate_nothing()
    {
        var ui = new UiScene();
        var probes = new List<CountingProbe>();
        for (int i = 0; i < 6; i++) probes.Add(ui.Button($"b{i}", new Vector2(200 + 100 * i, 300), new Vector2(80, 80)).SceneObject.AddComponent<CountingProbe>());
        // Keeps the first button's scale changing, so the measured frames include layout work on a
        // moving element and not only a still scene.
        ui.Engine.Tweens.Scale(ui.Root.Transform.Children[0], new Vector3(1.1f), 0.5f).SetLoops(-1);
        // The pointer sweeps across the buttons, so hover changes and raycasts run every frame.
        void Frame(int i) => ui.Point(new Vector2(150 + (i % 600), 300), held: false);

        // One full sweep before measuring, so that buffers and caches which grow on first use have
        // reached their size.
        for (int i = 0; i < 600; i++) Frame(i);
        int frame = 600;
        long allocated = Allocations.Fewest(() =>
        {
            // The counter runs on between batches, so successive batches cover alternate halves of
            // the sweep, and hover changes occur in both halves.
            for (int i = 0; i < 300; i++) Frame(frame++);
        });

        Assert.Equal(0, allocated);
        // Guards against a hollow zero: three enters and exits per button mean the pointer really
        // crossed them. The first sweep gives one of each, so the measured frames must supply two
        // more, which takes at least four batches of 300.
        Assert.All(probes, p => Assert.True(p.Enters >= 3 && p.Exits >= 3));
    }
}
