using Nebulark.Platform.Hosts;
using Nebulark.Platform.Text;

namespace Nebulark.Game.Resources;

/// <summary>Reads the resources shipped inside the game assembly by their logical names.</summary>
public static class TextResources
{
    /// <summary>Logical name of the font that covers every language of the string table.</summary>
    public const string fontName = "Fonts.NebularkSans";

    /// <summary>Loads the game's font with every character it carries and makes it the current face.</summary>
    public static FontFace LoadGameFont(IHost host, int baseSize)
    {
        byte[] font = ReadBytes(fontName);
        return host.LoadFont(font, OpenTypeCmap.ReadMappedCodepoints(font), baseSize);
    }

    public static string ReadText(string logicalName)
    {
        using Stream stream = Open(logicalName);
        // The reader drops a byte-order mark if an editor has added one.
        using StreamReader reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static byte[] ReadBytes(string logicalName)
    {
        using Stream stream = Open(logicalName);
        using MemoryStream memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    static Stream Open(string logicalName) =>
        typeof(TextResources).Assembly.GetManifestResourceStream(logicalName)
        ?? throw new FileNotFoundException($"the game carries no resource \"{logicalName}\"", logicalName);
}
