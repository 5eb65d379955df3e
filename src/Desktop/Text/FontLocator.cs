using System.Diagnostics;

namespace OrbitMerge.Desktop.Text;

/// <summary>
/// Finds a TrueType or OpenType file for a family name (or takes a path as it is) through
/// fontconfig, then the usual DejaVu folder. Kept apart from Raylib so it can be tested.
/// </summary>
public static class FontLocator
{
    public const string DefaultFamily = "DejaVu Sans";
    private const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";

    /// <summary>A usable font file for the name, or none (the caller falls back to the built-in font).</summary>
    public static string? Find(string? nameOrPath, Func<string, string?>? fcMatch = null)
    {
        fcMatch ??= FcMatch;
        var name = string.IsNullOrWhiteSpace(nameOrPath) ? DefaultFamily : nameOrPath.Trim();
        if (IsFontFile(name) && File.Exists(name)) return Path.GetFullPath(name);
        // fc-match answers every name, unknown ones with its default font: good enough, it is a real font.
        if (fcMatch(name) is { } matched && IsFontFile(matched) && File.Exists(matched)) return matched;
        var dejavu = Path.Combine(DejaVuFolder, "DejaVuSans.ttf");
        return File.Exists(dejavu) ? dejavu : null;
    }

    public static bool IsFontFile(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? FcMatch(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Arguments go as a list, never through a shell: a family name is only a name.
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
