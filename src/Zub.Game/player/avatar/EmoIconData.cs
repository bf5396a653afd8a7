/*
 * One row of the emote table, found by its id; effectCount stays 1 when the stored row omits it.
 */
namespace Zub.Game;

/// <summary>One emote of the emote table.</summary>
public sealed class EmoIconData
{
    public int id;
    public string name = "";
    public string spriteName = "";
    public List<BandBody> bandBody = new();
    public float delateTime;
    public int hasFaceAnim;
    public int effectCount = 1;
    public int randomCount;
    public int noLoop;
    public int normalMove;
}
