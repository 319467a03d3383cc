using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stackfire.Platform.RemoteConfig;

/// <summary>
/// The player's language as a language tag ("de-DE"), read from the system itself: the program runs with invariant
/// globalization, so the culture always says nothing. Windows asks the user's locale; Linux and macOS read LC_ALL,
/// LC_MESSAGES or LANG, and macOS its own setting when a desktop start leaves those unset.
/// </summary>
public static class SystemLanguage
{
    public const string Fallback = "en-US";

    public static string Current()
    {
        if (OperatingSystem.IsWindows()) return WindowsLocale() ?? Fallback;
        return FromVariables(Environment.GetEnvironmentVariable) ?? (OperatingSystem.IsMacOS() ? MacLocale() : null) ?? Fallback;
    }

    /// <summary>The tag of the POSIX locale variables (<c>de_DE.UTF-8@euro</c> is <c>de-DE</c>); null for none, "C" or "POSIX".</summary>
    public static string? FromVariables(Func<string, string?> variable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = variable(name);
            if (string.IsNullOrEmpty(value)) continue;
            // The first that is set decides, as the C library does.
            return Tag(value);
        }
        return null;
    }

    /// <summary>A locale name (<c>en_GB.UTF-8</c>, <c>pt-BR</c>) as a tag; null when it is none.</summary>
    public static string? Tag(string locale)
    {
        var cut = locale.IndexOfAny(['.', '@']);
        var name = (cut >= 0 ? locale[..cut] : locale).Replace('_', '-');
        if (name is "C" or "POSIX" || name.Length == 0) return null;
        var parts = name.Split('-');
        if (parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetter)) return null;
        if (parts.Skip(1).Any(p => p.Length is < 2 or > 8 || !p.All(char.IsAsciiLetterOrDigit))) return null;
        return string.Join('-', parts.Select((p, i) => i == 0 ? p.ToLowerInvariant() : p.Length == 2 ? p.ToUpperInvariant() : p));
    }

    private static string? WindowsLocale()
    {
        var buffer = new char[85];   // LOCALE_NAME_MAX_LENGTH
        int n = GetUserDefaultLocaleName(buffer, buffer.Length);
        return n > 1 ? Tag(new string(buffer, 0, n - 1)) : null;
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
#pragma warning disable SYSLIB1054 // the engine layer takes no unsafe code, which the generated form needs
    private static extern int GetUserDefaultLocaleName([Out] char[] name, int size);
#pragma warning restore SYSLIB1054

    // A program started from the Dock has no LANG: the system's own setting then ("en_GB", "de_DE@currency=EUR").
    private static string? MacLocale()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("/usr/bin/defaults", ["read", "-g", "AppleLocale"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null) return null;
            var text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(2000)) return null;
            return p.ExitCode == 0 ? Tag(text.Trim()) : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
