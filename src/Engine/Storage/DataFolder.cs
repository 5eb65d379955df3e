namespace OrbitMerge.Engine.Storage;

/// <summary>Where a player's saves, settings, analytics and log live.</summary>
public static class DataFolder
{
    public const string AppFolderName = "OrbitMerge";

    /// <summary>
    /// The per-user data folder by platform convention: XDG data home on Linux,
    /// the application-data folder on Windows, Application Support on macOS.
    /// </summary>
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", AppFolderName);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is to be ignored.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, AppFolderName);
    }
}
