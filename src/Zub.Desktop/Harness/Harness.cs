/*
 * Pulls the harness options out of the host's leftover arguments, attaches the stage saver when a
 * save file is named, and passes the translated arguments on in Rest.
 */
using Zub.Engine;

namespace Zub.Desktop;

/// <summary>Applies the developer harness's options before the desktop host starts.</summary>
public static class Harness
{
    public static DesktopOptions Apply(DesktopOptions options)
    {
        if (!HarnessOptions.TryParse(options.Rest, out var harness, out var rest, out var error))
        {
            Console.Error.WriteLine("zub: " + error);
            Console.Error.WriteLine(HarnessOptions.Usage);
            App.Quit();
            // Rest keeps the unparsed arguments here.
            return options;
        }
        if (harness.SaveTo != null) HarnessSaver.Attach(harness.SaveTo, options.Frames);
        return options with { Rest = rest };
    }
}
