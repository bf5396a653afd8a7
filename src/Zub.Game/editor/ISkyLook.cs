namespace Zub.Game;

/// <summary>The stage's sky and scene light as the editor's panels change them.</summary>
public interface ISkyLook
{
    void SetGradient(TripleColor colors);
    void SetMaterial(int skyboxId);
    void SettingsToDefualt();
}
