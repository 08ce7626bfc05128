/*
 * Saves and loads window and display preferences in a real temporary folder, and checks what comes
 * back from good, damaged and partly usable files. Most tests write the file by hand, call
 * DesktopPreferences.Load and compare the result with a default object. Two levels of tolerance
 * are covered: a file that cannot be read as a whole gives all defaults, while an unusable size or
 * place is dropped alone.
 */
using System.Text;
using Nebulark.Game.Data;
using Nebulark.Platform.Storage;

namespace Nebulark.Game.Tests.Data;

public sealed class DesktopPreferencesTests : IDisposable
{
    /// <summary>
    /// A fresh GUID for each test instance keeps tests from seeing each other's file; Dispose
    /// removes the folder afterwards.
    /// </summary>
    readonly string _path = Path.Combine(Path.GetTempPath(), "nebulark-preferences-" + Guid.NewGuid().ToString("N"));
    readonly DataFolder _folder;

    public DesktopPreferencesTests()
    {
        _folder = new DataFolder(_path);
        // Must come first, because several tests write straight to the path and File.WriteAllText
        // does not create folders.
        _folder.EnsureFolder();
    }

    public void Dispose() => Directory.Delete(_path, recursive: true);

    string filePath => Path.Combine(_path, DesktopPreferences.fileName);

    /// <summary>
    /// Covers nothing set, the extremes of a position, which may be negative, and the smallest and
    /// largest size, which are both still accepted.
    /// </summary>
    public static TheoryData<DesktopPreferences> stored => new()
    {
        new DesktopPreferences(),
        new DesktopPreferences { windowPosition = (int.MinValue, int.MaxValue), windowSize = (DesktopPreferences.minWidth, DesktopPreferences.minHeight) },
        new DesktopPreferences { windowPosition = (-1920, 0), windowSize = (DesktopPreferences.maxSide, DesktopPreferences.maxSide), fullscreen = true, highContrast = true },
    };

    [Theory]
    [MemberData(nameof(stored))]
    public void SavedPreferencesReadBackTheSame(DesktopPreferences preferences)
    {
        Assert.True(preferences.Save(_folder));

        // Load returns another object, so this relies on preferences being compared by value.
        Assert.Equal(preferences, DesktopPreferences.Load(_folder));
    }

    [Fact]
    public void NoFileGivesTheDefaults()
    {
        Assert.Equal(new DesktopPreferences(), DesktopPreferences.Load(_folder));
    }

    /// <summary>Whatever stands in the file, the game starts with the defaults (and the next save replaces it).</summary>
    [Theory]
    [InlineData("{ \"fullscreen\": true")]
    [InlineData("[true]")]
    [InlineData("null")]
    [InlineData("{ \"fullscreen\": \"yes\", \"highContrast\": true }")]
    [InlineData("{ \"windowWidth\": 800.5, \"windowHeight\": 900 }")]
    [InlineData("{ \"windowX\": 99999999999, \"windowY\": 0 }")]
    public void AnUnreadableFileGivesTheDefaults(string text)
    {
        // One member of the wrong type spoils the whole file: with "yes" for fullscreen, the valid
        // highContrast is lost too. Likewise 800.5 is no whole number and 99999999999 does not fit
        // an int.
        File.WriteAllText(filePath, text);

        Assert.Equal(new DesktopPreferences(), DesktopPreferences.Load(_folder));

        Assert.True(new DesktopPreferences { highContrast = true }.Save(_folder));
        Assert.True(DesktopPreferences.Load(_folder).highContrast);
    }

    [Fact]
    public void AFileThatIsNotTextOrFarTooLongGivesTheDefaults()
    {
        // The byte 0xFF cannot occur in UTF-8, so decoding fails before any JSON is parsed.
        File.WriteAllBytes(filePath, [0x7B, 0xFF, 0xFE, 0x7D]);
        Assert.Equal(new DesktopPreferences(), DesktopPreferences.Load(_folder));

        // The file sets fullscreen to true, so getting the defaults shows that nothing was taken
        // from the overlong text.
        File.WriteAllText(filePath, "{ \"fullscreen\": true, \"pad\": \"" + new string('x', 10_000) + "\" }", Encoding.UTF8);
        Assert.Equal(new DesktopPreferences(), DesktopPreferences.Load(_folder));
    }

    [Fact]
    public void AFolderWhereTheFileShouldBeGivesTheDefaultsAndASaveReportsFailure()
    {
        // A folder under the file's name defeats both reading and writing, and Save has to return
        // false rather than throw.
        Directory.CreateDirectory(filePath);

        Assert.Equal(new DesktopPreferences(), DesktopPreferences.Load(_folder));
        Assert.False(new DesktopPreferences { fullscreen = true }.Save(_folder));
    }

    /// <summary>A size no window can have, or half a place, is left out; the rest of the file still counts.</summary>
    [Theory]
    [InlineData("""{ "windowWidth": 100, "windowHeight": 900, "highContrast": true }""", null, null)]
    [InlineData("""{ "windowWidth": 600, "windowHeight": 99999, "highContrast": true }""", null, null)]
    [InlineData("""{ "windowWidth": 600, "highContrast": true }""", null, null)]
    [InlineData("""{ "windowX": 40, "highContrast": true }""", null, null)]
    [InlineData("""{ "windowX": 40, "windowY": -20, "windowWidth": 600, "windowHeight": 1000, "highContrast": true }""", "40,-20", "600x1000")]
    public void OnlyAWholePlaceAndAUsableSizeAreTaken(string text, string? position, string? size)
    {
        File.WriteAllText(filePath, text);

        DesktopPreferences read = DesktopPreferences.Load(_folder);

        // highContrast is true in every case and false by default, so it shows that the rest of
        // the file was read and not replaced by defaults.
        Assert.True(read.highContrast);
        // The pattern matches only when the nullable pair has a value, so a dropped position
        // becomes null and equals the expected null.
        Assert.Equal(position, read.windowPosition is var (x, y) ? $"{x},{y}" : null);
        Assert.Equal(size, read.windowSize is var (w, h) ? $"{w}x{h}" : null);
    }
}
