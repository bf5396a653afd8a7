using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The number above a numbered prop (a switch, a teleport button or point, a waypoint marker), facing
/// the camera. The text lives on an object of its own at the scene's root, so it is never saved with
/// the prop, never counted in its size and never picked; it follows the prop and goes with it.
/// </summary>
public sealed class NumberLabel : Component
{
    public const string ObjectName = "number";
    public static readonly Color TextColor = new(0.1f, 0.15f, 0.45f);

    /// <summary>World units above the prop's origin.</summary>
    public float height = 0.9f;
    public Func<string>? text;
    public Func<bool>? shown;
    public TextMesh? mesh;

    /// <summary>Whether the game is in map edit, where numbers show.</summary>
    public static bool InEditor => GameController.inst?.gameMode is GameController.GameMode.Edit or null;

    /// <summary>Gives a prop its label (once); <paramref name="shown"/> says when it shows.</summary>
    public static NumberLabel Attach(Component owner, Func<string> text, Func<bool> shown, float height)
    {
        var label = owner.GetComponent<NumberLabel>() ?? owner.gameObject.AddComponent<NumberLabel>();
        label.text = text;
        label.shown = shown;
        label.height = height;
        return label;
    }

    protected override void OnLateUpdate()
    {
        string value = text?.Invoke() ?? "";
        bool show = value.Length > 0 && (shown?.Invoke() ?? true);
        if (!show)
        {
            mesh?.gameObject.SetActive(false);
            return;
        }
        if (mesh == null || mesh.IsDestroyed)
        {
            var go = new GameObject(ObjectName);
            mesh = go.AddComponent<TextMesh>();
            mesh.fontSize = 0.8f;
            mesh.color = TextColor;
        }
        mesh.gameObject.SetActive(true);
        mesh.text = value;
        var t = mesh.transform;
        t.position = transform.position + new Vector3(0, height, 0);
        if (Camera.main is { } cam && (t.position - cam.transform.position).LengthSquared() > 1e-6f)
            t.rotation = Transform.LookRotation(t.position - cam.transform.position, Vector3.UnitY);
    }

    protected override void OnDisable() => mesh?.gameObject.SetActive(false);

    protected override void OnDestroy()
    {
        if (mesh != null && !mesh.IsDestroyed) EngineObject.Destroy(mesh.gameObject);
    }
}
