using System.Globalization;

namespace OrbitMerge.Engine.Storage;

/// <summary>
/// Keeps an unreadable file for a later look instead of overwriting it: the file is
/// renamed to "&lt;name&gt;.corrupt-&lt;UTC timestamp&gt;" in the same folder, so the game can
/// start from a fresh one and nothing the player had is destroyed.
/// </summary>
public static class CorruptFiles
{
    public const string TimestampFormat = "yyyyMMdd'T'HHmmss'Z'";

    /// <summary>The name the file gets when it is set aside at <paramref name="utcNow"/>.</summary>
    public static string AsideName(string path, DateTime utcNow) =>
        path + ".corrupt-" + utcNow.ToUniversalTime().ToString(TimestampFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Renames the file aside and returns its new path. Two files set aside in the same
    /// second get "-2", "-3", ... so neither is lost. The companion files a database
    /// leaves beside itself (given as suffixes, e.g. "-wal") move with it under the same name.
    /// </summary>
    public static string SetAside(string path, DateTime utcNow, params string[] companionSuffixes)
    {
        var baseName = AsideName(path, utcNow);
        var target = baseName;
        for (var n = 2; File.Exists(target) || companionSuffixes.Any(s => File.Exists(target + s)); n++)
            target = baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(path, target);
        foreach (var suffix in companionSuffixes)
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        return target;
    }
}
