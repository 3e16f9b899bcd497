using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

/// <summary>
/// A canvas on the default 540 x 960 screen (the 1080 x 1920 reference at half size) and a link
/// opener that records what it was handed.
/// </summary>
internal sealed class MotionScene
{
    public MotionScene()
    {
        Host = new HeadlessHost(new EngineOptions { LinkOpener = Opened.Add });
        Root = Engine.CreateObject("Canvas");
        Canvas = Root.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public SceneObject Root { get; }
    public Canvas Canvas { get; }
    public List<Uri> Opened { get; } = [];

    /// <summary>An image element anchored at the canvas's bottom left, its centre at <paramref name="center"/>.</summary>
    public SceneObject Element(string name, Vector2 center, Vector2? size = null, SceneObject? parent = null)
    {
        var obj = Engine.CreateObject(name, (parent ?? Root).Transform);
        obj.AddComponent<RectTransform>(r =>
        {
            r.SetAnchor(Vector2.Zero);
            r.SizeDelta = size ?? new Vector2(200, 100);
        });
        obj.AddComponent<Image>();
        obj.Transform.LocalPosition = new Vector3(center, 0);
        return obj;
    }

    /// <summary>Puts the pointer on a canvas point and runs one frame.</summary>
    public void Point(Vector2 canvasPoint, bool held)
    {
        Engine.Input.FeedPointer(Canvas.CanvasToScreen(canvasPoint), held);
        Host.Step();
    }

    public float TimeScale
    {
        set => Engine.Time.TimeScale = value;
    }
}

/// <summary>Counts the raises of interface event lists, and keeps their order.</summary>
internal sealed class EventLog
{
    public List<string> Raised { get; } = [];

    public InterfaceEvent List(string name)
    {
        var list = new InterfaceEvent();
        list.AddListener(() => Raised.Add(name));
        return list;
    }

    public int Count(string name) => Raised.Count(r => r == name);
}
