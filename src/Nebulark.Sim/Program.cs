/*
 * Runs the command line over a buffered UTF-8 stdout without byte order mark and returns its exit
 * code.
 */
using System.Text;

namespace Nebulark.Sim;

internal static class Program
{
    private static int Main(string[] args)
    {
        using var stdout = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 1 << 16) { NewLine = "\n" };
        int exitCode = SimCommandLine.Run(args, stdout, Console.Error);
        stdout.Flush();
        return exitCode;
    }
}
