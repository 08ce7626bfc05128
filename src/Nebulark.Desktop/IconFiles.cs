using Nebulark.Game.Client.Art;
using Nebulark.Platform.Hosts;

namespace Nebulark.Desktop;

/// <summary>
/// The game's icon as files for each desktop: PNG files in the folder layout of the freedesktop icon
/// theme (DIR/hicolor/NxN/apps/nebulark.png, so installing them is one copy into ~/.local/share/icons),
/// DIR/nebulark.ico for the Windows executable and DIR/nebulark.icns for the macOS app bundle, all
/// painted from the same art.
/// </summary>
public static class IconFiles
{
    public const string iconName = "nebulark";

    /// <summary>The window icon's size: window managers scale it down for title bars and up for switchers.</summary>
    public const int windowIconSize = 128;

    public static readonly int[] sizes = { 16, 32, 48, 64, 128, 256, 512 };

    public static string RelativePath(int size) => Path.Combine("hicolor", $"{size}x{size}", "apps", iconName + ".png");

    public const string icoFileName = iconName + ".ico", icnsFileName = iconName + ".icns";

    /// <summary>Writes every file into <paramref name="folder"/>; 0, or 1 with one line on the error.</summary>
    public static int Write(string folder, TextWriter output, TextWriter error)
    {
        try
        {
            var pngs = new Dictionary<int, byte[]>();
            byte[] Png(int size)
            {
                if (!pngs.TryGetValue(size, out byte[]? png))
                {
                    png = RaylibImages.EncodePng(IconPainter.Paint(size)) ?? throw new IOException($"the {size}×{size} icon could not be encoded");
                    pngs[size] = png;
                }
                return png;
            }

            foreach (int size in sizes)
            {
                string path = Path.Combine(folder, RelativePath(size));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, Png(size));
                output.WriteLine(path);
            }
            string ico = Path.Combine(folder, icoFileName);
            File.WriteAllBytes(ico, IcoFile.Make(sizes.Where(s => s <= IcoFile.maxSize).Select(s => (s, Png(s))).ToList()));
            output.WriteLine(ico);
            string icns = Path.Combine(folder, icnsFileName);
            File.WriteAllBytes(icns, IcnsFile.Make(Png));
            output.WriteLine(icns);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"Nebulark: the icons could not be written into {folder}: {e.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
    }
}
