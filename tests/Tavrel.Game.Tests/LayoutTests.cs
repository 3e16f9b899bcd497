using Tavrel.Platform;

namespace Tavrel.Game.Tests;

/// <summary>
/// The screens' layout in canvas units, with the painted interface: whatever a panel holds is drawn
/// inside its frame, and nothing is drawn off the canvas. The window scales the canvas as one
/// picture, so what holds here holds at every window size.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class LayoutTests : GameStateTest
{
    private static readonly GeneratedContent s_content = GeneratedContent.Create(48000);

    /// <summary>
    /// Canvas units from a panel's rect to the inner edge of its drawn rim: the panel art keeps 16 of
    /// its border pixels for the glow and draws the rim over the next 3, at 2 units a pixel.
    /// </summary>
    private const float FrameInset = 38f;

    /// <summary>The scenes as the game registers them, with the generated art: the login, the menu,
    /// and the run with its HUD, pause panel, settings window and result panels.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_element_a_panel_holds_is_drawn_inside_its_frame_and_nothing_leaves_the_canvas(int scene)
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine, s_content.ForScenes());
        host.LoadScene(SceneController.loginSceneId);
        if (scene != SceneController.loginSceneId) host.LoadScene(scene);
        host.StepFor(0.5f);
        var roots = host.Engine.GetRoots();
        string screen = scene.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var problems = new List<string>();
        int held = 0;
        var graphics = new List<Graphic>();
        foreach (var root in roots) root.GetComponentsInChildren(graphics, includeInactive: true);
        foreach (var graphic in graphics)
        {
            if (graphic.GetComponent<RectTransform>() is not { } rect) continue;
            var r = rect.GetCanvasRect();
            var canvas = CanvasOf(graphic.SceneObject);
            if (canvas is not null && !Within(r, new UiRect(0, 0, canvas.Size.X, canvas.Size.Y), 0.5f))
                problems.Add($"{Path(graphic.SceneObject)} {r} is off the canvas.");
            if (PanelOf(graphic.SceneObject) is not { } panel) continue;
            held++;
            var panelRect = panel.GetComponent<RectTransform>()!;
            var frame = panelRect.GetCanvasRect();
            // A panel popping in is scaled, its frame with it.
            float kx = frame.Width / panelRect.SizeDelta.X, ky = frame.Height / panelRect.SizeDelta.Y;
            var inside = new UiRect(frame.X + FrameInset * kx, frame.Y + FrameInset * ky, frame.Width - 2 * FrameInset * kx, frame.Height - 2 * FrameInset * ky);
            if (!Within(r, inside, 0.5f)) problems.Add($"{Path(graphic.SceneObject)} {r} reaches past the frame of {panel.Name} (inside {inside}).");
        }
        Assert.True(held > 5, $"Only {held} elements were found inside panels in scene {screen}.");
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    /// <summary>The nearest ancestor drawn with the panel art (toasts included), or null.</summary>
    private static SceneObject? PanelOf(SceneObject obj)
    {
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Image>() is { } image && image.Sprite == s_content.Art.Panel) return t.SceneObject;
        }
        return null;
    }

    private static Canvas? CanvasOf(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas) return canvas;
        }
        return null;
    }

    private static bool Within(UiRect r, UiRect outer, float slack) =>
        r.X >= outer.X - slack && r.Y >= outer.Y - slack && r.XMax <= outer.XMax + slack && r.YMax <= outer.YMax + slack;

    private static string Path(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
