using Zub.Engine;

namespace Zub.Game;

/// <summary>The test scene's console: each physics step the first waiting line is added to the text of the object "tmp".</summary>
public sealed class TestConsole : Component
{
    public readonly List<string> strlist = new();

    protected override void OnPhysicsStep()
    {
        if (strlist.Count == 0) return;
        var text = GameObject.Find("tmp")?.GetComponent<Text>();
        if (text != null) text.text += strlist[0];
        strlist.RemoveAt(0);
    }
}
