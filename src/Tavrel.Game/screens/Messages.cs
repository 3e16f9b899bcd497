using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// Shows every raised message at once on the toast used longest ago, taking it over if it is still
/// on screen. Toasts are made once and reused in turn.
/// </summary>
public sealed class Messages : Component
{
    public MsgObject?[] allMsgs = new MsgObject?[4];
    public Queue<MsgObject> shownMsgs = new();

    // Messages raised between creation and the first activity, when the queue is not yet filled:
    // shown in order as soon as it is, rather than lost.
    private readonly List<Msg> _early = [];
    private bool _filled;

    private static readonly Msg s_error = new() { msgText = "Error!", msgTime = 1f, size = new(300f, 100f) };

    protected override void OnCreate()
    {
        MsgEvents.onShowMsg += ShowMsg;
        MsgEvents.onShowError += ShowError;
    }

    protected override void OnDestroy()
    {
        MsgEvents.onShowMsg -= ShowMsg;
        MsgEvents.onShowError -= ShowError;
    }

    protected override void OnStart()
    {
        foreach (var toast in allMsgs)
        {
            if (toast is not null) shownMsgs.Enqueue(toast);
        }
        _filled = true;
        foreach (var m in _early) Show(m.msgText, m.msgTime, m.size.X, m.size.Y, m.plainText);
        _early.Clear();
    }

    public void ShowMsg(Msg m)
    {
        if (!_filled)
        {
            _early.Add(m);
            return;
        }
        Show(m.msgText, m.msgTime, m.size.X, m.size.Y, m.plainText);
    }

    public void ShowError() => ShowMsg(s_error);

    private void Show(string text, float time, float width, float height, string? plain = null)
    {
        if (!shownMsgs.TryDequeue(out var toast)) return;
        toast.Init();
        toast.SetMessageRect(width, height);
        toast.SetMessageString(text, plain);
        toast.RevealInTime(time);
        shownMsgs.Enqueue(toast);
    }
}

/// <summary>One toast: fades in while rising to 400 over the message's time, then fades out over a second.</summary>
public sealed class MsgObject : Component
{
    public Text? msgText;
    public CanvasGroup? msgCanvas;
    public RectTransform? msgRect;

    public void Init()
    {
        if (msgCanvas is not null) msgCanvas.Alpha = 0f;
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    public void SetMessageRect(float x, float y) => msgRect?.SetSize(x, y);

    /// <summary>
    /// Under the text, a plain sentence for a raw request error (see <see cref="PlainMessages"/>);
    /// the text then takes the toast's upper part. Optional: without it a toast shows the text alone.
    /// </summary>
    public Text? plainText;

    /// <summary>The share of the toast's height the plain sentence takes when there is one.</summary>
    public const float PlainShare = 0.45f;

    public void SetMessageString(string msg) => SetMessageString(msg, null);

    /// <param name="plainLine">The plain sentence the message brings with it; null makes one from the text.</param>
    public void SetMessageString(string msg, string? plainLine)
    {
        if (msgText is not null) msgText.Value = msg;
        if (plainText is null) return;
        var plain = plainLine ?? PlainMessages.For(msg);
        plainText.Value = plain ?? "";
        plainText.SceneObject.SetActive(plain is not null);
        // Only a text of its own moves: one on the toast's object is the toast's rect.
        if (msgText is not null && msgText.SceneObject != SceneObject && msgText.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchorMin = new System.Numerics.Vector2(0f, plain is null ? 0f : PlainShare);
        }
    }

    public void RevealInTime(float t)
    {
        if (msgCanvas is not null) Tweens.Alpha(msgCanvas, 1f, t).SetEase(Ease.Linear).SetIgnoreTimeScale();
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        Tweens.MoveLocalY(Transform, 400f, t).SetEase(Ease.OutCubic).SetIgnoreTimeScale().OnComplete(Hide);
    }

    /// <summary>The fade ignores the time scale; the last rise follows it, so a paused toast fades where it stands.</summary>
    /// <remarks>
    /// While the time is stopped (the result panel, with a claim retried every few seconds) the
    /// last rise never ends, and one was left standing per message: hundreds of live tweens after
    /// an hour. A toast keeps only its newest; an older one would only pull the same object to the
    /// same height.
    /// </remarks>
    public void Hide()
    {
        if (msgCanvas is not null) Tweens.Alpha(msgCanvas, 0f, 1f).SetEase(Ease.InCubic).SetIgnoreTimeScale();
        if (_lastRise.IsActive) _lastRise.Cancel();
        _lastRise = Tweens.MoveLocalY(Transform, 600f, 1f).SetEase(Ease.Linear);
    }

    private Tween _lastRise;
}

/// <summary>Lets a button show a message asset.</summary>
public sealed class MsgOnClick : Component
{
    public Button? btn;
    public Msg? msg;

    protected override void OnCreate()
    {
        btn = GetComponent<Button>();
        btn?.OnClick.AddListener(ClickBtn);
    }

    protected override void OnDestroy() => btn?.OnClick.RemoveListener(ClickBtn);

    public void ClickBtn()
    {
        if (msg is not null) MsgEvents.RaiseOnShowMsg(msg);
    }
}
