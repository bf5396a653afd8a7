namespace Zub.Game;

/// <summary>One member of a hand-built JSON object: the key and an already encoded value.</summary>
public struct JsonLine
{
    public string key;
    public string value;

    public JsonLine(string key, string value)
    {
        this.key = key;
        this.value = value;
    }

    public readonly string ToJson() => "\"" + key + "\":" + value;
}
