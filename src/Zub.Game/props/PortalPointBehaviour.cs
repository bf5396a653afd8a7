/*
 * Keeps one teleport point's number and registers the object under it in PortalPointManager, where
 * a button's GotoNewPos looks up its target. The number comes from the editor through
 * InitDefaultArg or from saved text through ParseAttr, and ToAttr writes it back. Mode changes
 * show or hide the object.
 */
using System.Globalization;
using Newtonsoft.Json;

namespace Zub.Game;

/// <summary>A numbered teleport point (item 1016): where the button with its number sends the player; shown only while editing outside pack mode.</summary>
public sealed class PortalPointBehaviour : PropDataBehavior, IAttribute
{
    public int pid;
    public string numberText = "";
    private bool listening;

    public override void Init()
    {
        base.Init();
        NumberLabel.Attach(this, () => numberText, () => NumberLabel.InEditor, 0.6f);
        // Attach reuses an existing label, but the listener needs this guard so that a repeated
        // Init doesn't add it twice.
        if (listening) return;
        MessageHelper.AddListener<GameController.GameMode>(MessageName.ChangeMode, OnChangeMode);
        listening = true;
    }

    public override void InitDefaultArg(object? number)
    {
        if (number is not int n) return;
        pid = n;
        numberText = pid.ToString(CultureInfo.InvariantCulture);
        PortalPointManager.Inst.AddPortalPoint(pid, gameObject);
    }

    /// <summary>
    /// With no game controller the Pack test passes, so Edit alone shows the point.
    /// </summary>
    public void OnChangeMode(GameController.GameMode mode) =>
        gameObject.SetActive(mode == GameController.GameMode.Edit && GameController.inst?.specialMode != GameController.SpecialMode.Pack);

    /// <summary>
    /// Built from pid, not from the text kept in attr.
    /// </summary>
    public BehaviorKV? ToAttr() => new(BehaviorKey.PortalPoint, MapJson.Serialize(new PortalPointData { id = pid }));

    public void ParseAttr(string text)
    {
        attr = text;
        var data = ReadNumber(text, nameof(PortalPointBehaviour));
        if (data != null)
        {
            pid = data.id;
            // If another live point holds the number, the manager logs it and keeps that one as
            // the target.
            PortalPointManager.Inst.AddPortalPoint(pid, gameObject);
        }
        // Runs after a failed read too, so the label shows the unchanged pid, 0 on a new point.
        numberText = pid.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A saved pair number, or null (logged) when the text holds none.</summary>
    internal static PortalPointData? ReadNumber(string text, string who)
    {
        // PortalButtonBehaviour reads its number here too; only JsonException becomes null.
        try { return MapJson.Deserialize<PortalPointData>(text); }
        catch (JsonException e)
        {
            Logger.LogError(who + " ParseAttr unreadable number: " + e.Message);
            return null;
        }
    }

    protected override void OnDestroy()
    {
        if (listening) MessageHelper.RemoveListener<GameController.GameMode>(MessageName.ChangeMode, OnChangeMode);
        listening = false;
    }
}
