using System.Diagnostics;

namespace OrbitMerge.App.Tests;

/// <summary>
/// The game under autoplay killed with SIGKILL at random moments, 40 times: every record must
/// parse, the store open without a word, nothing be set aside and no unfinished writes pile up.
/// The kill probe in bench/ does the killing and the checks; by hand it runs a thousand times
/// (bench/kill-test.sh --runs 1000).
/// </summary>
public sealed class KillTests
{
    [Fact]
    public async Task FortyKillsAtRandomMomentsLeaveWholeRecordsAndACleanStore()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var probe = BenchProbe();
        var app = Path.Combine(AppContext.BaseDirectory, "OrbitMerge.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { probe, "kill", "--runs", "40", "--app", app }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A guard against a hung probe, not a speed check: 40 kills take well under a minute.
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The kill probe did not finish within five minutes.");
        }
        var output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, "The kill probe found problems:\n" + output);
    }

    // The probe is built with the solution into bench/bin, beside this test's own configuration.
    private static string BenchProbe()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var config = dir.Parent!.Name; // .../bin/<Debug|Release>/net10.0
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "OrbitMerge.slnx"))) dir = dir.Parent;
        Assert.True(dir is not null, "The repository root (OrbitMerge.slnx) is not above the test folder.");
        var probe = Path.Combine(dir!.FullName, "bench", "bin", config, "net10.0", "OrbitMerge.Bench.dll");
        Assert.True(File.Exists(probe), $"The kill probe is not built: {probe} (build the solution first).");
        return probe;
    }
}
