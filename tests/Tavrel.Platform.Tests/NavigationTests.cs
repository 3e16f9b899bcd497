/*
 * Drives the UI with key presses and checks which element ends up holding the focus and what Enter
 * does to it. A text input holds it as Focused and other controls as Selected; Column.Holder folds
 * the two into one name. Tab walks the elements in sequence and wraps, while arrows look for the
 * nearest element in a direction and stay put when there is none. Elements that are switched off,
 * not interactable, not navigable or covered are passed over. Positions are canvas coordinates
 * with Y growing upwards.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

/// <summary>Keyboard and gamepad focus moving through text inputs and buttons, and Enter operating them.</summary>
public class NavigationTests
{
    /// <summary>A login-like column: two fields, then two buttons; clicks counted per button.</summary>
    private sealed class Column
    {
        public readonly UiScene Ui = new();
        public readonly TextInput Key, Pass;
        public readonly Button SignIn, Guest;
        public readonly List<string> Clicks = [];
        public readonly List<string> Submits = [];

        public Column()
        {
            // Y falls from 1400 to 800 down the column, so Down goes key, pass, sign in, guest.
            // The shared X of 540 leaves nothing to either side for Left and Right to find.
            Key = Ui.Input("key", new Vector2(540, 1400));
            Pass = Ui.Input("pass", new Vector2(540, 1200));
            SignIn = Ui.Button("sign in", new Vector2(540, 1000), new Vector2(500, 120));
            Guest = Ui.Button("guest", new Vector2(540, 800), new Vector2(500, 120));
            SignIn.OnClick.AddListener(() => Clicks.Add("sign in"));
            Guest.OnClick.AddListener(() => Clicks.Add("guest"));
            Pass.OnSubmit.AddListener(Submits.Add);
        }

        /// <summary>What holds the focus, by name, or "-".</summary>
        public string Holder => ((Component?)Ui.Engine.Ui.Focused ?? Ui.Engine.Ui.Selected)?.SceneObject.Name ?? "-";

        public void Keys(params EditKey[] keys)
        {
            foreach (var k in keys) Ui.Key(k);
        }
    }

    /// <summary>
    /// Five Tabs visit key, pass, sign in and guest, then wrap to key. Tab, Down, Down, Up visits
    /// key, pass, sign in and returns to pass.
    /// </summary>
    [Theory]
    [InlineData(new[] { EditKey.Tab }, "key")]                                       // nothing focused: the first element
    [InlineData(new[] { EditKey.Down }, "key")]
    [InlineData(new[] { EditKey.Tab, EditKey.Tab }, "pass")]
    [InlineData(new[] { EditKey.Tab, EditKey.Tab, EditKey.Tab }, "sign in")]         // from the last field on to the buttons
    [InlineData(new[] { EditKey.Tab, EditKey.Tab, EditKey.Tab, EditKey.Tab, EditKey.Tab }, "key")] // wraps
    [InlineData(new[] { EditKey.Tab, EditKey.Down, EditKey.Down, EditKey.Down }, "guest")]
    [InlineData(new[] { EditKey.Tab, EditKey.Down, EditKey.Down, EditKey.Down, EditKey.Down }, "guest")] // nothing further down: stays
    [InlineData(new[] { EditKey.Tab, EditKey.Down, EditKey.Down, EditKey.Up }, "pass")]
    [InlineData(new[] { EditKey.Tab, EditKey.Tab, EditKey.Tab, EditKey.Right, EditKey.Left }, "sign in")] // nothing beside: stays
    [InlineData(new[] { EditKey.Tab, EditKey.Tab, EditKey.Left, EditKey.Right }, "pass")] // in a field Left and Right move the caret
    [InlineData(new[] { EditKey.Tab, EditKey.Escape }, "-")]
    [InlineData(new[] { EditKey.Tab, EditKey.Down, EditKey.Down, EditKey.Escape }, "-")]
    public void Keys_move_the_focus_through_fields_and_buttons(EditKey[] keys, string holder)
    {
        var c = new Column();
        c.Keys(keys);
        Assert.Equal(holder, c.Holder);
    }

    [Fact]
    public void Shift_tab_goes_back_and_wraps_to_the_last_element()
    {
        var c = new Column();
        // With nothing focused, going backwards starts at the last element. Two more steps pass
        // sign in and reach pass.
        c.Ui.Key(EditKey.Tab, shift: true);
        Assert.Equal("guest", c.Holder);
        c.Ui.Key(EditKey.Tab, shift: true);
        c.Ui.Key(EditKey.Tab, shift: true);
        Assert.Equal("pass", c.Holder);
    }

    [Fact]
    public void Enter_presses_the_selected_button_and_submits_a_focused_field_without_pressing_anything()
    {
        var c = new Column();
        c.Keys(EditKey.Tab, EditKey.Tab);
        c.Ui.Type("secret");
        c.Keys(EditKey.Enter);
        Assert.Equal(["secret"], c.Submits);
        Assert.Empty(c.Clicks);

        // Submitting leaves the position at pass, so two Downs go past sign in to guest.
        c.Keys(EditKey.Down, EditKey.Down, EditKey.Enter);
        Assert.Equal(["guest"], c.Clicks);
        Assert.True(c.Guest.IsSelected);
        Assert.Null(c.Ui.Engine.Ui.Focused); // one holder at a time

        // This point lies left of the column and below it, so the click hits no control and serves
        // purely to drop the selection. Enter afterwards has no button to press.
        c.Ui.Click(new Vector2(100, 100)); // the pointer takes over: the selection goes
        Assert.Equal("-", c.Holder);
        c.Keys(EditKey.Enter);
        Assert.Equal(["guest"], c.Clicks);
    }

    [Fact]
    public void Focus_skips_what_cannot_be_clicked_now()
    {
        var c = new Column();
        // Two separate ways to be passed over: pass is not interactable, sign in is not navigable.
        // The second Tab therefore goes from key straight to guest.
        c.Pass.Interactable = false;
        c.SignIn.Navigable = false;
        c.Keys(EditKey.Tab, EditKey.Tab);
        Assert.Equal("guest", c.Holder);

        // Key is now the one reachable element, so Tab lands there even though the selected button
        // has just vanished.
        c.Guest.SceneObject.SetActive(false);
        c.Keys(EditKey.Tab);
        Assert.Equal("key", c.Holder);
        c.Guest.SceneObject.SetActive(true);

        // A group that blocks nothing (a faded toast) and one that is not interactable hide their buttons from the keys.
        var group = c.Guest.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        c.Keys(EditKey.Down);
        Assert.Equal("key", c.Holder);
        // Set back to true so that the next check depends on Interactable alone.
        group.BlocksRaycasts = true;
        group.Interactable = false;
        c.Keys(EditKey.Down);
        Assert.Equal("key", c.Holder);
    }

    [Fact]
    public void A_cover_on_top_takes_the_keys_and_the_covered_selection_does_nothing()
    {
        var c = new Column();
        c.Keys(EditKey.Tab, EditKey.Down, EditKey.Down);
        Assert.True(c.SignIn.IsSelected);

        // A panel over the whole canvas, with its own button, as the settings open over the pause panel.
        var cover = c.Ui.Element("cover", new Vector2(540, 960), new Vector2(1080, 1920));
        cover.AddComponent<Image>();
        // Made a child of the cover, so it lies above the panel and disappears along with it.
        var close = c.Ui.Button("close", new Vector2(540, 400), new Vector2(400, 120), cover);
        int closes = 0;
        close.OnClick.AddListener(() => closes++);

        // Sign in was selected before the cover came up, but being covered it must not react.
        c.Keys(EditKey.Enter);
        Assert.Empty(c.Clicks);
        c.Keys(EditKey.Up); // from a covered element: the first one reachable
        Assert.Equal("close", c.Holder);
        // Close is the sole reachable element, so Tab wraps round to it and Enter clicks it once.
        c.Keys(EditKey.Tab, EditKey.Enter);
        Assert.Equal((1, "close"), (closes, c.Holder));

        cover.SetActive(false);
        Assert.Null(c.Ui.Engine.Ui.Selected); // gone with its panel
        c.Keys(EditKey.Tab);
        Assert.Equal("key", c.Holder);
    }

    [Fact]
    public void Enter_flips_a_selected_toggle_and_left_and_right_move_a_selected_slider()
    {
        var ui = new UiScene();
        var toggle = ui.Element("toggle", new Vector2(540, 1200), new Vector2(500, 120));
        toggle.AddComponent<Image>();
        var t = toggle.AddComponent<Toggle>();
        var sliderObj = ui.Element("slider", new Vector2(540, 1000), new Vector2(500, 60));
        sliderObj.AddComponent<Image>();
        var slider = sliderObj.AddComponent<Slider>(s => { s.MinValue = 0; s.MaxValue = 1; s.Value = 0.5f; });
        var under = ui.Button("under", new Vector2(540, 800), new Vector2(500, 120));

        ui.Key(EditKey.Tab);
        ui.Key(EditKey.Enter);
        // False after a single Enter, so the toggle starts switched on.
        Assert.False(t.IsOn);
        ui.Key(EditKey.Down);
        Assert.True(slider.IsSelected);
        ui.Key(EditKey.Right);
        ui.Key(EditKey.Right);
        // Two presses of Right add 0.1 each, from 0.5 to 0.7. Compared to three decimals because
        // repeated float steps need not land exactly.
        Assert.Equal(0.7f, slider.Value, 3);
        ui.Key(EditKey.Left);
        Assert.Equal(0.6f, slider.Value, 3);
        Assert.True(slider.IsSelected); // Left and Right stayed on the slider
        ui.Key(EditKey.Down);
        Assert.True(under.IsSelected);
    }

    [Fact]
    public void Nearest_in_a_direction_prefers_the_element_in_line()
    {
        var ui = new UiScene();
        var centre = ui.Button("centre", new Vector2(540, 960), new Vector2(200, 100));
        var right = ui.Button("right", new Vector2(840, 960), new Vector2(200, 100));
        var farRight = ui.Button("far right", new Vector2(1000, 960), new Vector2(100, 100));
        var lowRight = ui.Button("low right", new Vector2(700, 600), new Vector2(200, 100));
        var above = ui.Button("above", new Vector2(560, 1300), new Vector2(200, 100));

        ui.Engine.Ui.Select(centre);
        // Low right is just 160 across but 360 down, and above 20 across but 340 up. Right, at 300
        // across and level, must win over both, and over far right, level at 460.
        ui.Key(EditKey.Right);
        Assert.True(right.IsSelected);
        ui.Key(EditKey.Right);
        Assert.True(farRight.IsSelected);
        ui.Engine.Ui.Select(centre);
        // Low right is the only element with a smaller Y than centre, so it is chosen despite
        // lying 160 to the side.
        ui.Key(EditKey.Down);
        Assert.True(lowRight.IsSelected);
        // From (700, 600), right and centre are both 360 higher; right is 140 aside and centre
        // 160, so right wins. Above is also 140 aside but 700 higher.
        ui.Key(EditKey.Up); // both a little aside: the one less aside
        Assert.True(right.IsSelected);
        ui.Engine.Ui.Select(centre);
        ui.Key(EditKey.Up);
        Assert.True(above.IsSelected);
    }
}
