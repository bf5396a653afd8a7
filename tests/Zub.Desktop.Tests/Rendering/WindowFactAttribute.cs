using Xunit;

namespace Zub.Desktop.Tests.Rendering;

/// <summary>
/// A test that needs a real window. Without a display it is skipped, unless ZUB_REQUIRE_WINDOW
/// is set (scripts/test sets it), in which case it runs and fails, so a broken virtual display
/// can never pass as a skipped test.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        bool required = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZUB_REQUIRE_WINDOW"));
        if (!display && !required) Skip = "no display; run under xvfb-run (scripts/test does)";
    }
}
