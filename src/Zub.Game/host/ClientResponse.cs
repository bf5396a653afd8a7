namespace Zub.Game;

/// <summary>A keyed reply from the host (flat JSON); <see cref="funcName"/> is the reply key.</summary>
public sealed class ClientResponse
{
    /// <summary>1 means success.</summary>
    public int isSuccess;
    public string data = "";
    public string funcName = "";
}
