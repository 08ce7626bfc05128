using System.Runtime.CompilerServices;
using Nebulark.Sim.Structure;

namespace Nebulark.Battle.Tests.Sim;

/// <summary>
/// The battle client's namespaces stand in layers, each using only those below it: the driver and
/// the presentation compose the tutorial, the heads-up display, the effects and the messages, which
/// all draw on the views and the battle session, which draw on the pictures, colours and sounds.
/// </summary>
public sealed class BattleClientLayersTests
{
    private const string client = "Nebulark.Game.Client";

    /// <summary>Top first; namespaces on one line are side by side and must not use each other.</summary>
    private static readonly string[][] layers =
    {
        new[] { client + ".Desync" },
        new[] { client },
        new[] { client + ".Tutorial" },
        new[] { client + ".Hud" },
        new[] { client + ".Effects", client + ".Messages" },
        new[] { client + ".Views" },
        new[] { client + ".Art", client + ".Sounds" },
    };

    private static int LayerOf(string ns)
    {
        for (int i = 0; i < layers.Length; i++)
            if (layers[i].Contains(ns)) return i;
        return -1;
    }

    [Fact]
    public void Every_namespace_of_the_client_uses_only_the_layers_below_it()
    {
        NamespaceGraph graph = NamespaceGraph.OfProject(Path.Combine(RepositoryRoot(), "src", "Nebulark.Game", "client"));

        Assert.Equal(layers.SelectMany(layer => layer).Order(), graph.namespaces.Order());
        var upward = new List<string>();
        foreach (string from in graph.namespaces)
        {
            foreach (string to in graph.DependenciesOf(from))
            {
                if (LayerOf(to) > LayerOf(from)) continue;
                string files = string.Join(", ", graph.Evidence(from, to).Select(e => $"{e.Key} ({e.Value})"));
                upward.Add($"{from} -> {to}: {files}");
            }
        }
        Assert.True(upward.Count == 0, "reaching up or sideways: " + string.Join("; ", upward));
        Assert.Empty(new NamespaceCycles(graph).cycles);
    }

    private static string RepositoryRoot([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", ".."));
}
