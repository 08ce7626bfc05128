using System.Text.RegularExpressions;

namespace Nebulark.Sim.Structure;

/// <summary>
/// Which namespace of a project uses which, read from its source files. A file depends on another
/// namespace of the project when its code names a type declared there and can see it: through a
/// using line, as a parent of its own namespace, or written out (Online.Popup, Nebulark.Game.Online.Popup).
/// A using line whose namespace the file never uses adds nothing.
/// </summary>
internal sealed partial class NamespaceGraph
{
    /// <summary>The namespaces the project's files declare.</summary>
    public IReadOnlyCollection<string> namespaces => _typesByNamespace.Keys;

    private readonly Dictionary<string, HashSet<string>> _typesByNamespace = new(StringComparer.Ordinal);
    // (from, to) → the files that make the edge, each with the first type it names there.
    private readonly Dictionary<(string from, string to), SortedDictionary<string, string>> _edges = new();

    public NamespaceGraph(IReadOnlyList<SourceFile> files)
    {
        foreach (SourceFile file in files)
        {
            if (file.ns == null)
                continue;
            if (!_typesByNamespace.TryGetValue(file.ns, out HashSet<string>? types))
                _typesByNamespace[file.ns] = types = new HashSet<string>(StringComparer.Ordinal);
            types.UnionWith(file.declaredTypes);
        }
        foreach (SourceFile file in files)
        {
            if (file.ns != null)
                AddEdgesOf(file, file.ns);
        }
    }

    /// <summary>Reads every .cs file below the project folder, build output left out.</summary>
    public static NamespaceGraph OfProject(string projectDirectory)
    {
        var files = new List<SourceFile>();
        foreach (string path in Directory.EnumerateFiles(projectDirectory, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(projectDirectory, path).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal))
                continue;
            files.Add(SourceFile.Read(path, relative));
        }
        return new NamespaceGraph(files);
    }

    public IEnumerable<string> DependenciesOf(string ns) =>
        _edges.Keys.Where(edge => edge.from == ns).Select(edge => edge.to).Order(StringComparer.Ordinal);

    /// <summary>The files behind an edge, each with a type it names in the other namespace.</summary>
    public IReadOnlyDictionary<string, string> Evidence(string from, string to) =>
        _edges.TryGetValue((from, to), out SortedDictionary<string, string>? files) ? files : new SortedDictionary<string, string>();

    private void AddEdgesOf(SourceFile file, string ns)
    {
        var searched = new List<string>();
        foreach (UsingLine line in file.usings)
        {
            if (!line.namesType)
            {
                if (_typesByNamespace.ContainsKey(line.target))
                    searched.Add(line.target);
                continue;
            }
            // A static or alias using names a type: its namespace is the longest known prefix.
            string? owner = LongestNamespacePrefix(line.target.Split('.'), out _);
            if (owner != null)
                AddEdge(ns, owner, file.path, line.target[(owner.Length + 1)..]);
        }
        List<string> parents = ParentsOf(ns);

        string code = UsingOrNamespaceLine().Replace(file.code, "");
        foreach (Match chain in NameChain().Matches(code))
        {
            int before = chain.Index - 1;
            while (before >= 0 && char.IsWhiteSpace(code[before]))
                before--;
            if (before >= 0 && code[before] == '.')
                continue;
            string[] names = Regex.Replace(chain.Value, @"\s+", "").Replace("global::", "").Split('.');
            if (!AddQualified(file, ns, parents, names))
                AddSimpleName(file, ns, parents, searched, names[0]);
        }
    }

    /// <summary>Handles Online.Popup or Nebulark.Game.Online.Popup; false when the chain starts with no namespace.</summary>
    private bool AddQualified(SourceFile file, string ns, List<string> parents, string[] names)
    {
        for (int length = names.Length - 1; length >= 1; length--)
        {
            string written = string.Join('.', names, 0, length);
            string type = names[length];
            // Written relative to the file's own namespace or a parent of it, nearest first, or in full.
            foreach (string candidate in parents.Prepend(ns).Select(scope => $"{scope}.{written}").Append(written))
            {
                if (_typesByNamespace.TryGetValue(candidate, out HashSet<string>? types) && (types.Contains(type) || types.Contains(type + "Attribute")))
                {
                    AddEdge(ns, candidate, file.path, type);
                    return true;
                }
            }
        }
        return false;
    }

    private void AddSimpleName(SourceFile file, string ns, List<string> parents, List<string> searched, string name)
    {
        if (Declares(ns, name))
            return;
        // The nearest parent that declares the name wins, before any using line.
        foreach (string parent in parents)
        {
            if (Declares(parent, name))
            {
                AddEdge(ns, parent, file.path, name);
                return;
            }
        }
        foreach (string target in searched)
        {
            if (Declares(target, name))
                AddEdge(ns, target, file.path, name);
        }
    }

    private bool Declares(string ns, string name) =>
        _typesByNamespace.TryGetValue(ns, out HashSet<string>? types) && (types.Contains(name) || types.Contains(name + "Attribute"));

    private string? LongestNamespacePrefix(string[] names, out int length)
    {
        for (length = names.Length - 1; length >= 1; length--)
        {
            string prefix = string.Join('.', names, 0, length);
            if (_typesByNamespace.ContainsKey(prefix))
                return prefix;
        }
        return null;
    }

    /// <summary>Nebulark.Game.Client.Hud → Nebulark.Game.Client, Nebulark.Game, Nebulark: nearest first.</summary>
    private static List<string> ParentsOf(string ns)
    {
        var parents = new List<string>();
        for (int dot = ns.LastIndexOf('.'); dot > 0; dot = ns.LastIndexOf('.', dot - 1))
            parents.Add(ns[..dot]);
        return parents;
    }

    private void AddEdge(string from, string to, string path, string type)
    {
        if (from == to)
            return;
        if (!_edges.TryGetValue((from, to), out SortedDictionary<string, string>? files))
            _edges[(from, to)] = files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        files.TryAdd(path, type);
    }

    [GeneratedRegex(@"^\s*(global\s+)?(using\s+[\w.:=\s]+;|namespace\s+[\w.\s]+[;{])", RegexOptions.Multiline)]
    private static partial Regex UsingOrNamespaceLine();

    [GeneratedRegex(@"(?<![\w@])(global::)?[A-Za-z_]\w*(\s*\.\s*[A-Za-z_]\w*)*")]
    private static partial Regex NameChain();
}
