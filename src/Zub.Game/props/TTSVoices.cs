namespace Zub.Game;

/// <summary>The voices of the talking props, in list order; the id is the cloud service's voice type.</summary>
public static class TTSVoices
{
    public const int DefaultVoice = 101011;

    public static readonly IReadOnlyList<(int id, string name)> All =
    [
        (101011, "女播音腔"),
        (101014, "男播音腔"),
        (101016, "萝莉音"),
        (101015, "正太音"),
        (101019, "粤语"),
        (1002, "御姐音"),
        (1018, "低音炮"),
        (1005, "年轻女生"),
        (1004, "年轻男生"),
        (1010, "欢快男声"),
        (1003, "欢快女声"),
        (1017, "温柔阿姨"),
        (10510000, "温柔大叔"),
        (1009, "知性姐姐"),
        (101013, "机械男声"),
        (101012, "女朗读腔"),
        (1007, "慢语速"),
        (1008, "快语速"),
    ];
}
