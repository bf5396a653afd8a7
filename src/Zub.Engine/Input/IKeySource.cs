namespace Zub.Engine;

/// <summary>Where the keyboard state comes from (the window, a script, a test); key names as the platform gives them.</summary>
public interface IKeySource
{
    bool IsKeyDown(string name);
    bool IsKeyPressed(string name);
}

/// <summary>Keys read from two lookups, for sources made of sets or wrappers.</summary>
public sealed class KeyLookup(Func<string, bool> down, Func<string, bool> pressed) : IKeySource
{
    public bool IsKeyDown(string name) => down(name);
    public bool IsKeyPressed(string name) => pressed(name);
}
