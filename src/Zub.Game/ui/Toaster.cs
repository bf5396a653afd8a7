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

    private Sequence? anim;

    /// <summary>Whether a toast is showing (or fading).</summary>
    public bool IsShowing => anim is { IsActive: true };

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
    }

    /// <summary>Plays the toast's only animation state from its start.</summary>
    private void Play(string state)
    {
        if (state != "Toaster" || group == null) return;
        anim?.Kill();
        group.alpha = 0f;
        anim = Tweens.Sequence(this);
        anim.Append(group.TweenAlpha(1f, FadeIn))
            .AppendInterval(Hold)
            .Append(group.TweenAlpha(0f, FadeOut));
    }
}
