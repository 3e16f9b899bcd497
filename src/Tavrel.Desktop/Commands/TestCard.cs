/*
 * Builds a scene in code from one white sprite, a particle fountain, a few interface elements and
 * a computed tone. Register gives the engine the Build callback under SceneIndex; Build makes the
 * camera and world objects, calls BuildInterface for the canvas, then adds the sound. The nested
 * components do the work after that: they read time, input or the camera in OnUpdate and change
 * their own object or draw a label. Public positions, speeds and colours feed the build and those
 * components directly, so changing one moves or recolours what is on screen.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Desktop;

/// <summary>
/// The host's own check scene (<c>--test-card</c>): known shapes at known places so a person or the
/// end-to-end tests can see the renderer, the pointer mapping, the keys and the sound card work
/// without any game content. Camera at (0, 4) with half-height 5, like the game.
/// </summary>
internal static class TestCard
{
    public const int SceneIndex = 1000;

    /// <summary>Where things are, in world units, for the checks to look at.</summary>
    public static readonly Vector2 TopLeftCorner = new(-2.2f, 8.4f), BottomRightCorner = new(2.2f, -0.4f);
    /// <summary>
    /// Speed is in world units a second and the limit is the distance either side of x = 0. From
    /// the centre, a fully held axis reaches the limit after 2.3 / 3, about 0.77 seconds.
    /// </summary>
    public const float AxisMarkerY = 1.5f, AxisMarkerSpeed = 3f, AxisMarkerLimit = 2.3f;
    public const float ToneFrequency = 440f;

    public static readonly Color Background = Color.FromBytes(10, 12, 40);
    public static readonly Color CornerRed = Color.FromBytes(230, 30, 30), CornerGreen = Color.FromBytes(30, 210, 60);
    public static readonly Color PointerUp = Color.FromBytes(255, 0, 255), PointerHeld = Color.FromBytes(0, 255, 255);
    public static readonly Color AxisMarker = Color.FromBytes(255, 150, 0);

    public static void Register(Engine engine) => engine.Scenes.Register(SceneIndex, "TestCard", Build);

    private static void Build(SceneBuilder scene)
    {
        // White, so that each renderer's own Color decides what is seen and one texture can serve
        // all the squares and bars.
        var white = new Sprite(new Texture("white", 4, 4, Solid(4, 4)), 4);

        scene.Create("Camera").Configure(o =>
        {
            // Centred on y = 4 with half-height 5, the view spans y from -1 to 9. The corner
            // squares reach 8.7 at the top and -0.7 at the bottom, so both stay inside it.
            o.Transform.LocalPosition = new Vector3(0, 4, -10);
            o.AddComponent<Camera>(c => { c.IsMain = true; c.OrthographicSize = 5; c.BackgroundColor = Background; });
            o.AddComponent<BloomEffect>(b => { b.Intensity = 1f; b.Threshold = 0.8f; });
        });
        Square(scene, "TopLeft", white, TopLeftCorner, 0.6f, CornerRed);
        Square(scene, "BottomRight", white, BottomRightCorner, 0.6f, CornerGreen);

        scene.Create("Spinner").Configure(o =>
        {
            o.Transform.LocalPosition = new Vector3(0, 5.5f, 0);
            o.AddComponent<SpriteRenderer>(s => { s.Sprite = white; s.Size = new Vector2(2.4f, 0.25f); s.Color = Color.FromBytes(120, 200, 255); });
            o.AddComponent<Spin>();
        });
        scene.Create("Fountain").Configure(o =>
        {
            o.Transform.LocalPosition = new Vector3(0, 3, 0);
            o.AddComponent<ParticleSystem>(p =>
            {
                p.Additive = true;
                // Sorting orders rise from 1 here to 2 for the axis marker and 3 for the pointer
                // marker, which keeps their order fixed where they overlap.
                p.SortingOrder = 1;
                p.StartColor = new ColorRange(Color.FromBytes(255, 120, 40), Color.FromBytes(255, 230, 120));
                p.StartSize = new FloatRange(0.15f, 0.4f);
                p.StartSpeed = new FloatRange(1.5f, 3f);
                p.StartLifetime = new FloatRange(0.8f, 1.4f);
                // At 60 a second, living 0.8 to 1.4 seconds each, some 48 to 84 particles are
                // alive once the fountain is steady.
                p.EmissionRate = 60;
                p.Gravity = new Vector2(0, -2f);
                p.ColorOverLifetime.Enabled = true;
                p.SimulationSpace = SimulationSpace.World;
            });
        });
        scene.Create("AxisMarker").Configure(o =>
        {
            o.Transform.LocalPosition = new Vector3(0, AxisMarkerY, 0);
            o.AddComponent<SpriteRenderer>(s => { s.Sprite = white; s.Size = new Vector2(0.5f, 0.5f); s.Color = AxisMarker; s.SortingOrder = 2; });
            o.AddComponent<FollowAxis>();
        });
        scene.Create("PointerMarker").Configure(o =>
        {
            // No position is set here: FollowPointer supplies it on its first update with a main
            // camera. It also needs this SpriteRenderer on the same object to recolour.
            o.AddComponent<SpriteRenderer>(s => { s.Sprite = white; s.Size = new Vector2(0.4f, 0.4f); s.Color = PointerUp; s.SortingOrder = 3; });
            o.AddComponent<FollowPointer>();
        });
        BuildInterface(scene);
        scene.Create("Tone").Configure(o =>
        {
            o.AddComponent<AudioSource>(a => { a.Clip = Sine(ToneFrequency, 48000); a.Loop = true; a.Volume = 0.4f; a.PlayOnEnable = true; });
        });
    }

    public const string Title = "TAVREL CHECK";
    public static readonly Color PanelColour = Color.FromBytes(40, 80, 200, 180), FillColour = Color.FromBytes(250, 230, 40);

    /// <summary>A panel with a half-full bar, a title, a focused password field, a three-quarter radial, and a label.</summary>
    private static void BuildInterface(SceneBuilder scene)
    {
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var root = canvas.Transform;
        Element(scene, root, "Panel", new Vector2(0.5f, 0.14f), Vector2.Zero, new Vector2(700, 340), o => o.AddComponent<Image>(i => i.Color = PanelColour));
        // The bar and the password field share the panel's anchor, so their offsets of 80 and -50
        // are what keep them apart; move the anchor of all three together.
        Element(scene, root, "Bar", new Vector2(0.5f, 0.14f), new Vector2(0, 80), new Vector2(600, 50), o => o.AddComponent<Image>(i =>
        {
            i.Color = FillColour;
            i.Type = ImageType.Filled;
            i.FillAmount = 0.5f;
        }));
        Element(scene, root, "Title", new Vector2(0.5f, 0.93f), Vector2.Zero, new Vector2(1000, 120), o => o.AddComponent<Text>(t => { t.Value = Title; t.FontSize = 80; }));
        Element(scene, root, "Password", new Vector2(0.5f, 0.14f), new Vector2(0, -50), new Vector2(640, 90), o =>
        {
            o.AddComponent<Image>(i => i.Color = Color.FromBytes(8, 10, 30, 230));
            o.AddComponent<TextInput>(t => { t.ContentType = InputContentType.Password; t.Text = "secret"; t.FontSize = 56; });
            // Must sit on the object that has the TextInput, because it searches only its own
            // object; finding none, it does nothing.
            o.AddComponent<FocusOnStart>();
        });
        Element(scene, root, "Radial", new Vector2(0.85f, 0.8f), Vector2.Zero, new Vector2(140, 140), o => o.AddComponent<Image>(i =>
        {
            i.Color = Color.FromBytes(80, 255, 200);
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            // Three quarters of a full turn, 270 degrees, so a wrong fill is easy to tell from a
            // half or a whole one.
            i.FillAmount = 0.75f;
        }));
        canvas.AddComponent<FrameLabel>();
    }

    /// <summary>
    /// The anchor is a fraction of the parent, the offset a local position. The rectangle is set up
    /// before build runs, so the components added there find it in place.
    /// </summary>
    private static void Element(SceneBuilder scene, Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Action<SceneObject> build)
    {
        var obj = scene.Create(name, parent);
        obj.AddComponent<RectTransform>(r => { r.SetAnchor(anchor); r.SizeDelta = size; });
        obj.Transform.LocalPosition = new Vector3(offset, 0);
        build(obj);
    }

    private sealed class FocusOnStart : Component
    {
        protected override void OnStart() => GetComponent<TextInput>()?.Focus();
    }

    /// <summary>
    /// Draws its text afresh in each update instead of owning an interface element, so a count that
    /// stops rising shows that updates have stopped.
    /// </summary>
    private sealed class FrameLabel : Component
    {
        // Label units are pixels of the 1920-tall reference: twice the default window's.
        private readonly TextStyle _style = new() { FontSize = 36, Color = Color.FromBytes(200, 200, 220) };

        protected override void OnUpdate() =>
            Engine.Ui.Label(new UiRect(16, 12, 600, 48), $"frame {Time.StepCount}", _style);
    }

    /// <summary>
    /// Runs build at once and returns the same object, so creation and set-up read as one
    /// expression.
    /// </summary>
    private static SceneObject Configure(this SceneObject obj, Action<SceneObject> build)
    {
        build(obj);
        return obj;
    }

    /// <summary>
    /// The position is the square's centre and size its full side: 0.6 at (-2.2, 8.4) covers x -2.5
    /// to -1.9 and y 8.1 to 8.7.
    /// </summary>
    private static void Square(SceneBuilder scene, string name, Sprite sprite, Vector2 at, float size, Color color) =>
        scene.Create(name).Configure(o =>
        {
            o.Transform.LocalPosition = new Vector3(at, 0);
            o.AddComponent<SpriteRenderer>(s => { s.Sprite = sprite; s.Size = new Vector2(size, size); s.Color = color; });
        });

    private static byte[] Solid(int width, int height)
    {
        // Four bytes a pixel, all 255, make opaque white; 4 by 4 pixels take 64 bytes.
        var pixels = new byte[width * height * 4];
        pixels.AsSpan().Fill(255);
        return pixels;
    }

    /// <summary>A whole number of cycles in one second, so the loop joins without a click.</summary>
    private static AudioClip Sine(float frequency, int sampleRate)
    {
        // As many samples as the rate makes exactly one second, so only a whole-number frequency
        // joins up. 440 ends on a full cycle; 440.25 would end near the peak and jump back to 0.
        var samples = new float[sampleRate];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(2 * MathF.PI * frequency * i / sampleRate);
        return new AudioClip("tone", samples, 1, sampleRate);
    }

    /// <summary>
    /// Turns 1.2 radians a second about the view axis, a full turn in about 5.2 seconds. Scaling by
    /// DeltaTime keeps that rate whatever the step length.
    /// </summary>
    private sealed class Spin : Component
    {
        protected override void OnUpdate() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Time.DeltaTime * 1.2f);
    }

    private sealed class FollowAxis : Component
    {
        protected override void OnUpdate()
        {
            var p = Transform.LocalPosition;
            // The stored position is itself clamped, so pushing on at the limit builds up no
            // excess and reversing moves the marker at once. A step of 1/60 second at full axis
            // moves it 0.05 units.
            float x = Math.Clamp(p.X + Input.GetAxisRaw("Horizontal") * AxisMarkerSpeed * Time.DeltaTime, -AxisMarkerLimit, AxisMarkerLimit);
            Transform.LocalPosition = p with { X = x };
        }
    }

    private sealed class FollowPointer : Component
    {
        private SpriteRenderer? _sprite;

        protected override void OnStart() => _sprite = GetComponent<SpriteRenderer>();

        protected override void OnUpdate()
        {
            // Without a main camera or a sprite the marker keeps its last place and colour.
            if (Engine.Rendering.MainCamera is not { } camera || _sprite is null) return;
            var world = camera.ScreenToWorld(Input.PointerPosition);
            // Z is forced to 0 to keep the marker in the plane of the other shapes, whatever depth
            // the conversion gives.
            Transform.LocalPosition = world with { Z = 0 };
            _sprite.Color = Input.PointerHeld ? PointerHeld : PointerUp;
        }
    }
}
