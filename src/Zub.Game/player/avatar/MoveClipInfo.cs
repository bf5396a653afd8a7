/*
 * Looks up emotes by id in a table held by the current world's services.
 */
namespace Zub.Game;

/// <summary>The emote table, read on first use.</summary>
public static class MoveClipInfo
{
    private sealed class Loaded { public List<EmoIconData>? entries; }

    public static IReadOnlyList<EmoIconData> Entries
    {
        get
        {
            var l = Engine.World.Current.Services.Get<Loaded>();
            // A failed load stores an empty list, so it is not tried again.
            return l.entries ??= ResManager.Instance.LoadJsonRes<EmoConfigData>(AvatarPaths.EmoConfig)?.emoIcons ?? new List<EmoIconData>();
        }
    }

    public static EmoIconData? GetAnimName(int anim) => Entries.FirstOrDefault(e => e.id == anim);

    public static string GetName(int id) => GetAnimName(id)?.spriteName ?? "";
}
