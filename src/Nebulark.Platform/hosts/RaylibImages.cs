using Raylib_cs;
using Nebulark.Platform.Gfx;
using RlImage = Raylib_cs.Image;

namespace Nebulark.Platform.Hosts;

/// <summary>
/// Hands painted canvases to raylib's image functions: the window icon, and PNG files written by
/// raylib's own encoder (this needs no window, so the icon files can be written before one opens).
/// </summary>
public static unsafe class RaylibImages
{
    /// <summary>Gives the open window the picture as its icon (title bar, task bar, window switcher).</summary>
    public static void SetWindowIcon(PixelCanvas picture)
    {
        fixed (byte* data = picture.pixels)
            Raylib.SetWindowIcon(View(picture, data));
    }

    /// <exception cref="IOException">The file could not be written.</exception>
    public static void WritePng(PixelCanvas picture, string path)
    {
        byte[] png = EncodePng(picture) ?? throw new IOException($"the picture for {path} could not be encoded");
        File.WriteAllBytes(path, png);
    }

    /// <summary>The picture as the bytes of a PNG file; null when raylib's encoder refuses it.</summary>
    public static byte[]? EncodePng(PixelCanvas picture)
    {
        int size = 0;
        byte* png;
        fixed (byte* data = picture.pixels)
        fixed (byte* extension = ".png\0"u8)
            png = Raylib.ExportImageToMemory(View(picture, data), (sbyte*)extension, &size);
        if (png == null || size <= 0) return null;
        try
        {
            return new ReadOnlySpan<byte>(png, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }

    static RlImage View(PixelCanvas picture, byte* data) => new()
    {
        Data = data,
        Width = picture.width,
        Height = picture.height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
