using Raylib_cs;
using Tavrel.Platform;

namespace Tavrel.Desktop;

/// <summary>
/// One frame of the world drawn each of the renderer's ways and saved as PNGs, so that a change to
/// the drawing is judged on the same frame: <c>world.png</c> as shipped, <c>full-backdrop.png</c>
/// with the backdrop drawn at the view's size, and each of those without bloom.
/// </summary>
internal static class FrameCapture
{
    public static void Save(WorldRenderer world, Engine engine, int width, int height, float alpha, string folder)
    {
        Directory.CreateDirectory(folder);
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            foreach (var (name, fullBackdrop, bloomOff) in new[]
            {
                ("world", false, false), ("full-backdrop", true, false), ("world-no-bloom", false, true), ("full-backdrop-no-bloom", true, true),
            })
            {
                world.FullSizeBackdrop = fullBackdrop;
                world.BloomOff = bloomOff;
                world.Render(engine, width, height, alpha);
                Raylib.BeginTextureMode(target);
                world.Composite(engine, new Letterbox(0, 0, width, height, 1));
                Raylib.EndTextureMode();
                var image = Raylib.LoadImageFromTexture(target.Texture);
                Raylib.ImageFlipVertical(ref image);
                Raylib.ExportImage(image, Path.Combine(folder, name + ".png"));
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            world.FullSizeBackdrop = false;
            world.BloomOff = false;
            Raylib.UnloadRenderTexture(target);
        }
    }
}
