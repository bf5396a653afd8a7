using Xunit;

namespace Zub.Game.Tests.Shell;

/// <summary>
/// A test that needs a real window: skipped without a display, unless ZUB_REQUIRE_WINDOW is set,
/// in which case it runs (and fails if no window opens).
/// </summary>
public sealed class MapWindowFactAttribute : FactAttribute
{
    public static bool Wanted =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZUB_REQUIRE_WINDOW"));

    public MapWindowFactAttribute()
    {
        if (!Wanted) Skip = "no display; run under xvfb-run (scripts/test does)";
    }
}
