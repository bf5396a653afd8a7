/*
 * Builds the avatar scene on a bridge whose host is scripted, so tests can run the editor through
 * its load and save traffic. The constructor installs the answers, Start builds the scene and runs
 * frames, and from then on the host's calls are met by Answer. Profile, StartType and SavesFail
 * are read when a call is answered, so a test sets them before the request they should affect.
 */
using Newtonsoft.Json;
using Zub.Engine;
using Zub.Game.Tests.Host;

namespace Zub.Game.Tests.Avatar;

/// <summary>
/// The avatar scene against a scripted avatar host: the host hands over a profile and a start type,
/// answers saves with success or failure, and records every call.
/// </summary>
internal sealed class AvatarSceneRig : IDisposable
{
    public readonly BridgeRig Bridge = new(mapHost: false, avatarHost: true);
    public SyncPlayerInfo Profile = new() { uid = "u1", nick = "nick", gender = 2, initialized = 0 };
    public int StartType;
    public bool SavesFail;
    public readonly List<HTTPRequest> Relayed = new();
    public CustomRoleMgr Mgr = null!;

    public AvatarSceneRig()
    {
        ClassInstanceManager.Release();
        // Must be in place before Start, since the scene asks the host for its data while the
        // first frames run.
        Host.Answer = Answer;
    }

    public ScriptedHost Host => Bridge.AvatarHost!;

    public RoleMenuView Menu => RoleMenuView.Ins!;

    /// <summary>Builds the scene and runs frames until the host traffic has settled.</summary>
    public AvatarSceneRig Start()
    {
        Mgr = AvatarScene.Build();
        Bridge.Frames(5);
        return this;
    }

    public int CallsOf(string method) => Host.Calls.Count(c => c.method == method);

    /// <summary>
    /// Returns the name of the receiving method and its payload, or null for a call that has no
    /// scripted reply.
    /// </summary>
    private (string, string)? Answer(string method, string arg)
    {
        switch (method)
        {
            case "getGameJson":
                return ("GetGameJsonReceive", JsonConvert.SerializeObject(new GetGameJson { configInfo = new OrbixConfigInfo { dataDir = Path.GetTempPath() } }));
            case "getPeopleImage":
                return ("ReceiveMessageFromClient", FlatJson.ToJson(new ClientResponse
                {
                    isSuccess = 1, funcName = MobileInterface.getPeopleImage,
                    data = JsonConvert.SerializeObject(new PeopleImage { uid = Profile.uid, startType = StartType }),
                }));
            case "httpRequest":
                var request = FlatJson.FromJson<HTTPRequest>(arg);
                // Recorded before the outcome is chosen, so failed saves are listed too.
                Relayed.Add(request);
                // Loading the profile succeeds even with SavesFail set; the flag only decides the
                // other relayed requests. Each reply repeats the request's identifier, which ties
                // it to its request.
                if (request.path == RoleLoadAndSave.GetImagePath)
                    return ("HttpRequestReceiveSuccess", FlatJson.ToJson(new HttpResponse { identifier = request.identifier, isSuccess = 1, data = FlatJson.ToJson(Profile) }));
                return SavesFail
                    ? ("HttpRequestReceiveFail", FlatJson.ToJson(new HttpResponse { identifier = request.identifier, data = "网络连接失败" }))
                    : ("HttpRequestReceiveSuccess", FlatJson.ToJson(new HttpResponse { identifier = request.identifier, isSuccess = 1 }));
            default:
                return null;
        }
    }

    public string? ToastText => Toaster.toaster?.textField?.text;

    public void Dispose()
    {
        Bridge.Dispose();
        ClassInstanceManager.Release();
    }
}
