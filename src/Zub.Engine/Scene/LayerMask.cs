namespace Zub.Engine;

/// <summary>Named layers 0..31 and masks built from them. The names are definitions, the same for every run, so they are kept for the process.</summary>
public static class LayerMask
{
    private static readonly string?[] Names = new string?[32];

    static LayerMask()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    public const int Everything = ~0;

    /// <summary>Gives a layer index a name (the game's layer table does this at start).</summary>
    public static void Define(int index, string name) => Names[index] = name;

    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
