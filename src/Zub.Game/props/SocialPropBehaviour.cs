/*
 * Drives a prop that a player uses once from a trigger zone and that then lights up. Init wires
 * the trigger callbacks and finds the part to colour, and OnStart picks the starting state.
 * Entering the zone offers a button that runs the subclass's OnInteractive, which can send its
 * request through Relay. SetSelectState is the switch between the two states: it sets isCanPick,
 * the animation and the emission colour together.
 */
using System.Collections;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Base of the like and follow props: a button-like model whose thumbs-up part lights up once the
/// action is done. Only while <see cref="isCanPick"/> is the interact button offered.
/// </summary>
public abstract class SocialPropBehaviour : PropDataBehavior, IAttribute
{
    /// <summary>Seconds from the press animation to the part lighting up.</summary>
    public const float LightDelay = 0.8f;

    public bool isCanPick = true;
    public Color selectColor = Color.white;
    public Color unSelectColor = Color.black;
    /// <summary>The lit part: the child "InavBtn/thumbs up tap", else the model's top part.</summary>
    public GameObject? mCube;
    public PropTrigger? triBehaviour;
    public HighlightBehavior? hlBehaviour;
    /// <summary>
    /// Scratch block shared by ReadColor and SetLocalColor; both refill it from the renderer before
    /// use, so it carries nothing between calls.
    /// </summary>
    private readonly MaterialPropertyBlock block = new();
    /// <summary>
    /// The pending delayed lighting, or null when none is waiting.
    /// </summary>
    private Coroutine? lighting;

    protected abstract BehaviorKey Kind { get; }
    protected abstract ButtonType Button { get; }
    protected abstract int DefaultState();
    public abstract void OnInteractive();

    public override void Init()
    {
        base.Init();
        triBehaviour = PropTrigger.Wire(this, OnEnterTrigger, OnExitTrigger);
        hlBehaviour = GetComponent<HighlightBehavior>();
        // A part assigned beforehand is kept; the lookup runs only while mCube is null.
        mCube ??= transform.Find("InavBtn/thumbs up tap")?.gameObject
            ?? GetComponentsInChildren<MeshRenderer>(true).LastOrDefault()?.gameObject;
    }

    protected override void OnStart()
    {
        SetSelectState(0);
        // Only guests take DefaultState. If it returns 1, the prop starts dark, plays "push" and
        // lights 0.8 seconds later.
        if (GameController.inst is { isGuest: true }) SetSelectState(DefaultState());
    }

    public void SetSelectState(int state)
    {
        // Without this stop, a reset within 0.8 seconds of a press would still end with the part
        // lit.
        if (lighting != null) StopCoroutine(lighting);
        lighting = null;
        if (state == 1)
        {
            isCanPick = false;
            InteractButton.Hide();
            InteractButton.PlayState(this, "push");
            lighting = StartCoroutine(LightLater());
        }
        else
        {
            // Every state other than 1 lands here, and the dark colour applies at once, without
            // the delay.
            isCanPick = true;
            SetLocalColor(unSelectColor);
            InteractButton.PlayState(this, "pull");
        }
    }

    private IEnumerator LightLater()
    {
        yield return new WaitForSeconds(LightDelay);
        lighting = null;
        SetLocalColor(selectColor);
    }

    /// <summary>The emission colour of the lit part.</summary>
    public Color CurrentColor => mCube?.GetComponent<MeshRenderer>() is { } r && r.HasPropertyBlock() ? ReadColor(r) : unSelectColor;

    private Color ReadColor(MeshRenderer r)
    {
        r.GetPropertyBlock(block);
        return block.GetColor(Material.EmissionColorName);
    }

    public void SetLocalColor(Color color)
    {
        var r = mCube?.GetComponent<MeshRenderer>();
        if (r == null)
        {
            Logger.Log("mCube is null");
            return;
        }
        // Loads the renderer's present overrides first, so that writing the block back changes
        // only the emission colour.
        r.GetPropertyBlock(block);
        block.SetColor(Material.EmissionColorName, color);
        r.SetPropertyBlock(block);
    }

    public void SetSelectColor() => SetLocalColor(selectColor);

    public void OnEnterTrigger()
    {
        if (!isCanPick) return;
        hlBehaviour?.HighLight();
        InteractButton.Show(OnInteractive, Button);
    }

    public void OnExitTrigger()
    {
        // Runs even when isCanPick is false, since the prop may have been used while the player
        // stood inside.
        hlBehaviour?.ResetHighlight();
        InteractButton.Hide();
    }

    public void OnModeChange(GameController.GameMode mode)
    {
        if (mode == GameController.GameMode.Edit) SetSelectState(0);
    }

    /// <summary>Relays the request; only an answer with isSuccess 1 counts as done.</summary>
    protected void Relay(string path, int requestType, object request, Action done, string failToast)
    {
        // With no bridge nothing is sent and done never runs; the player sees only the toast.
        var bridge = MobileInterface.Instance;
        if (bridge == null)
        {
            Toaster.Toast(failToast);
            return;
        }
        bridge.MakeHttpRequest(path, requestType, FlatJson.ToJson(request), answer =>
        {
            if (SocialRequests.Succeeded(answer, out var reason)) done();
            else
            {
                Logger.LogError(GetType().Name + " request failed: " + reason);
                Toaster.Toast(failToast);
            }
        }, _ => Toaster.Toast(failToast));
    }

    public BehaviorKV? ToAttr()
    {
        // Saves a constant pair of quotes, replacing whatever ParseAttr stored, so the selected
        // state is not written.
        attr = "\"\"";
        return new BehaviorKV((int)Kind, attr);
    }

    public void ParseAttr(string text) => attr = text;
}
