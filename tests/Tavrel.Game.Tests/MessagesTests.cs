/*
 * Checks the toast queue, the plain sentences for raw request errors, and the waiting screen, each
 * on a small hand-built scene instead of the full game. Toasts authors a Messages root with the
 * wanted number of toasts, and the tests raise messages through the static MsgEvents, which the
 * queue listens to. The queue fills on the first host step, so most tests step once before raising
 * anything. With M's message time of 1 s a toast takes about a second to fade in and another to
 * fade out.
 */
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class MessagesTests : GameStateTest
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The components are wired together while the objects are only authored; Commit on the root
    /// comes last, so nothing starts with a missing reference. The toasts array keeps creation
    /// order, which is the order the queue first uses them in.
    /// </summary>
    private Messages Toasts(int count, out MsgObject[] toasts)
    {
        var root = _host.Engine.Author("Messages");
        var made = new MsgObject[count];
        for (int i = 0; i < count; i++)
        {
            var obj = _host.Engine.Author("Toast" + i, root.Transform);
            var text = obj.AddComponent<Text>();
            var group = obj.AddComponent<CanvasGroup>();
            var rect = obj.AddComponent<RectTransform>();
            made[i] = obj.AddComponent<MsgObject>(m => { m.msgText = text; m.msgCanvas = group; m.msgRect = rect; });
        }
        var messages = root.AddComponent<Messages>(m => m.allMsgs = made);
        toasts = made;
        _host.Engine.Commit(root);
        return messages;
    }

    private static Msg M(string text) => new() { msgText = text, msgTime = 1f, size = new(300, 100) };

    [Fact]
    public void A_message_raised_before_the_queue_is_filled_is_shown_once_it_is()
    {
        Toasts(2, out var toasts);
        MsgEvents.RaiseOnShowMsg(M("early"));          // created, not yet first active
        _host.Step();
        Assert.Equal("early", toasts[0].msgText!.Value);
        // Half of the one-second fade-in has passed, so the alpha should be near 0.5.
        _host.StepFor(0.5f);
        Assert.InRange(toasts[0].msgCanvas!.Alpha, 0.3f, 0.7f);
    }

    [Fact]
    public void A_fifth_message_takes_over_the_toast_used_longest_ago()
    {
        Toasts(4, out var toasts);
        _host.Step();
        // m1 to m4 take the four toasts in turn; m5 finds none unused and replaces m1 in the
        // first.
        for (int i = 1; i <= 5; i++) MsgEvents.RaiseOnShowMsg(M("m" + i));
        Assert.Equal(["m5", "m2", "m3", "m4"], toasts.Select(t => t.msgText!.Value));
    }

    [Fact]
    public void Messages_shown_while_the_time_stands_still_leave_no_tweens_behind()
    {
        // The result panel stops the time and a failing claim shows two messages every few
        // seconds: each toast's last rise stood still, and one more was kept per message.
        Toasts(4, out var toasts);
        _host.Step();
        _host.Engine.Time.TimeScale = 0f;
        // A toast lives for about 2 s, so after 2.5 s whatever is still counted is a tween that
        // was left behind, not one at work.
        int Live()
        {
            _host.StepFor(2.5f);                          // every toast has risen and faded
            return _host.Engine.Tweens.ActiveCount;
        }
        // Eight messages use each of the four toasts twice, so the baseline already includes what
        // reusing a toast leaves.
        for (int i = 0; i < 8; i++) MsgEvents.RaiseOnShowMsg(M("warm" + i));
        int settled = Live();
        // The rounds raise 100 messages, and each toast is taken again after about 0.4 s, well
        // before it has faded. One tween kept per message would give a count near 100, against a
        // limit of about one per toast.
        for (int round = 0; round < 50; round++)
        {
            MsgEvents.RaiseOnShowMsg(M("error " + round));
            MsgEvents.RaiseOnShowMsg(M(ApiManager.ClaimFailedText));
            _host.StepFor(0.2f);
        }
        Assert.InRange(Live(), 0, Math.Max(settled, toasts.Length));
        // Holds only because Live, called in the line above, has just stepped past the last fade.
        Assert.All(toasts, t => Assert.Equal(0f, t.msgCanvas!.Alpha));
    }

    [Fact]
    public void A_toast_rises_and_fades_in_then_fades_out_where_it_stands_while_paused()
    {
        Toasts(1, out var toasts);
        _host.Step();
        _host.Engine.Time.TimeScale = 0f;
        MsgEvents.RaiseOnShowError();
        var toast = toasts[0];
        Assert.Equal("Error!", toast.msgText!.Value);
        _host.StepFor(1.05f);
        Assert.Equal(1f, toast.msgCanvas!.Alpha, 2);
        // The same height is expected again after the fade-out: the rise ends with the fade-in,
        // and the toast then stays put. All of it runs at time scale 0, so it must use unscaled
        // time.
        Assert.Equal(400f, toast.Transform.LocalPosition.Y, 1);
        _host.StepFor(1.05f);
        Assert.Equal(0f, toast.msgCanvas.Alpha, 2);
        Assert.Equal(400f, toast.Transform.LocalPosition.Y, 1);
    }

    /// <summary>
    /// The status number alone does not decide: the two 401 errors get different sentences by their
    /// message. Text that is not a well-formed request error, such as "Error 4x1", gives null,
    /// meaning that no plain line is needed.
    /// </summary>
    [Theory]
    [InlineData("Error 401 : unknown private key or wrong password", PlainMessages.WrongCredentials)]
    [InlineData("Error 401 : bad signature", PlainMessages.KeysDiffer)]
    [InlineData("Error 409 : this game salt is not the current one", PlainMessages.Repeated)]
    [InlineData("Error 500 : Internal", PlainMessages.ServerTrouble)]
    [InlineData("Error 503 : ", PlainMessages.ServerTrouble)]          // an answer with no message
    [InlineData("Error 400 : privateKey must have 8 characters", PlainMessages.Refused)]
    [InlineData("Error 200 : unreadable answer", PlainMessages.Unreadable)]
    [InlineData(ApiManager.NoConnectionText, PlainMessages.NoServer)]
    [InlineData(ApiManager.RateLimitedText, PlainMessages.TooManyTries)]
    [InlineData("Signed in. Welcome, pilot!", null)]                    // plain already
    [InlineData("Error!", null)]
    [InlineData("Error 4x1 : odd", null)]
    [InlineData("", null)]
    public void A_raw_request_error_gets_a_plain_sentence(string shown, string? plain)
    {
        Assert.Equal(plain, PlainMessages.For(shown));
    }

    [Fact]
    public void A_toast_keeps_the_raw_error_and_shows_the_plain_sentence_under_it_until_a_plain_message_takes_it()
    {
        Toasts(1, out var toasts);
        var toast = toasts[0];
        // The raw text gets its own child object, because its anchors are about to change and the
        // toast's own rectangle must not change with them.
        var textObject = _host.Engine.CreateObject("Text", toast.Transform);
        textObject.AddComponent<RectTransform>().Stretch();
        toast.msgText = textObject.AddComponent<Text>();
        var plainObject = _host.Engine.CreateObject("Plain", toast.Transform);
        toast.plainText = plainObject.AddComponent<Text>();
        _host.Step();
        var raw = ApiManager.StatusText(401, "unknown private key or wrong password");

        MsgEvents.RaiseOnShowMsg(M(raw));
        Assert.Equal(raw, toast.msgText!.Value);
        Assert.Equal(PlainMessages.WrongCredentials, toast.plainText.Value);
        Assert.True(plainObject.ActiveSelf);
        // The raw text's lower edge moves up to PlainShare, leaving the strip below it for the
        // plain sentence; a plain message puts the edge back to 0.
        Assert.Equal(MsgObject.PlainShare, toast.msgText.GetComponent<RectTransform>()!.AnchorMin.Y);

        MsgEvents.RaiseOnShowMsg(M("Tickets added!"));
        Assert.Equal("Tickets added!", toast.msgText.Value);
        Assert.False(plainObject.ActiveSelf);
        Assert.Equal(0f, toast.msgText.GetComponent<RectTransform>()!.AnchorMin.Y);
    }

    [Fact]
    public void One_hide_removes_the_cover_and_a_later_duplicate_switches_itself_off()
    {
        var obj = _host.Engine.Author("Waiting");
        var cover = _host.Engine.Author("Cover", obj.Transform);
        var text = cover.AddComponent<Text>();
        var screen = obj.AddComponent<WaitingScreen>(w => { w.waitingScreen = cover; w.waitingText = text; });
        _host.Engine.Commit(obj);
        _host.Step();
        Assert.False(cover.ActiveSelf);
        screen.ShowWaitingScreen("a");
        // Shows are not counted: the second replaces the text, and a single hide ends both.
        screen.ShowWaitingScreen("b");
        Assert.Equal("b", text.Value);
        screen.HideWaitingScreen();
        Assert.False(cover.ActiveSelf);

        // CreateObject gives a live object, unlike Author, so the component starts as soon as it
        // is added, finds WaitingScreen.main taken and switches its object off without a step.
        var second = _host.Engine.CreateObject("Waiting 2");
        second.AddComponent<WaitingScreen>();
        Assert.False(second.ActiveSelf);
        Assert.Same(screen, WaitingScreen.main);
    }
}
