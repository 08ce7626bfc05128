using System.Text;

namespace Nebulark.Sim.Structure;

/// <summary>
/// C# source with comments, string and character literals blanked out (line breaks kept), so that
/// what remains is code: names in a comment or a message never count as a reference. The holes of
/// an interpolated string are blanked with it; a type named only there is missed.
/// </summary>
internal static class CodeText
{
    public static string Of(string source)
    {
        var code = new StringBuilder(source.Length);
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            char next = i + 1 < source.Length ? source[i + 1] : '\0';
            if (c == '/' && next == '/')
                i = Blank(source, code, i, source.IndexOf('\n', i) is int end && end >= 0 ? end : source.Length);
            else if (c == '/' && next == '*')
                i = Blank(source, code, i, EndOf(source, "*/", i + 2));
            else if (c == '"' || c == '\'' || ((c == '$' || c == '@') && (next == '"' || next == '$' || next == '@')))
                i = Blank(source, code, i, EndOfLiteral(source, i));
            else
            {
                code.Append(c);
                i++;
            }
        }
        return code.ToString();
    }

    private static int EndOf(string source, string closing, int from)
    {
        int at = source.IndexOf(closing, from, StringComparison.Ordinal);
        return at < 0 ? source.Length : at + closing.Length;
    }

    /// <summary>The index just past the literal that starts at <paramref name="start"/>.</summary>
    private static int EndOfLiteral(string source, int start)
    {
        int i = start;
        bool verbatim = false;
        while (source[i] == '$' || source[i] == '@')
        {
            verbatim |= source[i] == '@';
            i++;
        }
        char quote = source[i];
        int quotes = 0;
        while (i + quotes < source.Length && source[i + quotes] == '"' && quote == '"')
            quotes++;
        if (quotes >= 3)
            return EndOf(source, new string('"', quotes), i + quotes);

        i++;
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '\\' && !verbatim)
                i += 2;
            else if (c == quote && verbatim && i + 1 < source.Length && source[i + 1] == quote)
                i += 2;
            else if (c == quote || (c == '\n' && !verbatim))
                return i + 1;
            else
                i++;
        }
        return source.Length;
    }

    private static int Blank(string source, StringBuilder code, int from, int to)
    {
        for (int i = from; i < to; i++)
            code.Append(source[i] == '\n' ? '\n' : ' ');
        return to;
    }
}
