using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Teleport buttons and points by number: hands out numbers up to <see cref="MaxCount"/> (the highest
/// seen survives a cleared map) and finds the point a button sends the player to. Objects are held by
/// reference and destroyed ones are no target.
/// </summary>
public sealed class PortalPointManager : PropManager<PortalPointManager>
{
    public const string SameButtonLog = "创建相同传送按钮";
    public const string SamePointLog = "创建相同传送点";
    public static int MaxCount = 99;

    public int portalBtnMax { get; private set; }
    public int portalPosMax { get; private set; }
    public readonly Dictionary<int, GameObject> portalButtons = new();
    public readonly Dictionary<int, GameObject> portalPoints = new();

    public static PortalPointManager Inst => Instance;

    public void AddPortalButton(int pid, GameObject obj)
    {
        if (!Add(portalButtons, pid, obj, SameButtonLog)) return;
        portalBtnMax = Math.Max(portalBtnMax, pid);
    }

    public void AddPortalPoint(int pid, GameObject obj)
    {
        if (!Add(portalPoints, pid, obj, SamePointLog)) return;
        portalPosMax = Math.Max(portalPosMax, pid);
    }

    // A number a live object holds is refused; the first one stays the target.
    private static bool Add(Dictionary<int, GameObject> map, int pid, GameObject obj, string sameLog)
    {
        if (map.TryGetValue(pid, out var holder) && holder != null && !holder.IsDestroyed)
        {
            if (!ReferenceEquals(holder, obj)) Logger.LogError(sameLog);
            return false;
        }
        map[pid] = obj;
        return true;
    }

    /// <summary>The live point with a number, or null.</summary>
    public GameObject? GetPointGo(int pid) =>
        portalPoints.TryGetValue(pid, out var go) && go != null && !go.IsDestroyed ? go : null;

    public int GetCurMax() => Math.Max(portalBtnMax, portalPosMax);

    /// <summary>The number of a new pair.</summary>
    public int GetNextPid() => GetCurMax() + 1;

    /// <summary>The number of a duplicated button.</summary>
    public int GetBtnNextPid() => ++portalBtnMax;

    /// <summary>The number of a duplicated point.</summary>
    public int GetPointNextPid() => ++portalPosMax;

    /// <summary>Points show in the editor only.</summary>
    public void PortalPointVisible(GameController.GameMode mode)
    {
        foreach (var go in portalPoints.Values)
            if (go != null && !go.IsDestroyed) go.SetActive(mode == GameController.GameMode.Edit);
    }

    public void ClearPortalList()
    {
        portalButtons.Clear();
        portalPoints.Clear();
    }

    public override void OnClearMapData() => ClearPortalList();

    public override void OnModeChange(GameController.GameMode mode) => PortalPointVisible(mode);
}
