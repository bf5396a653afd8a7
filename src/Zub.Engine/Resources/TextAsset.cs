using System.Text;

namespace Zub.Engine;

/// <summary>A text or binary file read from the content folder.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public string name { get; }
    public byte[] bytes { get; }
    /// <summary>The bytes as UTF-8, without a byte-order mark.</summary>
    public string text => Encoding.UTF8.GetString(bytes.AsSpan(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0));

    public override string ToString() => text;
}
