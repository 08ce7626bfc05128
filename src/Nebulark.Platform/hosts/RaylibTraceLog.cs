using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.Hosts;

/// <summary>
/// Routes raylib's log into ours. Warnings become debug lines, errors become error lines (so they
/// reach the error dialog), except while a step that may fail harmlessly (opening the audio device)
/// runs quietly. The font packer's "Failed to package character" is only a warning in raylib, but a
/// dropped glyph is a missing letter on screen, so it is counted for the font loader and reported.
/// </summary>
internal static unsafe class RaylibTraceLog
{
    static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> _vsnprintf;
    static bool _installed;

    /// <summary>Above zero while failures are expected and handled by the caller.</summary>
    public static int quiet;

    /// <summary>"Failed to package character" lines since the counter was last cleared.</summary>
    public static int packFailures;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        _vsnprintf = FindVsnprintf();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> FindVsnprintf()
    {
        string[] libraries = OperatingSystem.IsWindows() ? new[] { "msvcrt.dll", "ucrtbase.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSystem.dylib" }
            : new[] { "libc.so.6", "libc.so" };
        foreach (string name in libraries)
        {
            if (!NativeLibrary.TryLoad(name, out IntPtr handle)) continue;
            if (NativeLibrary.TryGetExport(handle, "vsnprintf", out IntPtr fn))
                return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)fn;
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string pattern = new string(format);
            string text = Format(format, args) ?? pattern;
            if (pattern.Contains("Failed to package character", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref packFailures);
                return;
            }
            if (level >= (int)TraceLogLevel.Error && quiet == 0) Log.Error($"raylib: {text}");
            else if (level >= (int)TraceLogLevel.Warning) Log.Debug($"raylib: {text}");
        }
        catch
        {
            // An exception must never unwind into native code.
        }
    }

    static string? Format(sbyte* format, sbyte* args)
    {
        if (_vsnprintf == null) return null;
        const int capacity = 1024;
        byte* buffer = stackalloc byte[capacity];
        int written = _vsnprintf(buffer, capacity, format, args);
        if (written < 0) return null;
        return Encoding.UTF8.GetString(buffer, Math.Min(written, capacity - 1));
    }
}
