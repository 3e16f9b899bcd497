using System.Buffers.Binary;
using Raylib_cs;
using Tavrel.Art;
using Image = Raylib_cs.Image;
using Texture = Tavrel.Platform.Texture;

namespace Tavrel.Desktop;

/// <summary>
/// The game's icon from the art generator, for the window and for the release files: PNGs for the
/// desktop entry and an .ico for the Windows executable (PNG images in the icon container).
/// </summary>
internal static class IconFiles
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>Writes tavrel-N.png for every size and tavrel.ico with all of them into <paramref name="folder"/>.</summary>
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var pngs = new List<(int Size, byte[] Png)>();
        foreach (var size in Sizes)
        {
            var png = Png(GameArt.Icon(size));
            File.WriteAllBytes(Path.Combine(folder, $"tavrel-{size}.png"), png);
            pngs.Add((size, png));
        }
        File.WriteAllBytes(Path.Combine(folder, "tavrel.ico"), Ico(pngs));
    }

    /// <summary>The window's icon, <see cref="GameArt.Icon"/> at 64 pixels.</summary>
    public static Texture WindowIcon() => GameArt.Icon(64);

    /// <summary>Gives the open window the game's icon (<see cref="WindowIcon"/>).</summary>
    public static unsafe void SetWindowIcon(Texture icon)
    {
        fixed (byte* data = icon.Pixels)
        {
            Raylib.SetWindowIcon(new Image { Data = data, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static unsafe byte[] Png(Texture texture)
    {
        fixed (byte* data = texture.Pixels)
        {
            var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png is null || size <= 0) throw new IOException($"The window library could not encode {texture.Name} as PNG.");
            try { return new ReadOnlySpan<byte>(png, size).ToArray(); }
            finally { Raylib.MemFree(png); }
        }
    }

    /// <summary>An icon container: a 6-byte header, a 16-byte entry per image, then the images (PNG data is allowed in place of bitmaps).</summary>
    internal static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        int offset = 6 + 16 * images.Count;
        var ico = new byte[offset + images.Sum(i => i.Png.Length)];
        var span = ico.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)images.Count);
        for (int k = 0; k < images.Count; k++)
        {
            var (size, png) = images[k];
            var entry = span.Slice(6 + 16 * k, 16);
            entry[0] = (byte)(size >= 256 ? 0 : size); // 0 means 256
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits a pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            png.CopyTo(span[offset..]);
            offset += png.Length;
        }
        return ico;
    }
}
