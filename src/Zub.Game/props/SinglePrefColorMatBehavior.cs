using Zub.Engine;

namespace Zub.Game;

/// <summary>Forwards colour and material of a single ready-made prop to the first coloured primitive in it.</summary>
public sealed class SinglePrefColorMatBehavior : PropMonoBehavior
{
    private PrimitiveColorMatBehavior? Target => GetComponentInChildren<PrimitiveColorMatBehavior>(true);

    public void SetColor(Color c) => Target?.SetColor(c);

    public void SetMaterial(Material? m, int id) => Target?.SetMaterial(m, id);
}
