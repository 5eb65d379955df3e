namespace OrbitMerge.Desktop;

/// <summary>
/// Whether an X display can be reached. Raylib's window start segfaults without one (the
/// process dies before any managed handler runs), so this must be asked before the window opens.
/// </summary>
public static class DisplayProbe
{
    public const string NoDisplayMessage = "no display found; use --headless";

    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable, File.Exists, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    /// <summary>
    /// On X11 systems: DISPLAY must be set and, for a local display ":N" (or ":N.S"), the
    /// server's socket must exist. A remote display ("host:N") cannot be checked cheaply and is
    /// trusted. Other systems have a desktop by definition.
    /// </summary>
    public static bool HasDisplay(Func<string, string?> environment, Func<string, bool> fileExists, bool usesX11)
    {
        if (!usesX11) return true;
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return false;
        display = display.Trim();
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        var number = dot >= 0 ? rest[..dot] : rest;
        if (number.Length == 0 || !number.All(char.IsAsciiDigit)) return false;
        if (host.Length > 0 && host != "unix" && !host.StartsWith('/')) return true;
        return fileExists("/tmp/.X11-unix/X" + number);
    }
}
