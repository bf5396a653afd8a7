namespace Zub.Game;

/// <summary>A light's highlight: shows the bulb's shell instead of changing colours.</summary>
public sealed class BulbHighlightBehavior : HighlightBehavior
{
    public const string ShellName = "shell";
    private Zub.Engine.GameObject? shell;

    private Zub.Engine.GameObject? Shell => shell ??= GameUtils.GetInFirstLayer(gameObject, ShellName);

    public override void HighLight() => Shell?.SetActive(true);

    public override void ResetHighlight() => Shell?.SetActive(false);
}
