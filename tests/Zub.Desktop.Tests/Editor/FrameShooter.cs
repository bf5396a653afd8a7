using System.Collections;
using Zub.Engine;

namespace Zub.Desktop.Tests.Editor;

/// <summary>Saves a screenshot at the end of the current frame, once everything is drawn.</summary>
internal sealed class FrameShooter : Component
{
    public void Shoot(string path) => StartCoroutine(Steps(path));

    private static IEnumerator Steps(string path)
    {
        yield return new WaitForEndOfFrame();
        Screenshot.SaveScreen(path);
    }
}
