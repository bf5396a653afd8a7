using System.Reflection;

namespace Zub.Engine;

/// <summary>Which per-frame hooks a component type overrides; looked up once per type for the whole process.</summary>
internal readonly record struct HookInfo(bool update, bool physics, bool late)
{
    private static readonly Dictionary<Type, HookInfo> Cache = new();

    public static HookInfo For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var info)) return info;
            info = new HookInfo(Overrides(t, nameof(Component.OnUpdate)), Overrides(t, nameof(Component.OnPhysicsStep)), Overrides(t, nameof(Component.OnLateUpdate)));
            Cache[t] = info;
            return info;
        }
    }

    private static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Component);
}
