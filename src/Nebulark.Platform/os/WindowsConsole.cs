using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Nebulark.Platform.Os;

/// <summary>
/// On Windows the game is built as a windowed program, so starting it from the Explorer opens no
/// console. Started from a command prompt it has none either: attaching to the prompt's console lets
/// --help, --version and the start-up errors print there as they do on the other systems.
/// </summary>
public static partial class WindowsConsole
{
    const int attachParentProcess = -1;
    const int stdOutputHandle = -11, stdErrorHandle = -12;
    const uint fileTypeDisk = 1, fileTypePipe = 3;

    /// <summary>
    /// Attaches to the console of the program that started the game, when there is one and the
    /// output is not already going somewhere (a pipe or a file). Elsewhere than on Windows, nothing.
    /// </summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (IsRedirected(stdOutputHandle) || IsRedirected(stdErrorHandle)) return;
        if (!AttachConsole(attachParentProcess)) return;
        // The writers are made again over the handles the console has just given the process.
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
    }

    /// <summary>The stream goes into a file or a pipe (`Nebulark.exe --help > help.txt`), which it keeps.</summary>
    [SupportedOSPlatform("windows")]
    static bool IsRedirected(int which) => GetFileType(GetStdHandle(which)) is fileTypeDisk or fileTypePipe;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    [SupportedOSPlatform("windows")]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    [SupportedOSPlatform("windows")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [SupportedOSPlatform("windows")]
    private static partial uint GetFileType(IntPtr handle);
}
