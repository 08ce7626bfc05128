using Nebulark.Battle.Replay;

namespace Nebulark.Game.Replay;

/// <summary>Reads a replay file from disk for the viewer.</summary>
public static class ReplayFiles
{
    /// <exception cref="InvalidDataException">The file cannot be read or is not a replay; the message names the file.</exception>
    public static BattleReplay Read(string path)
    {
        byte[] bytes;
        try
        {
            var file = new FileInfo(path);
            if (file.Exists && file.Length > ReplayJsonReader.maxFileBytes)
                throw new InvalidDataException($"{path}: the file is larger than {ReplayJsonReader.maxFileBytes} bytes");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InvalidDataException($"{path}: cannot read the replay: {e.Message}", e);
        }
        try
        {
            return ReplayJsonReader.Read(bytes);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }
}
