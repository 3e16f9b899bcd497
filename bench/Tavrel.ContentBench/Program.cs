using System.Diagnostics;
using System.Globalization;
using Tavrel.Art;
using Tavrel.ContentBench;
using Tavrel.Sound;

// Usage: dotnet run -c Release --project bench/Tavrel.ContentBench [-- sheet.png | --raw FOLDER]
// Start-up cost of the generated content on one thread: the first call (with JIT) and warm repeats.
static double Ms(Action a)
{
    var t = Stopwatch.GetTimestamp();
    a();
    return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
}

static void Row(string what, Action a, int repeats)
{
    var cold = Ms(a);
    var warm = Enumerable.Range(0, repeats).Select(_ => Ms(a)).Order().ToArray();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{what,-12} first {cold,8:F1} ms   warm median {warm[warm.Length / 2],8:F1} ms   min {warm[0],8:F1} ms"));
}

Row("art", () => GameArt.Create(), 9);
Row("sound 48k", () => GameSound.Create(48000), 5);
if (args is ["--raw", var folder])
{
    // Every clip as raw 32-bit float samples, to hear or to measure: sox -t f32 -r 48000 -c 2 Music.f32 Music.wav
    Directory.CreateDirectory(folder);
    foreach (var clip in GameSound.Create(48000).All)
    {
        var path = Path.Combine(folder, $"{clip.Name}.f32");
        File.WriteAllBytes(path, System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Samples.AsSpan()).ToArray());
        Console.WriteLine($"{path}: {clip.Channels} channel(s), {clip.SampleRate} Hz, {clip.DurationSeconds:F1} s");
    }
}
else if (args.Length > 0)
{
    if (!SheetPng.Write(GameArt.Create(), args[0])) throw new IOException($"could not write {args[0]}, or it did not read back as drawn");
    Console.WriteLine($"contact sheet: {args[0]}");
}
