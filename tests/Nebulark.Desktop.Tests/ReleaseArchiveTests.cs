/*
 * Checks the published archives platform by platform: the Linux one is unpacked and its game run,
 * while the Windows and Mac ones are only read into memory and inspected. The release attributes
 * skip a test whose archive is absent, so ReleaseArchive.Require has a file to return once a body
 * runs. The Mac test reads the property list first, because it names the program and icon to look
 * up next and the system version that the bundled libraries are measured against. The shared
 * window session serves only the Linux test, which draws on its display.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Runtime.Versioning;
using System.Xml.Linq;
using Nebulark.Game.App;

namespace Nebulark.Desktop.Tests;

/// <summary>The published archives as a player unpacks them on each system.</summary>
[Collection(WindowCollection.name)]
public sealed class ReleaseArchiveTests
{
    readonly WindowSession _session;

    public ReleaseArchiveTests(WindowSession session) => _session = session;

    /// <summary>
    /// Taken from the assembly that holds IconFiles, so a Mac archive published at another version
    /// fails against the current build.
    /// </summary>
    static readonly AppVersion version = AppVersion.FromAssembly(typeof(IconFiles).Assembly);

    /// <summary>
    /// The attribute does the skipping at run time, off Linux or without a display;
    /// SupportedOSPlatform only tells the analyzer that the Unix file mode calls are allowed.
    /// </summary>
    [ReleaseFact("linux-x64", needsWindow: true)]
    [SupportedOSPlatform("linux")]
    public void TheLinuxArchiveUnpackedIntoAFreshFolderStartsTheGameWithNoDotnetAround()
    {
        using var game = new GameProcess();
        string unpacked = Directory.CreateDirectory(game.PathOf("unpacked")).FullName;
        // Extraction restores the modes stored in the archive, which the execute check below
        // depends on. With overwriting off, an entry that appears twice throws instead of
        // replacing the first.
        using (var archive = new GZipStream(File.OpenRead(ReleaseArchive.Require("linux-x64")), CompressionMode.Decompress))
            TarFile.ExtractToDirectory(archive, unpacked, overwriteFiles: false);
        // Fails unless the archive unpacks into exactly one top folder; loose files beside it are
        // not counted.
        string root = Assert.Single(Directory.GetDirectories(unpacked));
        foreach (string program in new[] { "Nebulark", "install.sh" })
            Assert.True(File.GetUnixFileMode(Path.Combine(root, program)).HasFlag(UnixFileMode.UserExecute), program + " is not executable");
        Assert.True(File.Exists(Path.Combine(root, "nebulark.desktop")));
        foreach (int size in IconFiles.sizes)
            Assert.True(File.Exists(Path.Combine(root, "icons", IconFiles.RelativePath(size))), $"no {size}×{size} icon");

        string shot = game.PathOf("shot.png");
        string server = $"http://127.0.0.1:{StandaloneServer.FreeLoopbackPort()}/";
        (int exitCode, string output) = game.RunPublished(Path.Combine(root, "Nebulark"), _session.display, "--server", server, "--frames", "90", "--screenshot", shot);

        Assert.True(exitCode == 0, output);
        PngImage png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.width, png.height));
        // The title screen is drawn (its sky, planets and text), not a window left blank.
        var colours = new HashSet<(byte, byte, byte)>();
        // Every eighth pixel each way gives 68 × 120 = 8160 samples of the 540 × 960 picture; a
        // blank window would yield a single colour.
        for (int y = 0; y < png.height; y += 8)
            for (int x = 0; x < png.width; x += 8)
                colours.Add(png[x, y]);
        Assert.True(colours.Count > 50, $"{colours.Count} colours");
    }

    [ReleaseFact("win-x64")]
    public void TheWindowsExecutableIsAWindowedProgramThatCarriesTheGamesIcon()
    {
        using ZipArchive zip = ZipFile.OpenRead(ReleaseArchive.Require("win-x64"));
        // The leading slash demands the whole file name, inside some folder of the archive.
        Assert.Contains(zip.Entries, e => e.FullName.EndsWith("/raylib.dll", StringComparison.Ordinal));
        ZipArchiveEntry exe = Assert.Single(zip.Entries, e => e.FullName.EndsWith("/Nebulark.exe", StringComparison.Ordinal));
        using var bytes = new MemoryStream();
        using (Stream stream = exe.Open()) stream.CopyTo(bytes);

        (Subsystem subsystem, List<(int width, int height)> icons) = IconReader.ReadExe(bytes.ToArray());

        Assert.Equal(Subsystem.WindowsGui, subsystem);
        // Sorting makes the order inside the executable irrelevant, but a missing, extra or
        // repeated size still fails.
        Assert.Equal(new[] { 16, 32, 48, 64, 128, 256 }.Select(s => (s, s)), icons.Order());
    }

    /// <summary>
    /// The skip covers the whole theory: if either archive is missing, neither case runs.
    /// </summary>
    [ReleaseTheory("osx-x64", "osx-arm64")]
    [InlineData("osx-x64", 0x01000007)]
    [InlineData("osx-arm64", 0x0100000C)]
    public void TheMacArchiveHoldsAnAppBundleToDoubleClick(string rid, int cpuType)
    {
        var entries = new Dictionary<string, (UnixFileMode mode, byte[] data)>();
        using (var archive = new TarReader(new GZipStream(File.OpenRead(ReleaseArchive.Require(rid)), CompressionMode.Decompress)))
        {
            // The reader moves forward only, so each entry's bytes and mode are kept here for
            // lookups in any order.
            while (archive.GetNextEntry() is TarEntry entry)
            {
                // A folder has no data stream and is stored with an empty array. The key drops the
                // top folder: "top/README.md" becomes "README.md".
                using var data = new MemoryStream();
                entry.DataStream?.CopyTo(data);
                // Named from the folder the archive unpacks into.
                entries[entry.Name[(entry.Name.IndexOf('/') + 1)..]] = (entry.Mode, data.ToArray());
            }
        }
        const string contents = "Nebulark.app/Contents/";
        Assert.True(entries.ContainsKey("README.md"), "no README beside the app");

        Dictionary<string, XElement> plist = ReadPlist(entries[contents + "Info.plist"].data);
        Assert.Equal("APPL", plist["CFBundlePackageType"].Value);
        Assert.Matches(@"^[a-z]+\.[a-z]+\.[A-Za-z]+$", plist["CFBundleIdentifier"].Value);
        Assert.Equal(version.versionName, plist["CFBundleShortVersionString"].Value);
        Assert.Equal(version.versionCode.ToString(), plist["CFBundleVersion"].Value);
        // A property list writes a boolean as an empty element named true or false, so the name is
        // compared, not the value.
        Assert.Equal("true", plist["NSHighResolutionCapable"].Name.LocalName);

        (UnixFileMode mode, byte[] program) = entries[contents + "MacOS/" + plist["CFBundleExecutable"].Value];
        // HasFlag with combined flags is true only when all three execute bits are set.
        Assert.True(mode.HasFlag(UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute), mode.ToString());
        // A 64-bit Mach-O program for the Mac's processor.
        Assert.Equal((0xFEEDFACFu, cpuType), (BitConverter.ToUInt32(program, 0), BitConverter.ToInt32(program, 4)));
        Assert.True(entries.ContainsKey(contents + "MacOS/libraylib.dylib"));
        Assert.True(entries.ContainsKey(contents + "MacOS/Nebulark.dll"));
        // The Finder refuses an app for a newer macOS with a message, rather than letting it fail to load a library.
        var minimum = Version.Parse(plist["LSMinimumSystemVersion"].Value);
        // Files for which no minimum is found are passed over. One library needing a newer system
        // than the app declares is enough to fail.
        foreach ((string name, (_, byte[] data)) in entries.Where(e => e.Key.StartsWith(contents + "MacOS/", StringComparison.Ordinal)))
            if (MachOMinimumSystem(data) is Version needed)
                Assert.True(needed <= minimum, $"{name} needs macOS {needed}, the app says {minimum}");

        List<(string type, (int width, int height) png)> icon = IconReader.ReadIcns(entries[contents + "Resources/" + plist["CFBundleIconFile"].Value].data);
        Assert.Contains(("ic10", (1024, 1024)), icon);
    }

    /// <summary>The oldest macOS a 64-bit Mach-O file is built for (its LC_BUILD_VERSION), or null for another file.</summary>
    static Version? MachOMinimumSystem(byte[] file)
    {
        const uint magic = 0xFEEDFACF, buildVersion = 0x32;
        // The 64-bit header takes 32 bytes, with the magic number at 0 and the count of load
        // commands at 16.
        if (file.Length < 32 || BitConverter.ToUInt32(file, 0) != magic) return null;
        int commands = BitConverter.ToInt32(file, 16);
        // Commands follow the header back to back, each holding its type at 0 and its own size at
        // 4, so adding that size reaches the next one.
        for (int i = 0, at = 32; i < commands; i++, at += BitConverter.ToInt32(file, at + 4))
        {
            if (BitConverter.ToUInt32(file, at) != buildVersion) continue;
            uint version = BitConverter.ToUInt32(file, at + 12); // xxxx.yy.zz in nibbles of 16, 8 and 8 bits
            // For example 0x000B0300 gives 11 from the top 16 bits and 3 from the next 8, so 11.3;
            // the last 8 bits are dropped.
            return new Version((int)(version >> 16), (int)((version >> 8) & 0xFF));
        }
        return null;
    }

    /// <summary>The top dictionary of a property list: each key's value element.</summary>
    static Dictionary<string, XElement> ReadPlist(byte[] file)
    {
        // Loading discards the whitespace between elements, so the node after a key is its value
        // element; kept whitespace would break the cast. Only direct children are read, and a
        // repeated key throws.
        XElement dict = XDocument.Load(new MemoryStream(file)).Root!.Element("dict")!;
        return dict.Elements("key").ToDictionary(k => k.Value, k => (XElement)k.NextNode!);
    }
}
