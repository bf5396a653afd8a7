namespace Zub.Game;

/// <summary>A request the host performs for the game against the app's services (flat JSON, "httpRequest").</summary>
public sealed class HTTPRequest
{
    public string path = "";
    public int requestType;
    public string paramStr = "";
    public string identifier = "";
    public string headerStr = "";
}
