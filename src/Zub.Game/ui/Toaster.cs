using Zub.Engine;

namespace Zub.Game;

/// <summary>Shows a short message near the bottom of the screen; a new message replaces one still showing.</summary>
public sealed class Toaster : Component
{
    /// <summary>Seconds the message fades in, stays and fades out.</summary>
    public const float FadeIn = 0.2f, Hold = 2.0f, FadeOut = 0.4f;

    public static Toaster? toaster
    {
        get => WorldSlot<Toaster, Toaster>.Current.Value;
        set => WorldSlot<Toaster, Toaster>.Current.Value = value;
    }

    /// <summary>The message text.</summary>
    public Text? textField;
    /// <summary>Fades the whole toast.</summary>
    public CanvasGroup? group;

    // Seconds into the fade-in, hold and fade-out; past their sum nothing shows. A toast shown again
    // while on screen fades in from the alpha it had, over the matching share of the fade-in.
    private float elapsed = float.MaxValue;
    private float fadeFrom, fadeLength = FadeIn;

    /// <summary>Each message as it is shown, for whoever wants to know what the player was told.</summary>
    public event Action<string>? Shown;

    /// <summary>Whether a toast is showing (or fading).</summary>
    public bool IsShowing => elapsed < FadeIn + Hold + FadeOut;

    protected override void OnCreate()
    {
        toaster = this;
        if (group != null) group.alpha = 0f;
    }

    public static void Toast(string msg)
    {
        if (toaster == null)
        {
            EngineLog.Info("toaster == null");
            return;
        }
        toaster.Show(msg);
    }

    private void Show(string msg)
    {
        if (textField != null) textField.text = msg;
        gameObject.SetActive(true);
        Play("Toaster");
        Shown?.Invoke(msg);
    }

    /// <summary>
    /// Plays the toast's only animation state. A toast shown again while it is still on screen (a wall
    /// pushed every frame) goes on fading in from where it is and holds afresh, so it stays readable
    /// instead of restarting from invisible each time.
    /// </summary>
    private void Play(string state)
    {
        if (state != "Toaster" || group == null) return;
        fadeFrom = IsShowing ? Math.Clamp(group.alpha, 0f, 1f) : 0f;
        fadeLength = FadeIn * (1f - fadeFrom);
        elapsed = 0f;
        group.alpha = AlphaAt(elapsed);
    }

    protected override void OnUpdate()
    {
        if (group == null || !IsShowing) return;
        elapsed += GameTime.deltaTime;
        group.alpha = AlphaAt(elapsed);
    }

    private float AlphaAt(float t) =>
        t < fadeLength ? fadeFrom + (1f - fadeFrom) * t / fadeLength
        : t < FadeIn + Hold ? 1f
        : Math.Max(0f, 1f - (t - FadeIn - Hold) / FadeOut);
}
