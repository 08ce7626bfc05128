using System.Globalization;
using Nebulark.Platform.Hosts;

namespace Nebulark.Game.Client;

/// <summary>What the benchmark's frames sent to the window, summed: quads, texture and blend changes, and what the frames allocated and the collections they met.</summary>
public struct FrameCounts
{
    public long quads;
    public long textureSwitches;
    public long blendSwitches;
    public long allocatedBytes;
    public int collections;
    long _allocatedAtStart;
    int _collectionsAtStart;

    /// <summary>Stamps what this thread has allocated and the collections so far, before a frame.</summary>
    public void Begin()
    {
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _collectionsAtStart = GC.CollectionCount(0);
    }

    /// <summary>Adds the frame the host has just drawn (a window counts quads; the headless host draws nothing).</summary>
    public void End(IHost host)
    {
        allocatedBytes += GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        collections += GC.CollectionCount(0) - _collectionsAtStart;
        if (host is not RaylibHost window) return;
        quads += window.lastQuadCount;
        textureSwitches += window.lastTextureSwitches;
        blendSwitches += window.lastBlendSwitches;
    }

    /// <summary>A comment line of the means per frame.</summary>
    public readonly string Describe(string what, int frames)
    {
        double n = Math.Max(1, frames);
        return string.Create(CultureInfo.InvariantCulture,
            $"# {what} per frame: quads {quads / n:0} texture_switches {textureSwitches / n:0.0} blend_switches {blendSwitches / n:0.0} allocated_bytes {allocatedBytes / n:0} gen0_collections {collections}");
    }
}
