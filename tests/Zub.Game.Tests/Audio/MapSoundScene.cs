using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Load;

namespace Zub.Game.Tests.Audio;

/// <summary>The player's sample map open in the editor, its sounds going to a recording backend.</summary>
public abstract class MapSoundScene : IAsyncLifetime
{
    internal LoadRig rig = null!;
    internal readonly RecordingAudioBackend backend = new();

    public Task InitializeAsync()
    {
        rig = LoadRig.OwnMapInEditor();
        AudioSystem.Current.Backend = backend;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await rig.DisposeAsync();
}
