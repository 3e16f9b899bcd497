using System.Numerics;
using Tavrel.Platform;
using Velmora;

/// <summary>
/// What the login, menu and game-over screens are drawn with. Every sprite may be missing: the
/// element is then a flat panel in its colour, so the screens read without any art.
/// </summary>
public sealed record ScreensContent
{
    public Sprite? Background { get; init; }
    public Sprite? Logo { get; init; }
    public Sprite? Panel { get; init; }
    public Sprite? Button { get; init; }
    public Sprite? InputField { get; init; }
    public Sprite? BarBack { get; init; }
    public Sprite? BarFill { get; init; }

    /// <summary>Borders (pixels) of panel, button and field sprites kept unstretched; zero draws them simple.</summary>
    public float SliceBorder { get; init; }

    /// <summary>Border pixels per canvas unit of those sprites (see <see cref="Image.PixelsPerUnitMultiplier"/>).</summary>
    public float SliceDensity { get; init; } = 1f;

    /// <summary>Badge per rank, in rank order (element i is <c>rankId</c> i).</summary>
    public IReadOnlyList<Sprite> RankBadges { get; init; } = [];

    /// <summary>The platform's ranks in order; the table has as many entries as the longer of this and the badges.</summary>
    public IReadOnlyList<string> RankNames { get; init; } = ["Bronze", "Silver", "Gold", "Platinum", "Diamond"];

    /// <summary>The ticket's animation frames; the first is its resting look.</summary>
    public IReadOnlyList<Sprite> TicketFrames { get; init; } = [];

    /// <summary>Multiplies every font size (canvas units).</summary>
    public float FontScale { get; init; } = 1f;

    /// <summary>Translucent: the star field of the scenes behind the screens shows through.</summary>
    public Color BackgroundColor { get; init; } = new(0.02f, 0.025f, 0.07f, 0.45f);
    public Color PanelColor { get; init; } = new(0.05f, 0.07f, 0.16f, 0.94f);
    public Color FieldColor { get; init; } = new(0.02f, 0.03f, 0.09f);
    /// <summary>A text field's box (dark, so typed text reads) and the thin frame around it.</summary>
    public Color FieldBoxColor { get; init; } = new(0.02f, 0.03f, 0.09f, 0.85f);
    public Color FieldFrameColor { get; init; } = new(0.25f, 0.9f, 1f, 0.55f);
    public Color AccentColor { get; init; } = new(0.25f, 0.9f, 1f);
    public Color SecondColor { get; init; } = new(1f, 0.3f, 0.78f);
    public Color TextColor { get; init; } = new(0.92f, 0.96f, 1f);
    public Color DimTextColor { get; init; } = new(0.55f, 0.65f, 0.8f);
    public Color PrimaryButtonColor { get; init; } = new(0.25f, 0.9f, 1f);
    public Color SecondButtonColor { get; init; } = new(1f, 0.3f, 0.78f);
    public Color ButtonTextColor { get; init; } = new(0.02f, 0.025f, 0.07f);

    /// <summary>The painted interface: nine-sliced panels and buttons, bars, badges, ticket frames and the logo.</summary>
    public static ScreensContent From(Tavrel.Art.GameArt art)
    {
        ArgumentNullException.ThrowIfNull(art);
        return new ScreensContent
        {
            Logo = art.Logo,
            Panel = art.Panel,
            Button = art.ButtonNormal,
            BarBack = art.SliderTrack,
            BarFill = art.SliderFill,
            SliceBorder = Tavrel.Art.GameArt.UiSliceBorder,
            // A frame of 36 pixels spans 72 canvas units: the rims the screens were laid out for.
            SliceDensity = 0.5f,
            RankBadges = art.RankBadges,
            RankNames = Tavrel.Art.GameArt.RankNames,
            TicketFrames = art.TicketFrames,
            PanelColor = Color.White,
            PrimaryButtonColor = Color.White,
            SecondButtonColor = new Color(1f, 0.55f, 0.9f),
            ButtonTextColor = new Color(0.92f, 0.96f, 1f),
        };
    }

