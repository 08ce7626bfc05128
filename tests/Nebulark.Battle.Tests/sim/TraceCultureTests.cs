/*
 * Guards the trace against number formatting that follows the current culture. It builds a small
 * world, forces negative values into it, writes the trace under a foreign culture and looks for
 * the plain ASCII form.
 */
using System.Globalization;
using Nebulark.Sim;

namespace Nebulark.Battle.Tests.Sim;

/// <summary>The trace is read by machines: its numbers look the same whatever the culture of the process.</summary>
public class TraceCultureTests
{
    /// <summary>
    /// These cultures can format a negative number with something other than a bare ASCII hyphen;
    /// Swedish, for one, may use U+2212.
    /// </summary>
    [Theory]
    [InlineData("sv-SE")]
    [InlineData("fa-IR")]
    [InlineData("ar-SA")]
    public void NegativeNumbersUseTheAsciiMinusInEveryCulture(string cultureName)
    {
        Scenario scenario = ScenarioReader.Read("""
            { "seed": 7, "mode": "Demo", "players": [ { "index": "Player1", "deck": ["a"] }, { "index": "Player2", "deck": ["b"] } ], "ticks": 0 }
            """, "culture");
        BattleLogic world = TraceRunner.Build(scenario);
        foreach (KeyValuePair<int, Planet> entry in world.planetDic)
            entry.Value.hp = -1234567;

        CultureInfo before = CultureInfo.CurrentCulture;
        var output = new StringWriter { NewLine = "\n" };
        try
        {
            // Set before the writer is created, so that its constructor runs under the culture
            // too. The finally block restores it, because later tests may run on this thread.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);
            var trace = new TraceWriter(world, output);
            trace.WriteField();
            trace.WriteEnd();
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }

        string text = output.ToString();
        Assert.Contains("init planet 1 ", text);
        Assert.Contains(" -1234567 ", text);
        Assert.All(text, c => Assert.True(c < 0x80, $"U+{(int)c:X4} in the trace"));
    }
}
