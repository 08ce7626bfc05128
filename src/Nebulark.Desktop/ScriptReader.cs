/*
 * Turns script text into a list of ScriptStep values, checking all of it before a list is
 * returned. ReadFile loads the text and hands it to Read, which drops blank and comment lines and
 * passes each remaining line to ReadStep. There the first word picks the step, and local helpers
 * check and convert the words after it. Nothing is kept between calls, and each failure the code
 * detects surfaces as a UsageException.
 */
using System.Globalization;
using System.Numerics;
using Nebulark.Platform.Input;

namespace Nebulark.Desktop;

/// <summary>
/// Reads an input script, one step a line: "wait MS", "click X Y", "drag X1 Y1 X2 Y2 MS", "key NAME",
/// "type TEXT", "shot FILE", "quit". Blank lines and lines starting with '#' are skipped.
/// </summary>
public static class ScriptReader
{
    /// <exception cref="UsageException">The file cannot be read or a line is not a step.</exception>
    public static List<ScriptStep> ReadFile(string path)
    {
        string text;
        // A missing file is an IOException, so it too ends up as the one-line message; exception
        // types outside the filter pass through unchanged.
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot read the script {path}: {e.Message}");
        }
        return Read(text);
    }

    /// <summary>
    /// Steps keep the order of their lines. The first bad line throws, so a caller never gets a
    /// partial list; empty text gives an empty list.
    /// </summary>
    public static List<ScriptStep> Read(string text)
    {
        var steps = new List<ScriptStep>();
        // Unifying line endings first makes "\r\n" one break, not two, which keeps the line
        // numbers in messages right.
        string[] lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            steps.Add(ReadStep(line, i + 1));
        }
        return steps;
    }

    static ScriptStep ReadStep(string line, int lineNumber)
    {
        // A null separator splits at any white space. The caller passes a trimmed, non-empty line,
        // so words[0] exists.
        string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string verb = words[0].ToLowerInvariant();
        string[] args = words[1..];

        // Must run before args is indexed, since Number and Duration do not check their index.
        void Expect(int count, string form)
        {
            if (args.Length != count)
                throw new UsageException($"script line {lineNumber}: \"{line}\" is not \"{form}\"");
        }

        float Number(int index)
        {
            // The invariant culture keeps "1.5" the same on every machine; the finite test turns
            // down "NaN" and "Infinity", which parse.
            if (!float.TryParse(args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
                throw new UsageException($"script line {lineNumber}: \"{args[index]}\" is not a number");
            return value;
        }

        int Duration(int index)
        {
            // NumberStyles.None takes digits only, so "-5", "1.5" and values above int.MaxValue
            // fail, while 0 passes.
            if (!int.TryParse(args[index], NumberStyles.None, CultureInfo.InvariantCulture, out int value))
                throw new UsageException($"script line {lineNumber}: \"{args[index]}\" is not a whole number of milliseconds");
            return value;
        }

        switch (verb)
        {
            case "wait":
                Expect(1, "wait MS");
                return new ScriptStep(ScriptStepKind.Wait, lineNumber, ms: Duration(0));
            case "click":
                Expect(2, "click X Y");
                return new ScriptStep(ScriptStepKind.Click, lineNumber, from: new Vector2(Number(0), Number(1)));
            case "drag":
                Expect(5, "drag X1 Y1 X2 Y2 MS");
                return new ScriptStep(ScriptStepKind.Drag, lineNumber, new Vector2(Number(0), Number(1)), new Vector2(Number(2), Number(3)), Duration(4));
            case "key":
                Expect(1, "key NAME");
                // Enum.TryParse also accepts numeric text, so without the letter test "27" would
                // pass as a key.
                if (!char.IsLetter(args[0][0]) || !Enum.TryParse(args[0], ignoreCase: true, out Key key))
                    throw new UsageException($"script line {lineNumber}: unknown key \"{args[0]}\" ({string.Join(", ", Enum.GetNames<Key>())})");
                return new ScriptStep(ScriptStepKind.Key, lineNumber, key: key);
            case "type":
                if (args.Length == 0)
                    throw new UsageException($"script line {lineNumber}: \"{line}\" is not \"type TEXT\"");
                // The text is everything after the verb, inner spaces included.
                return new ScriptStep(ScriptStepKind.Type, lineNumber, text: line[(words[0].Length)..].Trim());
            case "shot":
                if (args.Length == 0)
                    throw new UsageException($"script line {lineNumber}: \"{line}\" is not \"shot FILE\"");
                // A file name may hold spaces: everything after the verb is the name.
                return new ScriptStep(ScriptStepKind.Shot, lineNumber, file: line[(words[0].Length)..].Trim());
            case "quit":
                Expect(0, "quit");
                return new ScriptStep(ScriptStepKind.Quit, lineNumber);
            default:
                throw new UsageException($"script line {lineNumber}: unknown step \"{words[0]}\" (wait, click, drag, key, type, shot, quit)");
        }
    }
}
