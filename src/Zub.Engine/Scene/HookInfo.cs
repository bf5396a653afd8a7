using System.Collections.Concurrent;
using System.Reflection;

namespace Zub.Engine;

/// <summary>Which per-frame hooks a component type overrides; looked up once per type for the whole process.</summary>
internal readonly record struct HookInfo(bool update, bool physics, bool late)
{
    // Read on every enable, so lookups take no lock.
    private static readonly ConcurrentDictionary<Type, HookInfo> Cache = new();

    public static HookInfo For(Type t) => Cache.TryGetValue(t, out var info) ? info : Cache.GetOrAdd(t, Make);

    private static HookInfo Make(Type t) =>
        new(Overrides(t, nameof(Component.OnUpdate)), Overrides(t, nameof(Component.OnPhysicsStep)), Overrides(t, nameof(Component.OnLateUpdate)));

    private static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Component);
}
