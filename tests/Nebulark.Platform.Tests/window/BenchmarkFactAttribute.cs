namespace Nebulark.Platform.Tests.Window;

/// <summary>A benchmark: prints figures, asserts no timings, and runs only when asked for (NEBULARK_BENCHMARK=1) on a display.</summary>
public sealed class BenchmarkFactAttribute : FactAttribute
{
    public BenchmarkFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("NEBULARK_BENCHMARK") != "1")
            Skip = "benchmark: set NEBULARK_BENCHMARK=1 to run";
        else if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "benchmark needs a display (run under Xvfb)";
    }
}
