/*
 * Checks that a Text can be switched between a string and a number, with Characters and Value
 * agreeing after each change. Value hands out the same string instance while the content stays the
 * same, and numbers read through Characters cost no allocation.
 */
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

public class TextTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(-42, "-42")]
    [InlineData(1_234_567, "1234567")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(int.MinValue, "-2147483648")]
    public void A_number_shows_as_invariant_digits_in_the_characters_and_the_value(int number, string shown)
    {
        var text = new Text { Value = "before" };
        text.SetNumber(number);
        Assert.Equal(shown, text.Characters.ToString());
        Assert.Equal(shown, text.Value);
    }

    [Fact]
    public void Value_and_numbers_replace_each_other_and_a_read_string_is_kept_until_the_next_change()
    {
        var text = new Text();
        text.SetNumber(120);
        var first = text.Value;
        Assert.Same(first, text.Value);
        text.SetNumber(120);
        Assert.Same(first, text.Value); // the same number is no change

        text.Value = "GO";
        Assert.Equal("GO", text.Characters.ToString());
        text.SetNumber(120); // the number it showed before the string: shown again, not skipped
        Assert.Equal("120", text.Value);
        text.SetNumber(9);
        Assert.Equal("9", text.Characters.ToString());
        Assert.Equal("9", text.Value);
    }

    [Fact]
    public void Changing_numbers_read_as_characters_allocate_nothing()
    {
        var text = new Text();
        // A first number before the measurement keeps one-time setup out of the count.
        text.SetNumber(1);
        int sum = 0;
        long allocated = Allocations.Fewest(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                // Runs from -5000 to 31963, so the sign and the number of digits both change on
                // the way.
                text.SetNumber(i * 37 - 5000);
                sum += text.Characters.Length;
            }
        });
        Assert.Equal(0, allocated);
        // Shows that the characters were really read inside the measured loop.
        Assert.True(sum > 0);
    }
}
