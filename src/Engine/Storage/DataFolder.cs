namespace OrbitMerge.Engine.Storage;

/// <summary>Where a player's saves, settings, analytics and log live.</summary>
public static class DataFolder
{
    /// <summary>
    /// The per-user data folder by platform convention: XDG data home on Linux,
    /// the application-data folder on Windows, Application Support on macOS; the application's
    /// own folder, <paramref name="appFolderName"/>, inside it.
    /// </summary>
    public static string Default(string appFolderName)
    {
        if (string.IsNullOrWhiteSpace(appFolderName) || appFolderName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || appFolderName is "." or "..")
            throw new ArgumentException($"The application's folder name must be one plain folder name, but is '{appFolderName}'.", nameof(appFolderName));
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", appFolderName);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is to be ignored.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, appFolderName);
    }
}
