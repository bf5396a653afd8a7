namespace Zub.Game;

/// <summary>The like prop's request to "zubGame/voteMap" (flat JSON).</summary>
public sealed class VoteMapRequest
{
    public string DIYMapId = "";
    public int type;
    public string comment = "";
    public int callSource;
    /// <summary>The game record's recommendation value as the host sent it: its text, or its JSON for anything else.</summary>
    public string aliRec = "";
}
