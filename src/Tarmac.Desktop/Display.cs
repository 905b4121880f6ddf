namespace Tarmac.Desktop;

internal static class Display
{
    /// <summary>The native library crashes without a display, so look before opening a window.</summary>
    public static bool Available() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
