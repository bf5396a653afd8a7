namespace Zub.Game;

/// <summary>A prop component that saves itself as one behaviour attribute of its node.</summary>
public interface IAttribute
{
    /// <summary>The attribute to save, or null when there is nothing to save.</summary>
    BehaviorKV? ToAttr();

    /// <summary>Takes the <c>v</c> text of a saved attribute.</summary>
    void ParseAttr(string attr);
}
