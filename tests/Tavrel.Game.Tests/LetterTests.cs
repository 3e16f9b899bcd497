/*
 * Clicks a single on-screen key in a headless host and checks its label and the static event it
 * raises.
 */
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class LetterTests : GameStateTest
{
    [Theory]
    [InlineData(KeyboardKey.Letter, "Q", "letter:Q")]
    [InlineData(KeyboardKey.Cancel, "DEL", "cancel")]
    public void A_key_shows_its_letter_unless_it_cancels_and_raises_only_its_own_signal(KeyboardKey type, string shown, string raised)
    {
        var events = new List<string>();
        GameEvents.onLetterPress += l => events.Add($"letter:{l}");
        GameEvents.onPressCancel += () => events.Add("cancel");
        var host = new HeadlessHost();
        var key = host.Engine.Author("key");
        // Both rows start from the label DEL and the letter Q, so a letter key must overwrite the
        // label and a cancel key must ignore its letter.
        var text = key.AddComponent<Text>(t => t.Value = "DEL");
        var letter = key.AddComponent<Letter>(l => { l.type = type; l.letter = 'Q'; l.letterText = text; });
        host.Engine.Commit(key);
        host.Step();

        letter.Click();

        Assert.Equal(shown, text.Value);
        Assert.Equal([raised], events);
    }
}
