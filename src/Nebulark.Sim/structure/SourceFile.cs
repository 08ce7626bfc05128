using System.Text.RegularExpressions;

namespace Nebulark.Sim.Structure;

/// <summary>
/// What one C# file says about namespaces: the one it declares, the ones its using lines name, the
/// types it declares at the top level, and its code with comments and literals blanked out.
/// </summary>
internal sealed partial class SourceFile
{
    public required string path { get; init; }
    public required string? ns { get; init; }
    /// <summary>Namespaces and types named by using lines: plain, static and alias ones alike.</summary>
    public required IReadOnlyList<UsingLine> usings { get; init; }
    public required IReadOnlyList<string> declaredTypes { get; init; }
    public required string code { get; init; }

    public static SourceFile Read(string path, string displayPath)
    {
        string code = CodeText.Of(File.ReadAllText(path));
        Match namespaceLine = NamespaceLine().Match(code);
        bool fileScoped = namespaceLine.Success && namespaceLine.Groups["end"].Value == ";";
        var usings = new List<UsingLine>();
        foreach (Match line in UsingDirective().Matches(code))
            usings.Add(new UsingLine(Normalized(line.Groups["target"].Value), line.Groups["static"].Success || line.Groups["alias"].Success));

        var declared = new List<string>();
        int topLevel = fileScoped || !namespaceLine.Success ? 0 : 1;
        foreach (Match type in TypeDeclaration().Matches(code))
        {
            if (Depth(code, type.Index) == topLevel)
                declared.Add(type.Groups["name"].Value);
        }
        return new SourceFile
        {
            path = displayPath,
            ns = namespaceLine.Success ? Normalized(namespaceLine.Groups["name"].Value) : null,
            usings = usings,
            declaredTypes = declared,
            code = code,
        };
    }

    private static string Normalized(string name) => Whitespace().Replace(name, "").Replace("global::", "");

    private static int Depth(string code, int index)
    {
        int depth = 0;
        for (int i = 0; i < index; i++)
        {
            if (code[i] == '{')
                depth++;
            else if (code[i] == '}')
                depth--;
        }
        return depth;
    }

    [GeneratedRegex(@"^\s*namespace\s+(?<name>[\w.\s]+?)\s*(?<end>[;{])", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^\s*(global\s+)?using\s+(?<static>static\s+)?((?<alias>\w+)\s*=\s*)?(?<target>[\w.:\s]+?)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingDirective();

    // A delegate names its return type first; the name is the last word before its parameters or type parameters.
    [GeneratedRegex(@"\b(?:(?:class|struct|interface|enum|record)\s+(?:(?:class|struct)\s+)?|delegate\s+[\w<>\[\],.?\s]+?\s)(?<name>[A-Za-z_]\w*)\s*[<({:;\[\s]")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Whitespace();
}

/// <summary>One using line: what it names, and whether it names a type (static or alias) rather than a namespace to search.</summary>
internal readonly record struct UsingLine(string target, bool namesType);
