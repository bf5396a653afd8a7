using Zub.Engine;

namespace Zub.Game;

/// <summary>Access to the two host activities that can start the module.</summary>
public static class AndroidInterface
{
    /// <summary>The map host: map editing and play.</summary>
    public static readonly string androidClassPath2 = "com.quorvane.morla.feature.ugc.view.OrbixPlayerActivity";
    /// <summary>The avatar host: avatar editing, profile picture, resource preview.</summary>
    public static readonly string AndroidClassPaht3 = "com.quorvane.morla.feature.ugc.view.OrbixPersonImageActivity";

    private static IHostActivity? javaObject2;
    private static IHostActivity? javaObject3;

    /// <summary>The map host's singleton; a missing host is asked again next time.</summary>
    public static IHostActivity? GetObject() => javaObject2 ??= HostActivities.GetInstance(androidClassPath2);

    /// <summary>The avatar host's singleton; a missing host is asked again next time.</summary>
    public static IHostActivity? GetRoleObject() => javaObject3 ??= HostActivities.GetInstance(AndroidClassPaht3);

    /// <summary>Calls a method of the map host; false when the call failed (already logged).</summary>
    public static bool Call(string funcName, string msg) => Invoke(GetObject(), funcName, msg, "Orbix Error = 调用端口失败 Android Call");

    /// <summary>Calls a method of the avatar host; false when the call failed (already logged).</summary>
    public static bool RoleCall(string funcName, string msg) => Invoke(GetRoleObject(), funcName, msg, "Orbix Error = 调用端口失败 Android RollCall");

    /// <summary>Forgets the cached handles (a new run in tests).</summary>
    public static void ResetCache()
    {
        javaObject2 = null;
        javaObject3 = null;
    }

    private static bool Invoke(IHostActivity? host, string funcName, string msg, string failure)
    {
        try
        {
            if (host == null) throw new InvalidOperationException("host activity not running");
            host.Call(funcName, msg ?? "");
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error(failure);
            EngineLog.Warning($"host call {funcName} failed: {e.Message}");
            return false;
        }
    }
}
