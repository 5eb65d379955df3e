using System.Runtime.InteropServices;

namespace OrbitMerge.Desktop.Rendering;

/// <summary>
/// Which OpenGL renderer drew the window: asked once, after the window's context exists, on
/// its thread. Software renderers (Mesa's llvmpipe under Xvfb) pay for every pixel on the CPU,
/// so they are kept at the game's own resolution unless the view is shown much larger.
/// </summary>
internal static partial class GpuInfo
{
    private const uint GlRenderer = 0x1F01;

    public static string? Renderer()
    {
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return Marshal.PtrToStringAnsi(LinuxGetString(GlRenderer));
            if (OperatingSystem.IsWindows()) return Marshal.PtrToStringAnsi(WindowsGetString(GlRenderer));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }

    /// <summary>An unknown renderer counts as software: the cheap choice is the safe one.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is null
        || renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software", StringComparison.OrdinalIgnoreCase);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr LinuxGetString(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr WindowsGetString(uint name);
}
