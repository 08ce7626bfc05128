/*
 * Checks a data folder against the real file system: bounded strict reads, writes that refuse to
 * replace, moves aside, atomic writes and the clean-up of leftover temporary files. Each test
 * works in its own randomly named folder, which the constructor creates and Dispose deletes with
 * its contents. Starting files are laid down directly with File and Directory, and results are
 * mostly read back the same way, so that the answers of DataFolder are held against what is on
 * disk.
 */
using System.Text;
using Nebulark.Platform.Storage;

namespace Nebulark.Platform.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    readonly string _path = Path.Combine(Path.GetTempPath(), "nebulark-folder-" + Guid.NewGuid().ToString("N"));
    readonly DataFolder _folder;

    public DataFolderTests()
    {
        Directory.CreateDirectory(_path);
        _folder = new DataFolder(_path);
    }

    public void Dispose() => Directory.Delete(_path, recursive: true);

    string At(string name) => Path.Combine(_path, name);

    /// <summary>
    /// A null second value means that the read must throw. The bound of 64 counts bytes and is
    /// inclusive: 64 pass, 65 fail. A leading byte order mark is dropped from the text. The last
    /// three rows are not valid UTF-8, the final one being cut off in mid-character, and must be
    /// refused where an ordinary read would put in replacement characters.
    /// </summary>
    public static TheoryData<byte[], string?> strictReads => new()
    {
        { "{ \"a\": \"é\" }"u8.ToArray(), "{ \"a\": \"é\" }" },
        { [0xEF, 0xBB, 0xBF, .. "{}"u8], "{}" },
        { Enumerable.Repeat((byte)'x', 64).ToArray(), new string('x', 64) },
        { Enumerable.Repeat((byte)'x', 65).ToArray(), null },
        { [.. "ab"u8, 0xFF, .. "cd"u8], null },
        { [0xED, 0xA0, 0x80], null },
        { [.. "ab"u8, 0xE2, 0x82], null },
    };

    [Theory]
    [MemberData(nameof(strictReads))]
    public void Strict_reads_take_only_bounded_utf8(byte[] content, string? expected)
    {
        File.WriteAllBytes(At("f.json"), content);

        if (expected != null)
            Assert.Equal(expected, _folder.ReadTextStrict("f.json", maxBytes: 64));
        else
            Assert.Throws<InvalidDataException>(() => _folder.ReadTextStrict("f.json", maxBytes: 64));
    }

    [Fact]
    public void A_strict_read_of_nothing_is_null_and_of_a_folder_fails()
    {
        Assert.Null(_folder.ReadTextStrict("absent.json", 64));
        Directory.CreateDirectory(At("dir.json"));
        // A folder under that name is an error, not an absence. The exception type is left open,
        // as it can differ between systems.
        Assert.ThrowsAny<Exception>(() => _folder.ReadTextStrict("dir.json", 64));
    }

    [Fact]
    public void A_link_to_an_endless_device_is_read_only_up_to_the_bound()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.CreateSymbolicLink(At("zero.json"), "/dev/zero");

        // The device never ends, so the bound has to apply to the bytes really read, 65536 here; a
        // read that first looked for the end would not return.
        Assert.Throws<InvalidDataException>(() => _folder.ReadTextStrict("zero.json", 1 << 16));
    }

    [Fact]
    public void A_new_file_never_replaces_what_is_there()
    {
        File.WriteAllText(At("kept.json"), "first");

        // A taken name is reported by false, not by an exception, and the old content stays.
        Assert.False(_folder.WriteNewFile("kept.json", "second"u8));
        Assert.True(_folder.WriteNewFile("other.json", "second"u8));

        Assert.Equal("first", File.ReadAllText(At("kept.json")));
        Assert.Equal("second", File.ReadAllText(At("other.json")));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(At("other.json")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moving_aside_keeps_a_file_or_a_folder_whole_and_never_onto_a_taken_name(bool folderInPlace)
    {
        if (folderInPlace)
        {
            Directory.CreateDirectory(At("rec.json"));
            File.WriteAllText(At("rec.json/inside"), "x");
        }
        else
        {
            File.WriteAllBytes(At("rec.json"), [1, 2, 3]);
        }
        File.WriteAllText(At("taken.json"), "earlier copy");

        // A refused move must leave both sides alone: the source is still in place and the earlier
        // copy keeps its text. The same source then goes to a free name, so each case covers both
        // answers.
        Assert.False(_folder.MoveAside("rec.json", "taken.json"));
        Assert.True(_folder.IsTaken("rec.json"));
        Assert.Equal("earlier copy", File.ReadAllText(At("taken.json")));

        Assert.True(_folder.MoveAside("rec.json", "free.json"));
        Assert.False(_folder.IsTaken("rec.json"));
        if (folderInPlace) Assert.Equal("x", File.ReadAllText(At("free.json/inside")));
        else Assert.Equal([1, 2, 3], File.ReadAllBytes(At("free.json")));
    }

    [Fact]
    public void Start_up_clears_only_the_temporary_files_of_saves_whose_process_is_gone()
    {
        // No system hands out process ids this large, so that process is surely gone.
        string[] stale = [".AccountSaveData.json.99999999.tmp", ".DeviceSaveData.json.99999998.tmp"];
        // A stale name has the form dot, file name, process id, .tmp. The last row misses parts of
        // it: .notes.tmp and .a.b.tmp have no numeric id, and x.99999999.tmp has no leading dot.
        string[] kept =
        [
            $".AccountSaveData.json.{Environment.ProcessId}.tmp", // a save of this process, in flight
            ".AccountSaveData.json.1.tmp",                       // process 1 runs as long as the machine does
            ".notes.tmp", ".a.b.tmp", "AccountSaveData.json", "x.99999999.tmp",
        ];
        foreach (string name in stale.Concat(kept))
            File.WriteAllText(At(name), "x");

        _folder.ClearStaleTemporaryFiles();

        Assert.All(stale, name => Assert.False(File.Exists(At(name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(At(name)), name));
    }

    [Fact]
    public void An_atomic_write_leaves_no_temporary_file()
    {
        _folder.WriteTextAtomic("rec.json", "text");

        // The whole directory is listed, so a leftover under any name would show.
        Assert.Equal(["rec.json"], Directory.GetFileSystemEntries(_path).Select(Path.GetFileName));
        Assert.Equal("text", File.ReadAllText(At("rec.json"), Encoding.UTF8));
    }

    [Fact]
    public void A_write_that_fails_before_the_new_file_is_complete_leaves_the_previous_file_and_no_temporary_file()
    {
        // The longest name the file system takes: the temporary file's longer name cannot be made, so
        // the write fails where a full disk or a crash would, before anything replaces the saved file.
        string name = new string('r', 250) + ".json";
        File.WriteAllText(At(name), "previous", Encoding.UTF8);

        // A subclass of IOException will do as well, since systems may report an overlong name
        // differently.
        Assert.ThrowsAny<IOException>(() => _folder.WriteTextAtomic(name, "next"));

        Assert.Equal("previous", File.ReadAllText(At(name), Encoding.UTF8));
        Assert.Equal([name], Directory.GetFileSystemEntries(_path).Select(Path.GetFileName));
    }
}
