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
    /// <summary>A level slider's knob; a flat square in the knob colour without it.</summary>
    public Sprite? Knob { get; init; }
    /// <summary>A fade from opaque at the top to clear at the bottom (the HUD's backing); flat without it.</summary>
    public Sprite? ShadeDown { get; init; }
    /// <summary>A fade from opaque at the bottom to clear at the top (the HUD's edge glow); flat without it.</summary>
    public Sprite? GlowUp { get; init; }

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
            ShadeDown = art.ShadeDown,
            GlowUp = art.GlowUp,
            Panel = art.Panel,
            Button = art.ButtonNormal,
            BarBack = art.SliderTrack,
            BarFill = art.SliderFill,
            Knob = art.SliderKnob,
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
