using Raylib_cs;
using Tinkerphone.Desktop.Rendering;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>
/// The game's icon on the window (the title bar, the task switcher): assets/sprites/app/icon.svg, the same
/// picture the installed package puts in the desktop's icon theme. Drawn through the picture cache, so a warm
/// start reads pixels; a missing or broken icon file costs the icon, never the game.
/// </summary>
internal static class WindowIcon
{
    /// <summary>Pixels on a side: what window managers show in a title bar and a task switcher.</summary>
    public const int Size = 64;

    public static string FileIn(string assets) => Path.Combine(assets, "sprites", "app", "icon.svg");

    /// <summary>The icon's pixels, or null (with one warning) when it cannot be drawn.</summary>
    public static RasterImage? Draw(string assets, SvgRasterizer raster, Log log)
    {
        var file = FileIn(assets);
        try { return raster.Rasterise(file, Size, Size); }
        catch (RasterException e)
        {
            log.Warning($"window icon {file} not drawn ({e.Message}); the window has none");
            return null;
        }
    }

    /// <summary>Gives the window the icon; the window system keeps its own copy of the pixels.</summary>
    public static unsafe void Set(RasterImage icon) =>
        Raylib.SetWindowIcon(new Image { Data = icon.Pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
}
