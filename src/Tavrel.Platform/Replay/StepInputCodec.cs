namespace Tavrel.Platform;

/// <summary>
/// A <see cref="StepInput"/> as twelve replay channels. Each float takes two: its value on a grid of
/// 1/65536 when it lies exactly on it (keys give -1, 0 and 1; a quantised pointer lands there), else
/// its raw bits in the second channel, so any float comes back bit for bit and the common ones cost
/// a few bits. Then the flags, the held and pressed buttons and the editing keys.
/// </summary>
public sealed class StepInputCodec : IStepCodec<StepInput>
{
    private const float Grid = 65536f;
    private const int KnownFlags = (int)(StepFlags.PointerHeld | StepFlags.PointerDown | StepFlags.PointerUp | StepFlags.Unfocused);

    public static StepInputCodec Instance { get; } = new();

    public int Channels => 12;

    public void Encode(in StepInput step, Span<int> c)
    {
        EncodeFloat(step.Pointer.X, c[0..2]);
        EncodeFloat(step.Pointer.Y, c[2..4]);
        EncodeFloat(step.Horizontal, c[4..6]);
        EncodeFloat(step.Vertical, c[6..8]);
        c[8] = (int)step.Flags;
        c[9] = step.ButtonsHeld;
        c[10] = step.ButtonsDown;
        c[11] = step.EditKeys;
    }

    public StepInput Decode(ReadOnlySpan<int> c)
    {
        if ((c[8] & ~KnownFlags) != 0 || (uint)c[9] > ushort.MaxValue || (uint)c[10] > ushort.MaxValue || (uint)c[11] > ushort.MaxValue)
            throw new ArgumentException("A step holds flags or keys this build does not know.");
        return new StepInput(
            new System.Numerics.Vector2(DecodeFloat(c[0..2]), DecodeFloat(c[2..4])),
            DecodeFloat(c[4..6]),
            DecodeFloat(c[6..8]),
            (StepFlags)c[8],
            (ushort)c[9],
            (ushort)c[10],
            (ushort)c[11]);
    }

    private static void EncodeFloat(float value, Span<int> two)
    {
        float scaled = value * Grid;
        if (MathF.Abs(scaled) < (1 << 24) && MathF.Round(scaled) == scaled && (int)scaled / Grid is var back
            && BitConverter.SingleToInt32Bits(back) == BitConverter.SingleToInt32Bits(value))
        {
            two[0] = (int)scaled;
            two[1] = 0;
            return;
        }
        two[0] = 0;
        two[1] = BitConverter.SingleToInt32Bits(value);
    }

    private static float DecodeFloat(ReadOnlySpan<int> two)
    {
        if (two[1] == 0) return two[0] / Grid;
        if (two[0] != 0) throw new ArgumentException("A float is given twice.");
        float value = BitConverter.Int32BitsToSingle(two[1]);
        return float.IsFinite(value) ? value : throw new ArgumentException("A step holds a value that is not a number.");
    }
}
