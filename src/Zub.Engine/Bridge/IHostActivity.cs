namespace Zub.Engine;

/// <summary>
/// A running host activity as the module sees it: methods called by name with one text argument.
/// An implementation throws when it has no such method or fails; the caller logs that.
/// </summary>
public interface IHostActivity
{
    void Call(string method, string argument);
}
