/*
 * Starts the game headless in a process of its own, waits until it has written its records, sends
 * SIGTERM and expects the same ending as a normal quit: exit code 0 and a closing line on both
 * standard error and in the log. It returns early on systems other than Linux and macOS.
 */
using System.Diagnostics;
using OrbitMerge.TestSupport;

namespace OrbitMerge.App.Tests;

public sealed class SignalTests
{
    [Fact]
    public async Task APoliteKillEndsTheRunLikeAQuitAndWritesTheRecords()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        using var dir = new TempDir();
        var data = dir.File("data");
        var dll = Path.Combine(AppContext.BaseDirectory, "OrbitMerge.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--headless", "--autoplay", "--data-dir", data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained from the start, because a child that fills an unread pipe blocks
        // and would never finish.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();

        // The game is running once it has written its first record; then ask it to stop.
        var started = false;
        // Up to 600 waits of 100 ms, about a minute; a game that exits early ends the loop at
        // once.
        for (var i = 0; i < 600 && !started && !p.HasExited; i++)
        {
            started = File.Exists(Path.Combine(data, "GamePlayDB.dat")) && File.Exists(Path.Combine(data, "MoneyDB.dat"));
            if (!started) p.WaitForExit(100);
        }
        Assert.True(started, "The game never wrote its records.");
        // Process.Kill would send SIGKILL, which a program cannot handle, so the kill command
        // delivers SIGTERM.
        using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString()])) kill.WaitForExit();

        if (!p.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not stop on SIGTERM.");
        }
        var error = await stderr;
        await stdout;
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("OrbitMerge stopped after", error);
        Assert.Contains("OrbitMerge stopped after", File.ReadAllText(Path.Combine(data, "OrbitMerge.log")));
    }
}
