/*
 * Checks that a StepInput survives packing into 12 ints bit for bit, and that Decode throws on
 * arrays that break the format. Each of the four floats takes a pair of channels: value × 65536 if
 * it lies on that grid, otherwise its raw bits in the second. Flags, buttons and keys fill the
 * last four.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

public sealed class StepInputCodecTests
{
    /// <summary>
    /// Mixes values on the 1/65536 grid (0.5) with values off it (1/3). The edges are -0, whose
    /// sign must be kept, float.Epsilon, the smallest subnormal, and 70000, which times 65536
    /// overflows an int.
    /// </summary>
    public static TheoryData<float> Floats() => new(
        0f, 1f, -1f, 0.5f, 0.25f + 1f / 65536f, 1f / 3f, 270f / 540f, 271f / 540f, 123f / 961f, -0f, 1.5e-7f, -2.75f,
        float.Epsilon, 70000f, 0.999999f);

    [Theory]
    [MemberData(nameof(Floats))]
    public void Every_float_comes_back_bit_for_bit(float value)
    {
        var step = new StepInput(new Vector2(value, -value), value, 1f - value, StepFlags.PointerHeld | StepFlags.Unfocused, 0b1011, 0b0010, 0x1FF);
        var channels = new int[StepInputCodec.Instance.Channels];
        StepInputCodec.Instance.Encode(step, channels);

        var back = StepInputCodec.Instance.Decode(channels);

        // Bits are compared because 0f equals -0f, so a lost sign would pass an ordinary float
        // comparison.
        Assert.Equal(BitConverter.SingleToInt32Bits(step.Pointer.X), BitConverter.SingleToInt32Bits(back.Pointer.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(step.Pointer.Y), BitConverter.SingleToInt32Bits(back.Pointer.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(step.Horizontal), BitConverter.SingleToInt32Bits(back.Horizontal));
        Assert.Equal(BitConverter.SingleToInt32Bits(step.Vertical), BitConverter.SingleToInt32Bits(back.Vertical));
        Assert.Equal((step.Flags, step.ButtonsHeld, step.ButtonsDown, step.EditKeys), (back.Flags, back.ButtonsHeld, back.ButtonsDown, back.EditKeys));
    }

    [Fact]
    public void Key_axes_and_grid_values_take_the_small_channel()
    {
        var channels = new int[12];
        StepInputCodec.Instance.Encode(new StepInput(new Vector2(0.5f, 0.75f), -1f, 1f, StepFlags.None, 0, 0, 0), channels);
        // 0.5 × 65536 = 32768 and 0.75 × 65536 = 49152; the raw-bits channel of each pair stays 0.
        Assert.Equal([32768, 0, 49152, 0, -65536, 0, 65536, 0, 0, 0, 0, 0], channels);
    }

    public static TheoryData<int[]> Refused() => new(
        [0, 0, 0, 0, 0, 0, 0, 0, 16, 0, 0, 0],                                      // an unknown flag
        [0, 0, 0, 0, 0, 0, 0, 0, 0, 70000, 0, 0],                                   // buttons past 16 bits
        [0, BitConverter.SingleToInt32Bits(float.NaN), 0, 0, 0, 0, 0, 0, 0, 0, 0, 0],  // not a number
        [5, BitConverter.SingleToInt32Bits(0.3f), 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);     // a float given twice

    [Theory]
    [MemberData(nameof(Refused))]
    public void Values_no_recording_can_hold_are_refused(int[] channels) =>
        Assert.Throws<ArgumentException>(() => StepInputCodec.Instance.Decode(channels));
}
