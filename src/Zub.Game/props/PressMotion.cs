using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The press of a switch or teleport button: its part named "press" dips and comes back up.</summary>
public static class PressMotion
{
    public const string PartName = "press";
    /// <summary>How far the part dips (units) and how long each half of the press takes (seconds).</summary>
    public const float Depth = 0.08f, HalfSeconds = 0.12f;

    public static void Play(GameObject prop)
    {
        var part = prop.transform.Find(PartName);
        if (part == null) return;
        // A press during a press starts from the rest height, so presses never push the part lower.
        if (part.gameObject.GetComponent<PressRest>() is not { } rest)
        {
            rest = part.gameObject.AddComponent<PressRest>();
            rest.position = part.localPosition;
        }
        part.KillTweens();
        part.localPosition = rest.position;
        part.TweenLocalPosition(rest.position - new Vector3(0, Depth, 0), HalfSeconds)
            .OnDone(() => part.TweenLocalPosition(rest.position, HalfSeconds));
    }
}

/// <summary>Where a pressed part rests.</summary>
public sealed class PressRest : Component
{
    public Vector3 position;
}
