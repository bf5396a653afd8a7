namespace Zub.Game;

/// <summary>Sizes, limits, the two editors' item lists, old-id remapping, hint texts and the item catalogue.</summary>
public static class GameConsts
{
    /// <summary>Size of the build area along X, in metres.</summary>
    public const float width = 100.0f;
    /// <summary>Size of the build area along Z, in metres.</summary>
    public const float height = 100.0f;
    /// <summary>Floor of every local scale component in scale drags and steps.</summary>
    public const float minVal = 0.01f;
    public const float transparentAlpha = 0.3f;
    /// <summary>Decimals kept when a created or moved prop is snapped.</summary>
    public const int digitKept = 4;
    public const int primitiveOffset = 12;
    /// <summary>Item ids from here up are special items.</summary>
    public const int specialStartIndex = 1000;
    /// <summary>A new light is refused only when the stage already holds more lights than this.</summary>
    public const int topLightElements = 900000000;
    /// <summary>The player's height, in metres.</summary>
    public const float MY_PLAYER_HIGH = 0.95f;
    public const int defHeight = 2436;

    public const string cantUploadHint = "该模具包含不可上传的素材";
    public const string tooMuchLightHint = "一个地图里最多6个光源哦";
    public const string poorInternetHint = "网络情况不佳";

    /// <summary>The map editor's item buttons, in order.</summary>
    public static readonly IReadOnlyList<int> uiPrimitives = new[]
    {
        1001, 1022, 1002, 1003, 1004, 1005, 1006, 1007, 1026, 1009, 1010, 1019, 1013, 1014, 1018, 1020, 1021, 1023, 1011, 1015,
        13, 14, 12, 15, 16, 17, 6, 18, 19, 20, 21, 22, 23, 24, 25, 26,
    };

    /// <summary>The resource editor's item buttons, in order.</summary>
    public static readonly IReadOnlyList<int> resItemIds = new[] { 1010, 13, 14, 12, 15, 16, 17, 6, 18, 19, 20, 21, 22, 23, 24, 25, 26 };

    /// <summary>Item ids of older documents → current ids.</summary>
    public static readonly IReadOnlyDictionary<int, int> oldResDic = new Dictionary<int, int>
    {
        [0] = 13, [1] = 14, [2] = 12, [3] = 15, [4] = 16, [5] = 17, [6] = 6, [7] = 18, [8] = 19, [9] = 20, [10] = 21, [11] = 22,
    };

    /// <summary>Item id → the item whose picker button it shares (a teleport point selects the teleport button).</summary>
    public static readonly IReadOnlyDictionary<int, int> sameIndex = new Dictionary<int, int> { [1016] = 1015 };

    /// <summary>The item catalogue, filled from "Config/PrimitiveBase" by the pickers and the preview scene.</summary>
    public static readonly Dictionary<int, GamePropData> gamePropData = new();

    /// <summary>Index of the map editor's button for an item (old ids remapped), or -1.</summary>
    public static int GetEditResItemIndex(int mod)
    {
        int id = oldResDic.TryGetValue(mod, out var remapped) ? remapped : mod;
        if (sameIndex.TryGetValue(mod, out var shared)) id = shared;
        return IndexOf(uiPrimitives, id);
    }

    /// <summary>Index of the resource editor's button for an item (old ids remapped), or -1.</summary>
    public static int GetSpecialResItemIndex(int mod)
    {
        int id = oldResDic.TryGetValue(mod, out var remapped) ? remapped : mod;
        return IndexOf(resItemIds, id);
    }

    public static int GetSkyboxId(int button) => At(GameConfig.skyboxIds, button, 2);

    public static int GetGroundId(int button) => At(GameConfig.groundIds, button, 0);

    public static int GetMaterialId(int button) => At(GameConfig.matConfig, button, 0);

    public static int GetGroundHighlightId(int id) => IndexOf(GameConfig.groundIds, id);

    public static int GetSkyboxHighlightId(int id) => IndexOf(GameConfig.skyboxIds, id);

    public static int GetSpecialSpriteIndex(int index) => index - 1000;

    /// <summary>Empties the catalogue and fills it from table rows, each under its id.</summary>
    public static void FillCatalogue(IEnumerable<GamePropData>? rows)
    {
        gamePropData.Clear();
        if (rows == null) return;
        foreach (var row in rows)
            if (row != null) gamePropData[row.id] = row;
    }

    private static int At(IReadOnlyList<int> list, int index, int fallback) =>
        index >= 0 && index < list.Count ? list[index] : fallback;

    private static int IndexOf(IReadOnlyList<int> list, int id)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == id) return i;
        return -1;
    }
}
