namespace Zub.Game;

/// <summary>A prop behaviour with a creation step of its own, run when the editor creates or duplicates its prop (logic props, trap boxes).</summary>
public interface IEditorCreated
{
    void OnCreate();
}
