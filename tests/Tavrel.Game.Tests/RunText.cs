using System.Globalization;
using System.Numerics;
using System.Text;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

/// <summary>
/// A recorded run as plain text, for a fixture kept in the repository: a header of name-value
/// lines, then one line per run of equal steps: the count, the pointer's x and y and the two axes
/// as the bits of their floats (exact), the flags, the held and pressed buttons, the keys.
/// </summary>
internal static class RunText
{
    public static string Write(RunRecord run)
    {
        var text = new StringBuilder();
        text.Append("# A recorded run of Tavrel: the seed, what it ended with, then runs of equal steps.\n");
        text.Append(CultureInfo.InvariantCulture, $"seed {run.Seed}\nscore {run.Score}\nduration {run.Duration}\nsteps {run.StepCount}\n");
        for (int i = 0; i < run.Steps.Count;)
        {
            var step = run.Steps[i];
            int count = 1;
            while (i + count < run.Steps.Count && run.Steps[i + count] == step) count++;
            text.Append(CultureInfo.InvariantCulture,
                $"{count} {Bits(step.Pointer.X)} {Bits(step.Pointer.Y)} {Bits(step.Horizontal)} {Bits(step.Vertical)} {(int)step.Flags} {step.ButtonsHeld} {step.ButtonsDown} {step.EditKeys}\n");
            i += count;
        }
        return text.ToString();
    }

    public static RunRecord Read(string text)
    {
        var header = new Dictionary<string, int>();
        var steps = new List<StepInput>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split(' ');
            if (f.Length == 2) { header[f[0]] = Int(f[1]); continue; }
            if (f.Length != 9) throw new FormatException($"Not a step line: '{line}'.");
            var step = new StepInput(new Vector2(Float(f[1]), Float(f[2])), Float(f[3]), Float(f[4]),
                (StepFlags)Int(f[5]), (ushort)Int(f[6]), (ushort)Int(f[7]), (ushort)Int(f[8]));
            for (int n = Int(f[0]); n > 0; n--) steps.Add(step);
        }
        if (steps.Count != header["steps"]) throw new FormatException($"The header says {header["steps"]} steps; the body has {steps.Count}.");
        return new RunRecord(header["seed"], steps, header["score"], header["duration"]);
    }

    private static string Bits(float value) => BitConverter.SingleToInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture);

    private static float Float(string hex) => BitConverter.Int32BitsToSingle(int.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    private static int Int(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
