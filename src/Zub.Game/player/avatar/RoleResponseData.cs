namespace Zub.Game;

/// <summary>The answer of the avatar calls relayed through the host: only <see cref="data"/>, a JSON text, is read.</summary>
public sealed class RoleResponseData
{
    public string result = "";
    public string rmsg = "";
    public string data = "";
}
