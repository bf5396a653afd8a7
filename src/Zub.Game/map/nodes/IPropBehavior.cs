namespace Zub.Game;

/// <summary>A prop component that is started after its tree is built or changed and finished by the editor.</summary>
public interface IPropBehavior
{
    void Init();
    void Finish();
}
