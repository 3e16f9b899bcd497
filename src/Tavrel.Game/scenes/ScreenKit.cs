using System.Numerics;
using Tavrel.Platform;
using Velmora;

/// <summary>
/// Builders for the elements of every screen and of the HUD on a 1080 x 1920 canvas. An element is
/// a rect of a given size whose pivot sits at an offset (canvas units, y up) from an anchor point of
/// its parent; the anchor and the pivot default to the centre.
/// </summary>
internal sealed class ScreenKit(SceneBuilder scene, ScreensContent content)
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public ScreensContent Content { get; } = content;

    public SceneObject Canvas(string name, int sortOrder, Transform? parent = null)
    {
        var root = scene.Create(name, parent);
        root.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return root;
    }

    public SceneObject Rect(string name, Transform parent, float x, float y, float width, float height, Vector2? anchor = null, Vector2? pivot = null)
    {
        var obj = scene.Create(name, parent);
        obj.AddComponent<RectTransform>(r =>
        {
            r.SetAnchor(anchor ?? Centre);
            r.Pivot = pivot ?? Centre;
            r.SizeDelta = new Vector2(width, height);
        });
        obj.Transform.LocalPosition = new Vector3(x, y, 0f);
        return obj;
    }

    /// <summary>A band across the parent's whole width along its top (<paramref name="edge"/> 1) or bottom (0) edge, never catching the pointer.</summary>
    public Image Band(string name, Transform parent, float edge, float height, Color color, Sprite? sprite = null)
    {
        var obj = scene.Create(name, parent);
        obj.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0f, edge);
            r.AnchorMax = new Vector2(1f, edge);
            r.Pivot = new Vector2(0.5f, edge);
            r.SizeDelta = new Vector2(0f, height);
        });
        return obj.AddComponent<Image>(i => { i.Color = color; i.Sprite = sprite; i.RaycastTarget = false; });
    }

    public SceneObject Fill(string name, Transform parent, Color color, Sprite? sprite = null)
    {
        var obj = scene.Create(name, parent);
        obj.AddComponent<RectTransform>().Stretch();
        obj.AddComponent<Image>(i => { i.Color = color; i.Sprite = sprite; });
        return obj;
    }

    public Image Image(string name, Transform parent, float x, float y, float width, float height, Color color, Sprite? sprite = null, bool sliced = false, Vector2? anchor = null)
    {
        var obj = Rect(name, parent, x, y, width, height, anchor);
        return obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = sprite;
            i.RaycastTarget = false;
            if (sliced) Slice(i);
        });
    }

    /// <summary>Nine-slices a panel, button or field image when it has a sprite and the look has borders.</summary>
    private void Slice(Image image)
    {
        if (image.Sprite is null || Content.SliceBorder <= 0) return;
        image.Type = ImageType.Sliced;
        image.SliceBorder = new Vector4(Content.SliceBorder);
        image.PixelsPerUnitMultiplier = Content.SliceDensity;
    }

    public SceneObject Panel(string name, Transform parent, float x, float y, float width, float height)
    {
        var image = Image(name, parent, x, y, width, height, Content.PanelColor, Content.Panel, sliced: true);
        image.RaycastTarget = true;
        return image.SceneObject;
    }

    public Text Text(string name, Transform parent, float x, float y, float width, float height, string value, float size, Color? color = null,
        TextAlignment alignment = TextAlignment.MiddleCenter, Vector2? anchor = null)
    {
        var obj = Rect(name, parent, x, y, width, height, anchor);
        return obj.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size * Content.FontScale;
            t.Color = color ?? Content.TextColor;
            t.Alignment = alignment;
        });
    }

    /// <summary>A framed button with its label (sized to the button unless <paramref name="fontSize"/> says otherwise) and its feel.</summary>
    public Button Button(string name, Transform parent, float x, float y, float width, float height, string label, Color color, Action? onClick = null,
        float? fontSize = null, Vector2? anchor = null)
    {
        var obj = Rect(name, parent, x, y, width, height, anchor);
        obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = Content.Button;
            Slice(i);
        });
        var button = obj.AddComponent<Button>();
        if (onClick is not null) button.OnClick.AddListener(onClick);
        Text("Label", obj.Transform, 0, 0, width, height, label, fontSize ?? height * 0.42f, Content.ButtonTextColor);
        MotionKit.ButtonFeel(obj);
        return button;
    }

    /// <summary>
    /// A text field: a framed box (siblings drawn first, a little wider so the text does not touch
    /// the frame, never catching the pointer; the field sprite when there is one) and the input
    /// itself on exactly the given rect.
    /// </summary>
    public TextInput Input(string name, Transform parent, float x, float y, float width, float height, string placeholder, bool password)
    {
        if (Content.InputField is null) Image(name + "Frame", parent, x, y, width + FieldBoxMargin + 2 * FieldFrameWidth, height + 2 * FieldFrameWidth, Content.FieldFrameColor);
        Image(name + "Box", parent, x, y, width + FieldBoxMargin, height, Content.InputField is null ? Content.FieldBoxColor : Color.White, Content.InputField, sliced: true);
        var obj = Rect(name, parent, x, y, width, height);
        return obj.AddComponent<TextInput>(t =>
        {
            t.Color = Content.TextColor;
            t.Placeholder = placeholder;
            t.PlaceholderColor = Content.DimTextColor;
            t.FontSize = height * 0.45f * Content.FontScale;
            t.ContentType = password ? InputContentType.Password : InputContentType.Standard;
            t.Alignment = TextAlignment.MiddleLeft;
        });
    }

    private const float ToastInset = 40f;
    private const float FieldBoxMargin = 56f;
    private const float FieldFrameWidth = 4f;

    /// <summary>A horizontal bar: its back, and a filled image over it, empty at first.</summary>
    public Image Bar(string name, Transform parent, float x, float y, float width, float height, Color fill)
    {
        var back = Image(name, parent, x, y, width, height, Content.FieldColor, Content.BarBack, sliced: true);
        var bar = Image("Fill", back.Transform, 0, 0, width, height, Content.BarFill is null ? fill : Color.White, Content.BarFill);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        return bar;
    }

    /// <summary>A toast: a panel with its text, fading as a whole.</summary>
    public MsgObject Toast(string name, Transform parent)
    {
        var obj = Rect(name, parent, 0, 0, 600, 120);
        var rect = obj.GetComponent<RectTransform>()!;
        var group = obj.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; });
        // Sliced like a panel, so its frame keeps its width and round corners at every toast size.
        obj.AddComponent<Image>(i => { i.Color = Content.PanelColor; i.Sprite = Content.Panel; i.RaycastTarget = false; Slice(i); });
        // The lines keep inside the frame: the panel art's glow margin and rim take 20 of its border
        // pixels on each side, drawn 2 units each.
        var body = scene.Create("Body", obj.Transform);
        var bodyRect = body.AddComponent<RectTransform>();
        bodyRect.Stretch();
        bodyRect.SizeDelta = new Vector2(-2 * ToastInset, -2 * ToastInset);
        var textObj = scene.Create("Text", body.Transform);
        textObj.AddComponent<RectTransform>().Stretch();
        var text = textObj.AddComponent<Text>(t => { t.FontSize = 38 * Content.FontScale; t.Color = Content.TextColor; });
        // The plain sentence under a raw request error, in the toast's lower part; hidden until one comes.
        var plainObj = scene.Create("Plain", body.Transform);
        var plainRect = plainObj.AddComponent<RectTransform>();
        plainRect.Stretch();
        plainRect.AnchorMax = new Vector2(1f, MsgObject.PlainShare);
        var plain = plainObj.AddComponent<Text>(t => { t.FontSize = 32 * Content.FontScale; t.Color = Content.AccentColor; });
        plainObj.SetActive(false);
        return obj.AddComponent<MsgObject>(m => { m.msgText = text; m.plainText = plain; m.msgCanvas = group; m.msgRect = rect; });
    }
}
