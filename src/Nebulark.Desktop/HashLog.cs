using System.Globalization;

namespace Nebulark.Desktop;

/// <summary>
/// "--hash-log": one line per tick of a battle against another person, the tick's logical time and
/// the world's state hash, so two clients of one match can be compared tick by tick afterwards.
/// </summary>
public sealed class HashLog : IDisposable
{
    readonly StreamWriter _writer;

    public HashLog(string path)
    {
        _writer = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    public void Write(int logicalPlayTime, ulong hash) =>
        _writer.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1:x16}", logicalPlayTime, hash));

    public void Dispose() => _writer.Dispose();
}
