/*
 * Parses the folder arguments, then prints one block per project: a count line, the edges if asked
 * for, and each cycle with its reach-backs. Run checks the whole command line before Report
 * touches a project, so a bad argument stops the command with nothing written to stdout. Report
 * takes the namespaces, dependencies and evidence files from a NamespaceGraph and the cycles from
 * a NamespaceCycles built on that graph.
 */
namespace Nebulark.Sim.Structure;

/// <summary>
/// <c>namespaces PROJECT_DIR... [--edges]</c>: the namespace cycles of each project folder, and for
/// each cycle the edges that reach back, with the files that make them. A report, not a verdict:
/// it exits 0 with cycles or without.
/// </summary>
internal static class NamespacesCommand
{
    public const string usage = "namespaces PROJECT_DIR... [--edges]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        bool edges = false;
        var projects = new List<string>();
        string? error = null;
        // The first argument is skipped as the command's own word. The loop goes on after a bad
        // argument, but ??= keeps the first error, so that is the one reported.
        foreach (string arg in args.Skip(1))
        {
            if (arg == "--edges")
                edges = true;
            else if (arg.StartsWith("--", StringComparison.Ordinal))
                error ??= $"unexpected argument {ErrorText.Quote(arg)}";
            else if (!Directory.Exists(arg))
                error ??= $"no folder {ErrorText.Quote(arg)}";
            else
                projects.Add(arg);
        }
        if (error != null || projects.Count == 0)
        {
            stderr.WriteLine("error: " + (error ?? "no project folder") + "; usage: Nebulark.Sim " + usage);
            return SimCommandLine.exitUsage;
        }

        foreach (string project in projects)
            Report(project, edges, stdout);
        return SimCommandLine.exitOk;
    }

    private static void Report(string project, bool edges, TextWriter stdout)
    {
        NamespaceGraph graph = NamespaceGraph.OfProject(project);
        var cycles = new NamespaceCycles(graph);
        // GetFullPath turns a relative path such as "." into a real folder name. The trailing
        // separator has to go first, because GetFileName returns an empty string for a path that
        // ends in one.
        string root = Path.GetFileName(Path.GetFullPath(project).TrimEnd(Path.DirectorySeparatorChar));
        // Drops the project's own prefix for display: with root "Nebulark.Sim",
        // "Nebulark.Sim.Structure" prints as "Structure". The dot in the test keeps
        // "Nebulark.Simple" and the bare root name whole.
        string Short(string ns) => ns.StartsWith(root + ".", StringComparison.Ordinal) ? ns[(root.Length + 1)..] : ns;

        stdout.WriteLine($"project {project}: {graph.namespaces.Count} namespaces, {cycles.cycles.Count} {(cycles.cycles.Count == 1 ? "cycle" : "cycles")}");
        if (edges)
        {
            // Ordinal order keeps the listing independent of the machine's culture.
            foreach (string ns in graph.namespaces.Order(StringComparer.Ordinal))
            {
                foreach (string to in graph.DependenciesOf(ns))
                    stdout.WriteLine($"  edge {Short(ns)} -> {Short(to)} ({Files(graph.Evidence(ns, to).Count)})");
            }
        }
        for (int i = 0; i < cycles.cycles.Count; i++)
        {
            NamespaceCycles.Cycle cycle = cycles.cycles[i];
            stdout.WriteLine($"cycle {i + 1} of {cycle.order.Count} namespaces, users first: {string.Join(", ", cycle.order.Select(Short))}");
            foreach ((string from, string to) in cycle.reachBacks)
            {
                IReadOnlyDictionary<string, string> files = graph.Evidence(from, to);
                stdout.WriteLine($"  reach-back {Short(from)} -> {Short(to)} ({Files(files.Count)}): "
                    + string.Join(", ", files.Select(file => $"{file.Key} ({file.Value})")));
            }
        }
    }

    private static string Files(int count) => count == 1 ? "1 file" : $"{count} files";
}
