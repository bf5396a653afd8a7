using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// A music board (item 1009): three blocks, each given one of 36 sounds or silence, with the sound's
/// block and glow colours. When the local player starts touching the board, every block with a sound
/// plays it (unless it still sounds) and glows for half a second.
/// </summary>
public sealed class MusicBoardBehaviour : PropDataBehavior, IAttribute
{
    public const int blockCount = 3;
    public const float GlowSeconds = 0.5f;
    public const string ClipPrefix = "mboard_";

    public readonly MusicBoardColorData colorData = new();
    /// <summary>One sound id per block: 0 silent, 1 to 36 a sound.</summary>
    public readonly List<int> audioIDs = new() { 0, 0, 0 };
    public readonly List<GameObject> musicBlocks = new();
    public readonly List<Renderer?> blockRenders = new();
    public MusicBoardColliderBehaviour? cbehaviour;
    private readonly MaterialPropertyBlock mpb = new();
    private bool unreadable;

    /// <summary>Whether block <paramref name="i"/> glows now.</summary>
    public bool IsGlowing(int i) =>
        i >= 0 && i < blockRenders.Count && blockRenders[i] is { IsDestroyed: false } r && ownsMaterial.Contains(r)
        && r.sharedMaterial?.IsKeywordEnabled(Material.EmissionKeyword) == true;

    private readonly HashSet<Renderer> ownsMaterial = new();

    public override void Init()
    {
        base.Init();
        musicBlocks.Clear();
        blockRenders.Clear();
        for (int i = 0; i < blockCount && i < transform.childCount; i++)
        {
            var block = transform.GetChild(i).gameObject;
            musicBlocks.Add(block);
            blockRenders.Add(block.GetComponent<Renderer>());
        }
        cbehaviour = GetComponentInChildren<MusicBoardColliderBehaviour>(true);
        if (cbehaviour != null) cbehaviour.OnEnter = OnEnterEvent;
        InitBoard();
    }

    /// <summary>Colours the blocks by their sounds; the saved text stays as read until the editor changes a block.</summary>
    public void InitBoard()
    {
        for (int i = 0; i < audioIDs.Count; i++) SetColor(i, audioIDs[i]);
    }

    /// <summary>Gives a block its sound (an id outside 1 to 36 is silence) and the sound's colours.</summary>
    public void SetAudio(int area, int audioID)
    {
        if (area < 0 || area >= blockCount) return;
        if (audioID < 0 || audioID > MusicBoardColorData.SoundCount) audioID = 0;
        SetColor(area, audioID);
        audioIDs[area] = audioID;
        unreadable = false;
        attr = MapJson.Serialize(audioIDs);
    }

    /// <summary>
    /// The block colour of a sound on one block, its glow colour kept for the glow; an id outside the
    /// palette leaves the block as it is. The glow colour goes on the block only while it glows, as the
    /// renderer shows a block's emission whether or not the material's emission is on.
    /// </summary>
    public void SetColor(int area, int audioID)
    {
        if (audioID < 0 || audioID >= colorData.allColors.Length) return;
        if (area < 0 || area >= blockRenders.Count || blockRenders[area] is not { } r) return;
        r.GetPropertyBlock(mpb);
        mpb.SetColor(Material.ColorName, colorData.allColors[audioID]);
        mpb.SetColor(Material.EmissionColorName, IsGlowing(area) ? colorData.matColors[audioID] : Color.black);
        r.SetPropertyBlock(mpb);
    }

    private void SetGlow(Renderer r, int audioID, bool on)
    {
        r.GetPropertyBlock(mpb);
        mpb.SetColor(Material.EmissionColorName, on ? colorData.matColors[audioID] : Color.black);
        r.SetPropertyBlock(mpb);
    }

    public List<int> GetAudioIDs() => audioIDs;

    /// <summary>The player started touching the board: each block with a sound plays and glows.</summary>
    public void OnEnterEvent()
    {
        var sounds = Seams.Get<IPropSounds>();
        for (int i = 0; i < audioIDs.Count && i < musicBlocks.Count; i++)
        {
            if (audioIDs[i] == 0) continue;
            var block = musicBlocks[i];
            if (block == null || block.IsDestroyed) continue;
            if (sounds != null && !sounds.IsNotePlaying(block)) sounds.PlayNote(block, audioIDs[i]);
            if (blockRenders[i] is { } r && !r.IsDestroyed)
            {
                // The block's own material: the glow must not light every board that shares it.
                r.material?.EnableKeyword(Material.EmissionKeyword);
                ownsMaterial.Add(r);
                SetGlow(r, audioIDs[i], true);
            }
            Invoke(CloseEmission, GlowSeconds);
        }
    }

    public void CloseEmission()
    {
        for (int i = 0; i < blockRenders.Count; i++)
        {
            if (blockRenders[i] is not { IsDestroyed: false } r || !ownsMaterial.Contains(r)) continue;
            r.sharedMaterial?.DisableKeyword(Material.EmissionKeyword);
            SetGlow(r, audioIDs[i], false);
        }
    }

    /// <summary>The clip key of a sound id.</summary>
    public static string ClipKey(int audioID) => ClipPrefix + audioID.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public BehaviorKV? ToAttr() => new(BehaviorKey.MusicBoard, unreadable ? attr : MapJson.Serialize(audioIDs));

    /// <summary>
    /// Takes the saved sound ids: more than three are cut to three, fewer leave the rest silent, and an
    /// id outside 0 to 36 is silence. A text that cannot be read is logged and written back as it came.
    /// </summary>
    public void ParseAttr(string text)
    {
        attr = text;
        unreadable = false;
        if (string.IsNullOrEmpty(text)) return;
        List<int?>? ids;
        try { ids = MapJson.Deserialize<List<int?>>(text); }
        catch (JsonException e)
        {
            Logger.LogError("MusicBoardBehaviour ParseAttr unreadable sounds: " + e.Message);
            unreadable = true;
            return;
        }
        if (ids == null) return;
        if (ids.Count > blockCount) Logger.LogError("MusicBoardBehaviour ParseAttr: " + ids.Count + " sounds for " + blockCount + " blocks; the rest are dropped");
        for (int i = 0; i < blockCount; i++)
        {
            int id = i < ids.Count ? ids[i] ?? 0 : 0;
            audioIDs[i] = id is >= 0 and <= MusicBoardColorData.SoundCount ? id : 0;
        }
    }
}
