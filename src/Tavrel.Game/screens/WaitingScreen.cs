using System.Globalization;
using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// The cover with one line of text shown while a request runs. One instance lives for the whole
/// process.
/// </summary>
/// <remarks>
/// Two ways to put it up. <see cref="ShowWaitingScreen"/> and <see cref="HideWaitingScreen"/> keep no
/// count of callers: one hide removes what any number of shows put up. A request instead holds a
/// <see cref="Cover"/> of its own (<see cref="Hold"/>) and releases it when it ends, so the end of
/// one request never lifts the cover another still waits under: the cover stays while a show or a
/// held cover is up, and reads the newest one's text. A held cover that can be stopped offers
/// STOP WAITING (and Esc) once it has been up for <see cref="StopAfterSeconds"/>; the cover's QUIT
/// works from the start.
/// </remarks>
public sealed class WaitingScreen : Component
{
    /// <summary>How long a held cover stays before the player may stop waiting.</summary>
    public const float StopAfterSeconds = 3f;

    public SceneObject? waitingScreen;
    public Text? waitingText;
    /// <summary>How long the newest held cover has waited, and for what; empty when none is held.</summary>
    public Text? detailText;
    /// <summary>The STOP WAITING button, shown once the newest held cover may be stopped.</summary>
    public SceneObject? stopButton;
    public static WaitingScreen? main;

    private readonly List<Cover> _held = [];
    private string? _shown;
    private TextInput? _coveredField;
    private int _shownSeconds = -1;

    /// <summary>One request's hold on the cover; <see cref="Release"/> takes it back, once.</summary>
    public sealed class Cover
    {
        internal Cover(WaitingScreen owner, string message, string? waitingFor, Action? stop, double since)
        {
            Owner = owner;
            Message = message;
            WaitingFor = waitingFor;
            Stop = stop;
            Since = since;
        }

        internal WaitingScreen Owner { get; }
        public string Message { get; }
        internal string? WaitingFor { get; }
        internal Action? Stop { get; }
        internal double Since { get; }
        public bool IsHeld => Owner._held.Contains(this);

        public void Release() => Owner.Drop(this);
    }

    protected override void OnCreate()
    {
        ClaimSingleton(ref main);
    }

    protected override void OnStart()
    {
        waitingScreen?.SetActive(false);
        stopButton?.SetActive(false);
    }

    /// <summary>Whether the cover is up (by a show or a held cover).</summary>
    public bool IsUp => _shown is not null || _held.Count > 0;

    /// <summary>The held covers, oldest first.</summary>
    public IReadOnlyList<Cover> Held => _held;

    public void ShowWaitingScreen(string message)
    {
        _shown = message;
        Raise(message);
    }

    /// <summary>Takes down what the shows put up; a held cover stays up.</summary>
    public void HideWaitingScreen()
    {
        _shown = null;
        Refresh();
    }

    /// <summary>
    /// Puts the cover up for one request until its <see cref="Cover.Release"/>.
    /// </summary>
    /// <param name="waitingFor">What is waited for, in a few words ("the server at 127.0.0.1:5000").</param>
    /// <param name="stop">What STOP WAITING does for this request; null offers no stop.</param>
    public Cover Hold(string message, string? waitingFor = null, Action? stop = null)
    {
        var cover = new Cover(this, message, waitingFor, stop, Engine.Time.RealTime);
        _held.Add(cover);
        Raise(message);
        return cover;
    }

    /// <summary>STOP WAITING: stops every held cover that can be stopped; the covers go with their requests.</summary>
    public void StopWaiting()
    {
        foreach (var cover in _held.ToArray())
        {
            if (cover.Stop is null) continue;
            try { cover.Stop(); }
            catch (Exception ex) { DebugLog.Error($"Stopping a wait: {ex}"); }
            Drop(cover);
        }
    }

    private void Drop(Cover cover)
    {
        if (_held.Remove(cover)) Refresh();
    }

    private void Raise(string message)
    {
        waitingScreen?.SetActive(true);
        // The cover takes the keyboard as well as the pointer: a field behind it gets no typing and
        // no Enter (a second sign-in, or edits saved as the accepted pair). It gets the focus back
        // when the cover goes.
        if (Engine.Ui.Focused is { } field) _coveredField = field;
        Engine.Ui.Focus(null);
        if (waitingText is not null) waitingText.Value = message;
        _shownSeconds = -1;
        UpdateDetail();
    }

    // What is left up after a show or a cover went: the newest held cover, else the last show, else nothing.
    private void Refresh()
    {
        if (_held.Count > 0)
        {
            if (waitingText is not null) waitingText.Value = _held[^1].Message;
            _shownSeconds = -1;
            UpdateDetail();
            return;
        }
        if (_shown is not null)
        {
            if (waitingText is not null) waitingText.Value = _shown;
            UpdateDetail();
            return;
        }
        waitingScreen?.SetActive(false);
        stopButton?.SetActive(false);
        if (detailText is not null) detailText.Value = "";
        if (_coveredField is { IsAlive: true, IsActiveAndEnabled: true } focus) focus.Focus();
        _coveredField = null;
    }

    protected override void OnUpdate()
    {
        if (_held.Count == 0) return;
        UpdateDetail();
        if (stopButton is { ActiveSelf: true } && Engine.Input.GetEditKeyDown(EditKey.Escape)) StopWaiting();
    }

    private void UpdateDetail()
    {
        if (_held.Count == 0)
        {
            stopButton?.SetActive(false);
            if (detailText is not null) detailText.Value = "";
            return;
        }
        var newest = _held[^1];
        double waited = Engine.Time.RealTime - newest.Since;
        bool stoppable = _held.Exists(c => c.Stop is not null) && waited >= StopAfterSeconds;
        if (stopButton is not null && stopButton.ActiveSelf != stoppable) stopButton.SetActive(stoppable);
        int seconds = (int)waited;
        if (seconds == _shownSeconds || detailText is null) return;
        _shownSeconds = seconds;
        string what = newest.WaitingFor is { Length: > 0 } w ? "Waiting for " + w : "Waiting";
        detailText.Value = what + ": " + seconds.ToString(CultureInfo.InvariantCulture) + " s";
    }
}
