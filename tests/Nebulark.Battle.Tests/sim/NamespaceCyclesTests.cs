using System.Runtime.CompilerServices;
using Nebulark.Sim.Structure;

namespace Nebulark.Battle.Tests.Sim;

/// <summary>
/// The namespace reader behind <c>Nebulark.Sim namespaces</c>: which ways of naming a type make a
/// dependency (a using line that is used, a parent namespace, a written-out name) and which do not
/// (a using line never used, a name in a comment or a message).
/// </summary>
public sealed class NamespaceCyclesTests : IDisposable
{
    private readonly string _project = Directory.CreateTempSubdirectory("namespace-cycles-").FullName;

    public void Dispose() => Directory.Delete(_project, recursive: true);

    private const string lower = "namespace Proj.Lower;\npublic class Thing { }\n";

    public static TheoryData<string, string, string> reachBacks => new()
    {
        { "a used using line", "using Proj.Upper;\nnamespace Proj.Lower;\nclass Back { Widget? w; }", "Proj.Lower, Proj.Upper" },
        { "a name written out from a sibling", "namespace Proj.Lower;\nclass Back { Upper.Widget? w; }", "Proj.Lower, Proj.Upper" },
        { "a name written out in full", "namespace Proj.Lower;\nclass Back { global::Proj.Upper.Widget? w; }", "Proj.Lower, Proj.Upper" },
        { "an alias", "using W = Proj.Upper.Widget;\nnamespace Proj.Lower;\nclass Back { W? w; }", "Proj.Lower, Proj.Upper" },
        { "an attribute by its short name", "using Proj.Upper;\nnamespace Proj.Lower;\n[Marked] class Back { }", "Proj.Lower, Proj.Upper" },
        { "a using line never used", "using Proj.Upper;\nnamespace Proj.Lower;\nclass Back { }", "" },
        { "a name in a comment and a message", "using Proj.Upper;\nnamespace Proj.Lower;\n// a Widget\nclass Back { string s = \"Widget\"; }", "" },
        { "a member of another type by the same name", "using Proj.Upper;\nnamespace Proj.Lower;\nclass Back { void F(Thing t) { t.Widget(); t?.Widget(); } }", "" },
    };

    [Theory]
    [MemberData(nameof(reachBacks))]
    public void A_lower_namespace_that_names_an_upper_type_closes_a_cycle(string how, string back, string cycle)
    {
        Write("upper/Widget.cs", "using Proj.Lower;\nnamespace Proj.Upper;\npublic class Widget { Thing? t; }\npublic class MarkedAttribute : System.Attribute { }\n");
        Write("lower/Thing.cs", lower);
        Write("lower/Back.cs", back);

        var cycles = new NamespaceCycles(NamespaceGraph.OfProject(_project));

        Assert.True(cycle == string.Join(" | ", cycles.cycles.Select(c => string.Join(", ", c.order.Order(StringComparer.Ordinal)))), how);
    }

    [Fact]
    public void The_reach_back_is_the_light_edge_against_the_heavy_direction()
    {
        for (int i = 0; i < 3; i++)
            Write($"upper/Widget{i}.cs", $"using Proj.Lower;\nnamespace Proj.Upper;\npublic class Widget{i} {{ Thing? t; }}\n");
        Write("lower/Thing.cs", lower);
        Write("lower/Back.cs", "using Proj.Upper;\nnamespace Proj.Lower;\nclass Back { Widget0? w; }");

        NamespaceCycles.Cycle cycle = Assert.Single(new NamespaceCycles(NamespaceGraph.OfProject(_project)).cycles);

        Assert.Equal(new[] { "Proj.Upper", "Proj.Lower" }, cycle.order);
        Assert.Equal(new[] { ("Proj.Lower", "Proj.Upper") }, cycle.reachBacks);
    }

    [Fact]
    public void A_child_namespace_sees_its_parent_and_the_parent_names_the_child_relatively_without_using_lines()
    {
        Write("Root.cs", "namespace Proj.Root;\npublic class Parent { Child.Kid? k; }\n");
        Write("child/Kid.cs", "namespace Proj.Root.Child;\npublic class Kid { Parent? p; }\n");

        NamespaceCycles.Cycle cycle = Assert.Single(new NamespaceCycles(NamespaceGraph.OfProject(_project)).cycles);

        Assert.Equal(new[] { "Proj.Root", "Proj.Root.Child" }, cycle.order.Order(StringComparer.Ordinal));
    }

    /// <summary>The battle library keeps one direction between its folders (battle below commands, ai, match and replay).</summary>
    [Fact]
    public void The_battle_library_has_no_namespace_cycle()
    {
        var graph = NamespaceGraph.OfProject(Path.Combine(RepositoryRoot(), "src", "Nebulark.Battle"));

        Assert.Contains("Nebulark.Battle.Ai", graph.namespaces);
        Assert.Contains("Nebulark.Battle", graph.DependenciesOf("Nebulark.Battle.Ai"));
        IEnumerable<string> reachBacks = new NamespaceCycles(graph).cycles.SelectMany(cycle => cycle.reachBacks).Select(edge => $"{edge.from} -> {edge.to}");
        Assert.True(!reachBacks.Any(), $"reach-backs: {string.Join(", ", reachBacks)}");
    }

    /// <summary>
    /// The platform library keeps one direction too: Core's base types at the bottom, the scene graph
    /// above drawing, input devices and routines, and tweens, widgets and hosts above the scene graph.
    /// </summary>
    [Fact]
    public void The_platform_library_has_no_namespace_cycle()
    {
        var graph = NamespaceGraph.OfProject(Path.Combine(RepositoryRoot(), "src", "Nebulark.Platform"));

        Assert.Contains("Nebulark.Platform.Core", graph.DependenciesOf("Nebulark.Platform.SceneGraph"));
        Assert.Contains("Nebulark.Platform.SceneGraph", graph.DependenciesOf("Nebulark.Platform.Widgets"));
        IEnumerable<string> cycles = new NamespaceCycles(graph).cycles.Select(cycle =>
            $"{string.Join(", ", cycle.order)} (reach-backs {string.Join(", ", cycle.reachBacks.Select(edge => $"{edge.from} -> {edge.to}"))})");
        Assert.True(!cycles.Any(), $"cycles: {string.Join("; ", cycles)}");
    }

    /// <summary>
    /// The game keeps one direction: app, lobby, friends, ladder, the battle client (its own folders
    /// in layers, see BattleClientLayersTests), replay, watch, ads, ui, online, data.
    /// </summary>
    [Fact]
    public void The_game_has_no_namespace_cycle()
    {
        var graph = NamespaceGraph.OfProject(Path.Combine(RepositoryRoot(), "src", "Nebulark.Game"));

        Assert.Contains("Nebulark.Game.Online", graph.namespaces);
        Assert.Contains("Nebulark.Game.Online", graph.DependenciesOf("Nebulark.Game.Lobby"));
        IEnumerable<string> cycles = new NamespaceCycles(graph).cycles.Select(cycle =>
            $"{string.Join(", ", cycle.order)} (reach-backs {string.Join(", ", cycle.reachBacks.Select(edge => $"{edge.from} -> {edge.to}"))})");
        Assert.True(!cycles.Any(), $"cycles: {string.Join("; ", cycles)}");
    }

    private void Write(string path, string text)
    {
        string full = Path.Combine(_project, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private static string RepositoryRoot([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", ".."));
}
