namespace Zub.Game;

/// <summary>
/// Fixed tables of music, ambient sound, templates and the id lists behind the ground, material
/// and skybox pickers. Ordered tables keep the order in which the panels list them.
/// </summary>
public static class GameConfig
{
    /// <summary>Music id → sound event of the background music.</summary>
    public static readonly IReadOnlyDictionary<int, string> bgmEventDict = new OrderedDictionary<int, string>
    {
        [1000] = "bg_template_theme_3ddefault",
        [1001] = "bg_option_night",
        [1002] = "bg_template_nightpark",
        [1003] = "bg_template_sportsfield",
        [1004] = "bg_template_suspense",
        [1005] = "bg_template_moon",
        [1006] = "bg_template_zhongguogufeng",
        [1007] = "bgm_day",
        [1008] = "bgm_night",
        [1009] = "bg_template_holiday",
        [1010] = "bg_template_town",
    };

    /// <summary>Music id → name shown in the music panel, in panel order.</summary>
    public static readonly IReadOnlyDictionary<int, string> bgmPanelList = new OrderedDictionary<int, string>
    {
        [0] = "无背景音乐",
        [1007] = "休闲假日",
        [1008] = "治愈夜色",
        [1009] = "轻松时刻",
        [1010] = "浪漫遨游",
        [1001] = "浪漫约会",
        [1003] = "欢乐庆典",
        [1004] = "迷雾悬疑",
        [1005] = "安静星空",
        [1006] = "梦回古代",
    };

    /// <summary>Template id → music id.</summary>
    public static readonly IReadOnlyDictionary<int, int> tempBgmDict = new OrderedDictionary<int, int>
    {
        [0] = 1007,
        [1] = 1008,
        [2] = 1009,
        [3] = 1010,
        [4] = 1007,
    };

    /// <summary>Ambient id → sound event.</summary>
    public static readonly IReadOnlyDictionary<int, string> ambientEventDict = new OrderedDictionary<int, string>
    {
        [2001] = "Play_white_noise_day",
        [2002] = "Play_white_noise_night",
        [2003] = "Play_White_noise_city",
        [2004] = "Play_White_noise_beach",
        [2005] = "Play_White_noise_room",
    };

    /// <summary>Ambient id → name shown in the ambient panel, in panel order.</summary>
    public static readonly IReadOnlyDictionary<int, string> ambientPanelDict = new OrderedDictionary<int, string>
    {
        [0] = "无环境音",
        [2001] = "清晨时分",
        [2002] = "夜间蝉鸣",
        [2003] = "秘密花园",
        [2004] = "轻风细浪",
        [2005] = "静谧房间",
    };

    /// <summary>Template id → ambient id; templates not listed have none.</summary>
    public static readonly IReadOnlyDictionary<int, int> tempAmbientDict = new OrderedDictionary<int, int>
    {
        [0] = 2001,
        [1] = 2002,
    };

    /// <summary>Ground picker: button index → ground material id.</summary>
    public static readonly IReadOnlyList<int> groundIds = new[] { 0, 1, 2, 3, 14, 4, 5, 6, 13, 15, 16, 8, 17, 19, 20, 9, 10, 11, 12, 18 };

    /// <summary>Ground id → sprite index of its picker button.</summary>
    public static readonly IReadOnlyDictionary<int, int> groundSpriteDict = BuildGroundSprites();

    /// <summary>Material picker: button index → prop material id.</summary>
    public static readonly IReadOnlyList<int> matConfig = new[] { 0, 1, 2, 3, 17, 4, 5, 6, 7, 8, 20, 23, 9, 10, 11, 12, 18, 21, 22, 13, 14, 19, 15, 16 };

    /// <summary>Skybox picker: button index → skybox id.</summary>
    public static readonly IReadOnlyList<int> skyboxIds = new[] { 2, 1, 3, 4, 5, 6, 7, 8, 9, 10 };

    private static OrderedDictionary<int, int> BuildGroundSprites()
    {
        var d = new OrderedDictionary<int, int>();
        for (int i = 0; i <= 12; i++) d[i] = i;
        d[13] = 7;
        d[14] = 17;
        d[15] = 18;
        d[16] = 19;
        d[17] = 20;
        d[18] = 21;
        d[19] = 23;
        d[20] = 24;
        return d;
    }
}
