namespace Zub.Game;

/// <summary>The host's account of a relayed request (flat JSON): a failure, or a service's answer.</summary>
public sealed class HttpResponse
{
    public string identifier = "";
    public int isSuccess;
    public string data = "";
}
