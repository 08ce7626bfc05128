namespace Nebulark.Sim.Structure;

/// <summary>
/// The cycles of a namespace graph and, for each, the edges that reach back. A cycle is a strongly
/// connected group of namespaces. Inside it the namespaces are put in an order with every user before
/// what it uses as far as possible, edges weighed by the files that make them (the greedy order of
/// Eades, Lin and Smyth); the edges against that order are the reach-backs, the few light ones to
/// undo first. Which ones a later design undoes is its choice: these are a starting point.
/// </summary>
internal sealed class NamespaceCycles
{
    public sealed record Cycle(IReadOnlyList<string> order, IReadOnlyList<(string from, string to)> reachBacks);

    public IReadOnlyList<Cycle> cycles { get; }

    public NamespaceCycles(NamespaceGraph graph)
    {
        var found = new List<Cycle>();
        foreach (List<string> group in StronglyConnectedGroups(graph))
        {
            if (group.Count < 2)
                continue;
            List<string> order = UsersFirst(graph, group);
            var reachBacks = new List<(string, string)>();
            for (int i = 0; i < order.Count; i++)
            {
                for (int j = 0; j < i; j++)
                {
                    if (graph.Evidence(order[i], order[j]).Count > 0)
                        reachBacks.Add((order[i], order[j]));
                }
            }
            found.Add(new Cycle(order, reachBacks));
        }
        cycles = found;
    }

    /// <summary>Tarjan's algorithm over the namespaces in name order, so the report is the same every run.</summary>
    private static List<List<string>> StronglyConnectedGroups(NamespaceGraph graph)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var groups = new List<List<string>>();

        void Visit(string ns)
        {
            index[ns] = low[ns] = index.Count;
            stack.Push(ns);
            onStack.Add(ns);
            foreach (string next in graph.DependenciesOf(ns))
            {
                if (!index.ContainsKey(next))
                {
                    Visit(next);
                    low[ns] = Math.Min(low[ns], low[next]);
                }
                else if (onStack.Contains(next))
                {
                    low[ns] = Math.Min(low[ns], index[next]);
                }
            }
            if (low[ns] != index[ns])
                return;
            var group = new List<string>();
            string member;
            do
            {
                member = stack.Pop();
                onStack.Remove(member);
                group.Add(member);
            }
            while (member != ns);
            group.Sort(StringComparer.Ordinal);
            groups.Add(group);
        }

        foreach (string ns in graph.namespaces.Order(StringComparer.Ordinal))
        {
            if (!index.ContainsKey(ns))
                Visit(ns);
        }
        groups.Sort((a, b) => StringComparer.Ordinal.Compare(a[0], b[0]));
        return groups;
    }

    /// <summary>
    /// Users first: namespaces nothing in the group uses go to the front, namespaces that use nothing
    /// in the group to the back; when neither is left, the one whose outgoing files most outweigh its
    /// incoming ones goes to the front (ties by name).
    /// </summary>
    private static List<string> UsersFirst(NamespaceGraph graph, List<string> group)
    {
        var left = new HashSet<string>(group);
        var front = new List<string>();
        var back = new List<string>();
        int Weight(string from, string to) => left.Contains(from) && left.Contains(to) ? graph.Evidence(from, to).Count : 0;
        int Out(string ns) => left.Sum(other => Weight(ns, other));
        int In(string ns) => left.Sum(other => Weight(other, ns));

        while (left.Count > 0)
        {
            string? sink = left.Order(StringComparer.Ordinal).FirstOrDefault(ns => Out(ns) == 0);
            if (sink != null)
            {
                back.Insert(0, sink);
                left.Remove(sink);
                continue;
            }
            string? source = left.Order(StringComparer.Ordinal).FirstOrDefault(ns => In(ns) == 0);
            if (source != null)
            {
                front.Add(source);
                left.Remove(source);
                continue;
            }
            string heaviest = left.OrderByDescending(ns => Out(ns) - In(ns)).ThenBy(ns => ns, StringComparer.Ordinal).First();
            front.Add(heaviest);
            left.Remove(heaviest);
        }
        front.AddRange(back);
        return front;
    }
}
