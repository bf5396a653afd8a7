using System.Globalization;
using Zub.Engine;

namespace Zub.Game;

/// <summary>An older id counter; the node registry hands out the ids now.</summary>
public sealed class PropIdManager
{
    public static readonly PropIdManager instance = new();

    public static PropIdManager? Instance
    {
        get => MapRunState.Current.propIds;
        private set => MapRunState.Current.propIds = value;
    }

    public long mCurMaxId;

    public void RefreshMaxId(long id)
    {
        if (id > mCurMaxId) mCurMaxId = id;
    }

    public void RefreshMaxId(string? id)
    {
        if (string.IsNullOrEmpty(id)) return;
        if (long.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) RefreshMaxId(value);
        else EngineLog.Error("PropIdManager RefreshMaxId error:" + $"'{id}' is no 64-bit integer");
    }

    /// <summary>One above the highest id; null once the 64-bit range is used up.</summary>
    public string? CreateId()
    {
        if (mCurMaxId == long.MaxValue) return null;
        mCurMaxId++;
        return mCurMaxId.ToString(CultureInfo.InvariantCulture);
    }

    public void Release() => Instance = null;
}
