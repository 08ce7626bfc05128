using Nebulark.Game.Client.Art;
using Nebulark.Platform.Hosts;

namespace Nebulark.Desktop;

/// <summary>
/// The game's icon as PNG files for the desktop, in the folder layout of the freedesktop icon theme
/// (DIR/hicolor/NxN/apps/nebulark.png), so installing them is one copy into ~/.local/share/icons.
/// </summary>
public static class IconFiles
{
    public const string iconName = "nebulark";

    /// <summary>The window icon's size: window managers scale it down for title bars and up for switchers.</summary>
    public const int windowIconSize = 128;

    public static readonly int[] sizes = { 16, 32, 48, 64, 128, 256, 512 };

    public static string RelativePath(int size) => Path.Combine("hicolor", $"{size}x{size}", "apps", iconName + ".png");

    /// <summary>Writes every size into <paramref name="folder"/>; 0, or 1 with one line on the error.</summary>
    public static int Write(string folder, TextWriter output, TextWriter error)
    {
        try
        {
            foreach (int size in sizes)
            {
                string path = Path.Combine(folder, RelativePath(size));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                RaylibImages.WritePng(IconPainter.Paint(size), path);
                output.WriteLine(path);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"Nebulark: the icons could not be written into {folder}: {e.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
    }
}
