using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// Starts the module the way the app does: the desktop host comes up first, then the boot scene,
/// whose selector asks the host which scene to open. The host comes up off the main thread
/// (<see cref="Begin"/>), so the window can open meanwhile, and hands the map document's download
/// to the game's downloader as soon as it knows the document.
/// </summary>
public static class DesktopHostStartup
{
    /// <summary>
    /// Starts the host from the command line's remaining options and registers the game's scenes;
    /// null, with the reason in <paramref name="outcome"/>, when it could not start.
    /// </summary>
    public static DesktopHost? Start(DesktopOptions options, RunOutcome outcome) => Begin(options, outcome)?.Finish();

    /// <summary>
    /// Checks the options and starts the host on the thread pool; null, with the reason in
    /// <paramref name="outcome"/>, when the options are wrong. <see cref="Starting.Finish"/> waits for it.
    /// </summary>
    public static Starting? Begin(DesktopOptions options, RunOutcome outcome)
    {
        DesktopHostOptions hostOptions;
        try
        {
            hostOptions = DesktopHostOptions.Parse(options.Rest, out _);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            outcome.Fail(e.Message, RunOutcome.UsageError);
            App.Quit();
            return null;
        }
        if (hostOptions.mapDocument.Length > 0 && !hostOptions.mapDocument.Contains("://") && !File.Exists(hostOptions.mapDocument))
        {
            outcome.Fail($"the map did not load: no map document at {hostOptions.mapDocument}");
            App.Quit();
            return null;
        }
        return new Starting(hostOptions, outcome);
    }

    /// <summary>A host on its way up.</summary>
    public sealed class Starting
    {
        private readonly RunOutcome outcome;
        private readonly Task<DesktopHost> task;
        private DesktopHost? host;

        internal Starting(DesktopHostOptions options, RunOutcome outcome)
        {
            this.outcome = outcome;
            task = Task.Run(async () =>
            {
                // Opening the store is part of starting: a damaged database ends the run with its reason.
                var started = new DesktopHost(options);
                host = started;
                await started.StartAsync().ConfigureAwait(false);
                if (started.DocumentAddress.Length > 0) RemoteGetter.Prefetch(started.DocumentAddress);
                return started;
            });
        }

        /// <summary>
        /// On the main thread: waits for the host and registers the game's scenes; null, with the reason
        /// in the outcome, when it did not start.
        /// </summary>
        public DesktopHost? Finish()
        {
            DesktopHost started;
            try
            {
                started = task.WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                outcome.Fail("the desktop host could not start: " + e.Message);
                Abandon();
                App.Quit();
                return null;
            }
            KeyboardPromptView.Create(started.Keyboard);
            GameScenes.Register();
            SceneSelect.RegisterBootScene();
            return started;
        }

        /// <summary>Stops a host that is not wanted after all (the window did not open), once it is up.</summary>
        public void Abandon()
        {
            try { task.Wait(TimeSpan.FromSeconds(20)); }
            catch (Exception) { /* its failure is the caller's to report, or nobody's */ }
            host?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
            host = null;
        }
    }
}
