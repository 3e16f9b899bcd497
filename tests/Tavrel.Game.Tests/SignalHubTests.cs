/*
 * Checks the static delegate fields of GameEvents and VelmoraEvents through one table, where a row
 * names a field and carries what is needed to build a handler for it, raise it and recognise the
 * arguments that arrive. Two theories take a field name, look its row up again and attach
 * recording handlers by reflection, so a new signal is covered by adding one row. The handler
 * lists are process-wide state, and the cases count on lists that start out empty. The last test
 * drives a real run instead and listens to the speed signal.
 */
using System.Reflection;
using Velmora;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class SignalHubTests : GameStateTest
{
    /// <summary>
    /// One table row. Make wraps a text recorder in the field's own delegate type, because
    /// Delegate.Combine throws when the types differ. Args is the text that handler records when
    /// Raise runs: for onBulletModeEnter, Raise sends Area and 2.5, which the handler joins to
    /// "Area 2.5".
    /// </summary>
    private sealed record Signal(Type Hub, string Field, Func<Action<string>, Delegate> Make, Action Raise, string Args)
    {
        /// <summary>
        /// Field must name a public static field. A C# event would give null here, since its
        /// backing field is private.
        /// </summary>
        public FieldInfo Info => Hub.GetField(Field, BindingFlags.Public | BindingFlags.Static)!;

        /// <summary>
        /// The reflection form of +=. A null field counts as an empty list, and Combine then
        /// returns the handler itself.
        /// </summary>
        public void Add(Delegate handler) => Info.SetValue(null, Delegate.Combine((Delegate?)Info.GetValue(null), handler));

        /// <summary>
        /// Remove returns null once the last handler is gone, so the field goes back to null and
        /// not to an empty delegate.
        /// </summary>
        public void Remove(Delegate handler) => Info.SetValue(null, Delegate.Remove((Delegate?)Info.GetValue(null), handler));
    }

    private static readonly Signal[] s_signals =
    [
        new(typeof(GameEvents), nameof(GameEvents.onHealthUpdate), r => new GameEvents.OnHealthUpdateHandler(hp => r($"{hp}")), () => GameEvents.RaiseOnHealthUpdate(7), "7"),
        new(typeof(GameEvents), nameof(GameEvents.onBulletModeEnter), r => new GameEvents.OnBulletModeEnterHandler((m, t) => r($"{m} {t}")), () => GameEvents.RaiseOnBulletModeEnter(BulletMode.Area, 2.5f), "Area 2.5"),
        new(typeof(GameEvents), nameof(GameEvents.onShieldHit), r => new GameEvents.OnShieldHitHandler(() => r("")), GameEvents.RaiseOnShieldHit, ""),
        new(typeof(GameEvents), nameof(GameEvents.onBulletTypeChange), r => new GameEvents.OnBulletTypeChangeHandler((t, s) => r($"{t} {s}")), () => GameEvents.RaiseOnBulletTypeChange(BulletType.Rocket, 4f), "Rocket 4"),
        new(typeof(GameEvents), nameof(GameEvents.onRequestScores), r => new GameEvents.OnRequestScoresHandler(() => r("")), GameEvents.RaiseOnRequestScores, ""),
        new(typeof(GameEvents), nameof(GameEvents.onGetScores), r => new GameEvents.OnGetScoresHandler(() => r("")), GameEvents.RaiseOnGetScoers, ""),
        new(typeof(GameEvents), nameof(GameEvents.onLetterPress), r => new GameEvents.OnLetterPressHandler(l => r($"{l}")), () => GameEvents.RaiseOnLetterPress('q'), "q"),
        new(typeof(GameEvents), nameof(GameEvents.onPressCancel), r => new GameEvents.OnPressCancelHandler(() => r("")), GameEvents.RaiseOnPressCancel, ""),
        new(typeof(GameEvents), nameof(GameEvents.onLevelUp), r => new GameEvents.OnLevelUpHandler(l => r($"{l}")), () => GameEvents.RaiseOnLevelUp(3), "3"),
        new(typeof(GameEvents), nameof(GameEvents.onMusicSettingUpdate), r => new GameEvents.OnMusicSettingUpdateHandler(on => r($"{on}")), () => GameEvents.RaiseOnMusicSettingsUpdate(true), "True"),
        new(typeof(GameEvents), nameof(GameEvents.onSfxSetttingsUpdate), r => new GameEvents.OnSfxSetttingsUpdateHandler(on => r($"{on}")), () => GameEvents.RaiseOnSfxSettingsUpdate(false), "False"),
        new(typeof(GameEvents), nameof(GameEvents.onScoresReady), r => new GameEvents.OnScoresReadyHandler(() => r("")), GameEvents.RaiseOnScoresReady, ""),
        new(typeof(GameEvents), nameof(GameEvents.onGameSpeedUpdate), r => new GameEvents.GameSpeedUpdateHandler(() => r("")), GameEvents.RaiseOnGameSpeedUpdate, ""),
        new(typeof(VelmoraEvents), nameof(VelmoraEvents.onAskLogin), r => new VelmoraEvents.OnAskLoginHandler((k, p) => r($"{k} {p}")), () => VelmoraEvents.RaiseOnAskLogin("AB12CD34", "pw"), "AB12CD34 pw"),
        new(typeof(VelmoraEvents), nameof(VelmoraEvents.onLogin), r => new VelmoraEvents.OnLoginHandler(() => r("")), VelmoraEvents.RaiseOnLogin, ""),
        new(typeof(VelmoraEvents), nameof(VelmoraEvents.onAskRefresh), r => new VelmoraEvents.OnAskRefreshHandler(() => r("")), VelmoraEvents.RaiseOnAskRefresh, ""),
        new(typeof(VelmoraEvents), nameof(VelmoraEvents.onRefresh), r => new VelmoraEvents.OnRefreshHandler(() => r("")), VelmoraEvents.RaiseOnRefresh, ""),
        new(typeof(VelmoraEvents), nameof(VelmoraEvents.onAskHangoutUpdate), r => new VelmoraEvents.onAskHangoutUpdateHandler((a, h, t) => r($"{a} {h} {t}")), () => VelmoraEvents.RaiseOnAskHangoutUpdate(5, "hall", 20), "5 hall 20"),
        new(typeof(VelmoraEvents), nameof(VelmoraEvents.onHangoutUpdate), r => new VelmoraEvents.OnHangoutUpdateHandler(() => r("")), VelmoraEvents.RaiseOnHangoutUpdate, ""),
        new(typeof(VelmoraEvents), nameof(VelmoraEvents.onPlayerEpUpdate), r => new VelmoraEvents.OnPlayerEpUpdateHandler(() => r("")), VelmoraEvents.RaiseOnPlayerEpUpdate, ""),
        new(typeof(VelmoraEvents), nameof(VelmoraEvents.onPlayerTicketsUpdate), r => new VelmoraEvents.OnPlayerTicketsUpdateHandler(() => r("")), VelmoraEvents.RaiseOnPlayerTicketsUpdate, ""),
        new(typeof(VelmoraEvents), nameof(VelmoraEvents.onAskTickets), r => new VelmoraEvents.OnAskTicketsHandler((s, d) => r($"{s} {d}")), () => VelmoraEvents.RaiseOnAskTickets(1234, 59), "1234 59"),
    ];

    /// <summary>
    /// Only names travel as theory data, because the rows hold delegates, which a test runner
    /// cannot serialise.
    /// </summary>
    public static TheoryData<string> Signals => new(s_signals.Select(s => s.Field));

    /// <summary>
    /// Single throws on a duplicate, so field names must be unique across both hubs, not just
    /// within one.
    /// </summary>
    private static Signal Find(string field) => s_signals.Single(s => s.Field == field);

    /// <summary>
    /// Fills every list except the tested one before raising. A raise method that invoked a
    /// neighbour's field would leave that neighbour's name in heard, and one that did not allow for
    /// a null field would throw.
    /// </summary>
    [Theory]
    [MemberData(nameof(Signals))]
    public void Empty_signal_raises_nothing_and_reaches_no_other_list(string field)
    {
        var signal = Find(field);
        var heard = new List<string>();
        foreach (var other in s_signals.Where(s => s != signal)) other.Add(other.Make(_ => heard.Add(other.Field)));

        signal.Raise();

        Assert.Null(signal.Info.GetValue(null));
        Assert.Empty(heard);
    }

    [Theory]
    [MemberData(nameof(Signals))]
    public void Handlers_run_in_order_of_adding_once_per_add(string field)
    {
        var signal = Find(field);
        var log = new List<string>();
        var a = signal.Make(args => log.Add("A " + args));
        var b = signal.Make(args => log.Add("B " + args));
        signal.Add(a);
        signal.Add(b);
        signal.Add(a);

        signal.Raise();
        Assert.Equal(["A " + signal.Args, "B " + signal.Args, "A " + signal.Args], log);

        log.Clear();
        // Delegate.Remove drops the last match, so A, B, A becomes A, B and not B, A.
        signal.Remove(a);
        // Each Make call closes over its own recorder, so this handler equals none in the list and
        // removing it must change nothing.
        signal.Remove(signal.Make(_ => { }));
        signal.Raise();
        Assert.Equal(["A " + signal.Args, "B " + signal.Args], log);
    }

    /// <summary>
    /// The signal keeps no last value: a late listener has to read currentGameSpeed itself and then
    /// wait for the next change.
    /// </summary>
    [Fact]
    public void Speed_update_raised_before_any_listener_is_lost()
    {
        var game = new TestGame().InGame();
        Assert.Equal(1.5f, game.Speed.currentGameSpeed); // raised at first activity, nobody listening

        int heard = 0;
        GameEvents.onGameSpeedUpdate += () => heard++;
        game.Host.Step(3);
        Assert.Equal(0, heard);

        // No step runs between this call and the checks, so the change from 1.5 to 1.6 and its
        // single raise happen inside AddScore.
        game.Score.AddScore(11);
        Assert.Equal(1, heard);
        Assert.Equal(1.6f, game.Speed.currentGameSpeed);
    }
}
