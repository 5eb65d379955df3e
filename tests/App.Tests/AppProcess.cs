using System.Diagnostics;
using OrbitMerge.Desktop;

namespace OrbitMerge.App.Tests;

/// <summary>Runs the built app as a child process: Raylib works only on the thread that opened its window.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(params string[] args) => Run(null, args);

    /// <summary>Runs with some environment variables changed (a null value removes the variable).</summary>
    public static Result Run(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "OrbitMerge.dll");
        Assert.True(File.Exists(dll), $"The app is not beside the tests: {dll}");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (name, value) in environment)
            {
                if (value is null) psi.Environment.Remove(name);
                else psi.Environment[name] = value;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A guard against a hung child, not a speed check: a healthy run takes seconds.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The app did not exit within three minutes.");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// A test that needs a real display. Without one it skips with the reason, except under CI,
/// where a window test that cannot run must fail rather than pass unseen.
/// </summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowTests.SkipReason;
}

/// <summary>A single window test, skipped as <see cref="WindowTheoryAttribute"/> is.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowTests.SkipReason;
}

internal static class WindowTests
{
    public static string? SkipReason =>
        !DisplayProbe.HasDisplay() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))
            ? "No X display is reachable (DISPLAY unset or its socket missing) and CI is not set; run under xvfb-run to include the window test."
            : null;
}
