namespace ZubEngine.NetEngine;

/// <summary>The one result of every asynchronous engine call: code (0 is success), message, sequence text and payload.</summary>
public sealed class ResponseEvent
{
    public ResponseEvent(int code, string? msg, string? seq, object? data)
    {
        Code = code;
        Msg = msg;
        Seq = seq;
        Data = data;
    }

    public ResponseEvent(int code) : this(code, "", "", null)
    {
    }

    public int Code { get; set; }

    public string? Msg { get; set; }

    public string? Seq { get; set; }

    public object? Data { get; set; }

    public override string ToString()
        => "{\"Code\": " + Code.ToString(System.Globalization.CultureInfo.InvariantCulture)
           + ", \"Seq\": \"" + Seq + "\", \"Msg\": \"" + Msg + "\", \"Data\": " + Data + "}";
}
