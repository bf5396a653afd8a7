namespace Zub.Game;

/// <summary>Told when a web download starts and ends, so a long one can show the wait message.</summary>
public interface IDownloadWatch
{
    void DownloadStarted();
    void DownloadEnded();
}