    public static ScreensContent Plain { get; } = new();

    /// <summary>Draws <paramref name="image"/> nine-sliced with this look's borders, when it has a sprite and the look has borders.</summary>
    public void Slice(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Sprite is null || SliceBorder <= 0) return;
        image.Type = ImageType.Sliced;
        image.SliceBorder = new Vector4(SliceBorder);
        image.PixelsPerUnitMultiplier = SliceDensity;
    }

    /// <summary>The rank table the menu shows badges from.</summary>
    public RankSO[] Ranks()
    {
        int count = Math.Max(RankNames.Count, RankBadges.Count);
        var ranks = new RankSO[count];
        for (int i = 0; i < count; i++)
        {
            ranks[i] = new RankSO
            {
                rankId = i,
                rankName = i < RankNames.Count ? RankNames[i] : "Rank " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                rankImg = i < RankBadges.Count ? RankBadges[i] : null,
            };
        }
        return ranks;
    }
}

/// <summary>
/// Builders for the screens' elements on a 1080 x 1920 canvas. Elements are anchored at their
/// parent's centre; positions are offsets from it in canvas units, y up.
/// </summary>
internal sealed class ScreenKit(SceneBuilder scene, ScreensContent content)
{
    public ScreensContent Content { get; } = content;

    public SceneObject Canvas(string name, int sortOrder, Transform? parent = null)
    {
        var root = scene.Create(name, parent);
        root.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return root;
    }

    public SceneObject Rect(string name, Transform parent, float x, float y, float width, float height) =>
        UiElements.Rect(scene, name, parent, new Vector2(x, y), new Vector2(width, height));

    public SceneObject Fill(string name, Transform parent, Color color, Sprite? sprite = null)
    {
        var obj = scene.Create(name, parent);
        obj.AddComponent<RectTransform>().Stretch();
        obj.AddComponent<Image>(i => { i.Color = color; i.Sprite = sprite; });
        return obj;
    }

    public Image Image(string name, Transform parent, float x, float y, float width, float height, Color color, Sprite? sprite = null, bool sliced = false)
    {
        var obj = Rect(name, parent, x, y, width, height);
        return obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = sprite;
            i.RaycastTarget = false;
            if (sliced) Content.Slice(i);
        });
    }

    public SceneObject Panel(string name, Transform parent, float x, float y, float width, float height)
    {
        var image = Image(name, parent, x, y, width, height, Content.PanelColor, Content.Panel, sliced: true);
        image.RaycastTarget = true;
        return image.SceneObject;
    }

    public Text Text(string name, Transform parent, float x, float y, float width, float height, string value, float size, Color? color = null, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var obj = Rect(name, parent, x, y, width, height);
        return obj.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size * Content.FontScale;
            t.Color = color ?? Content.TextColor;
            t.Alignment = alignment;
        });
    }

    public Button Button(string name, Transform parent, float x, float y, float width, float height, string label, Color color, Action onClick)
    {
        var obj = Rect(name, parent, x, y, width, height);
        obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = Content.Button;
            Content.Slice(i);
        });
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        Text("Label", obj.Transform, 0, 0, width, height, label, height * 0.42f, Content.ButtonTextColor);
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
        obj.AddComponent<Image>(i => { i.Color = Content.PanelColor; i.Sprite = Content.Panel; i.RaycastTarget = false; });
        var textObj = scene.Create("Text", obj.Transform);
        textObj.AddComponent<RectTransform>().Stretch();
        var text = textObj.AddComponent<Text>(t => { t.FontSize = 38 * Content.FontScale; t.Color = Content.TextColor; });
        return obj.AddComponent<MsgObject>(m => { m.msgText = text; m.msgCanvas = group; m.msgRect = rect; });
    }
}
