namespace Zub.Desktop;

/// <summary>
/// An installed pocketsphinx model for one language, as the Debian model packages lay it out:
/// <c>ROOT/en-us/en-us/</c> (acoustic model), <c>ROOT/en-us/en-us.lm.bin</c> and <c>ROOT/en-us/cmudict-en-us.dict</c>.
/// </summary>
public sealed record SphinxModel(string Language, string AcousticDir, string LanguageModel, string Dictionary)
{
    /// <summary>Where the model packages put their models; a setting so a machine can point elsewhere.</summary>
    public static string DefaultRoot => Environment.GetEnvironmentVariable("ZUB_SPHINX_MODELS") ?? "/usr/share/pocketsphinx/model";

    /// <summary>The complete models under <paramref name="root"/>, by language tag ("en-US"); none when the folder is missing.</summary>
    public static IReadOnlyList<SphinxModel> Find(string root)
    {
        var found = new List<SphinxModel>();
        if (!Directory.Exists(root)) return found;
        foreach (string dir in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(dir);
            var model = new SphinxModel(Tag(name), Path.Combine(dir, name), Path.Combine(dir, name + ".lm.bin"), Path.Combine(dir, "cmudict-" + name + ".dict"));
            if (File.Exists(Path.Combine(model.AcousticDir, "mdef")) && File.Exists(model.LanguageModel) && File.Exists(model.Dictionary)) found.Add(model);
        }
        return found;
    }

    /// <summary>The model a request's language asks for: the same tag, or for a bare language ("en") its first region; else null.</summary>
    public static SphinxModel? For(IReadOnlyList<SphinxModel> models, string language) =>
        models.FirstOrDefault(m => string.Equals(m.Language, language, StringComparison.OrdinalIgnoreCase))
        ?? (language.Contains('-') ? null : models.FirstOrDefault(m => m.Language.StartsWith(language + "-", StringComparison.OrdinalIgnoreCase)));

    // "en-us" is written "en-US" as language tags usually are.
    private static string Tag(string folder)
    {
        var parts = folder.Split('-');
        for (int i = 1; i < parts.Length; i++)
            if (parts[i].Length == 2) parts[i] = parts[i].ToUpperInvariant();
        return string.Join('-', parts);
    }
}
