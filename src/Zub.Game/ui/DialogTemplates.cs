using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Dialog templates by class name. A template builds its dialog's tree under a layer and returns
/// the top object; the common dialogs register theirs here, other panels register their own.
/// </summary>
public static class DialogTemplates
{
    private static readonly Dictionary<string, Func<Transform, GameObject>> Templates = new();

    static DialogTemplates() => CommonDialogs.Register();

    public static void Register(string name, Func<Transform, GameObject> build)
    {
        lock (Templates) Templates[name] = build;
    }

    /// <summary>Registers a template under the class name of the dialog it builds.</summary>
    public static void Register<T>(Func<Transform, GameObject> build) where T : BasePanel => Register(typeof(T).Name, build);

    public static bool Contains(string name)
    {
        lock (Templates) return Templates.ContainsKey(name);
    }

    /// <summary>The template of a name; a missing name is a programming error.</summary>
    public static Func<Transform, GameObject> Get(string name)
    {
        lock (Templates)
        {
            if (Templates.TryGetValue(name, out var t)) return t;
        }
        throw new KeyNotFoundException($"Panel template '{name}' is not in the panel library");
    }
}
