namespace Zub.Game;

/// <summary>The profile picture panel's side of a new head picture address from the host.</summary>
public interface IHeadPictureListener
{
    void OnHeadUrlUpdated(string headUrl);
}
