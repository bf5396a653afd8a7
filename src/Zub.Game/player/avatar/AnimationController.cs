using System.Collections;
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Drives one avatar's animator: emotes from the emote table (one-shot ones with sound and effect
/// objects, looping ones with a start, a held loop and an end), the face (an idle face per eye
/// style, the emotes' faces, optionally delayed), the talk layer while the player speaks, the
/// typing pose and the pickup move. An emote ends by the length of its clip.
/// </summary>
public sealed class AnimationController : Component
{
    /// <summary>Seconds of the cross-fade back to idle at an emote's end.</summary>
    public const float EndFade = 0.15f;

    public Animator? playerAnim;
    /// <summary>The avatar model (the object with the rig).</summary>
    public GameObject? playerModle;
    public AnimationClip[] clips = Array.Empty<AnimationClip>();
    public RoleController? roleCon;
    public bool isPlaying;
    public bool isLooping;
    public string defulFaceName = "idle";
    public bool curtalking;
    public EmoIconData? loopingInfo;
    public Coroutine? PlayMove;
    public Coroutine? FaceMove;
    public readonly List<GameObject> expressionGameObject = new();
    public bool isTyping;

    private bool started;

    /// <summary>The room id of the player this avatar shows: the local player's own, or the remote player's.</summary>
    public string PlayerId =>
        GetComponentInParent<PlayerControl>() != null ? ZubEngine.NetEngine.Player.Id : GetComponentInParent<CommonPlayerController>()?.playerId ?? "";

    private bool IsLocal => GetComponentInParent<PlayerControl>() != null;

    protected override void OnCreate()
    {
        MessageHelper.AddListener<TypeStatusData>(MessageName.TypeData, PlayType);
        MessageHelper.AddListener<StopLoopData>(MessageName.StopLoopData, ResStopLoop);
        MessageHelper.AddListener<ChatContentData>(MessageName.ChatMsg, OnChatMsg);
    }

    protected override void OnDestroy()
    {
        MessageHelper.RemoveListener<TypeStatusData>(MessageName.TypeData, PlayType);
        MessageHelper.RemoveListener<StopLoopData>(MessageName.StopLoopData, ResStopLoop);
        MessageHelper.RemoveListener<ChatContentData>(MessageName.ChatMsg, OnChatMsg);
    }

    protected override void OnStart() => Bind();

    /// <summary>Finds the animator, the rig and the clips, once.</summary>
    public void Bind()
    {
        if (started) return;
        started = true;
        var model = playerModle != null ? playerModle : gameObject;
        playerAnim ??= model.GetComponent<Animator>();
        roleCon ??= model.GetComponent<RoleController>();
        clips = playerAnim?.runtimeAnimatorController?.animationClips ?? Array.Empty<AnimationClip>();
    }

    protected override void OnEnable()
    {
        ClearExpressions();
        if (roleCon != null) roleCon.SetCustomDefaultPos();
        playerAnim?.Play("idle", AvatarClips.FaceLayer);
        playerAnim?.Play("idle", AvatarClips.BodyLayer);
        isPlaying = isLooping = isTyping = false;
        StopStep(ref FaceMove);
        StopStep(ref PlayMove);
        playerAnim?.Play(defulFaceName, AvatarClips.FaceLayer);
    }

    // ---- emotes ----

    public void PlayAnim(int anim) => PlayAnim(anim, 0);

    public void PlayAnim(int anim, int randomId)
    {
        Bind();
        var info = MoveClipInfo.GetAnimName(anim);
        if (info == null) return;
        if (info.noLoop != 0) { StartLoop(info); return; }
        PlaySound(info);
        StartPlay(info, info.name);
        if (randomId > 0 && info.randomCount > 0) SetRandomMove(info.name, randomId);
    }

    private void PlaySound(EmoIconData info)
    {
        var sound = Seams.Get<IEmoteSound>();
        if (sound == null) return;
        var model = playerModle != null ? playerModle : gameObject;
        sound.Stop(model);
        if (ResManager.Instance.LoadRes<TextAsset>(AvatarPaths.ExpressionSound + info.name) != null)
            sound.Play(model, AvatarPaths.ExpressionSound + info.name);
    }

    /// <summary>Plays <paramref name="state"/> of <paramref name="info"/> on the body and schedules its end by the clip's length.</summary>
    public void StartPlay(EmoIconData info, string state)
    {
        Bind();
        ClearExpressions();
        SetExpressionPrefab(info);
        isLooping = false;
        playerAnim?.Play(state, AvatarClips.BodyLayer);
        StopStep(ref FaceMove);
        if (info.hasFaceAnim == 1)
        {
            roleCon?.SetCustomDefaultPos();
            playerAnim?.Play(defulFaceName, AvatarClips.FaceLayer);
        }
        else
        {
            roleCon?.SetFacialDefaultPos();
            playerAnim?.SetLayerWeight(AvatarClips.TalkLayer, 0);
            if (info.delateTime != 0)
            {
                playerAnim?.Play(defulFaceName, AvatarClips.FaceLayer);
                FaceMove = StartCoroutine(DelayedFace(info.name, info.delateTime));
            }
            else playerAnim?.Play(info.name, AvatarClips.FaceLayer);
        }
        var clip = clips.FirstOrDefault(c => c.name == state);
        StopStep(ref PlayMove);
        if (clip != null)
        {
            PlayMove = StartCoroutine(EndStep(clip.length));
            return;
        }
        // A state without a clip has no length to wait for: it goes back to idle now rather than
        // leaving the player locked in an emote that never ends.
        Logger.LogWarning($"AnimationController: no clip for state {state}");
        playerAnim?.CrossFade("idle", EndFade, AvatarClips.BodyLayer);
        ClearExpressions();
        roleCon?.SetCustomDefaultPos();
        playerAnim?.Play(defulFaceName, AvatarClips.FaceLayer);
        isPlaying = false;
    }

    private IEnumerator DelayedFace(string face, float delay)
    {
        yield return new WaitForSeconds(delay);
        FaceMove = null;
        playerAnim?.Play(face, AvatarClips.FaceLayer);
    }

    private IEnumerator EndStep(float length)
    {
        isPlaying = true;
        yield return new WaitForSeconds(Math.Max(0, length - EndFade));
        if (!isTyping) playerAnim?.CrossFade("idle", EndFade, AvatarClips.BodyLayer);
        yield return new WaitForSeconds(EndFade);
        ClearExpressions();
        roleCon?.SetCustomDefaultPos();
        playerAnim?.Play(defulFaceName, AvatarClips.FaceLayer);
        isPlaying = false;
        PlayMove = null;
    }

    private void StartLoop(EmoIconData info)
    {
        ClearExpressions();
        playerAnim?.Play(info.name + "_start", AvatarClips.BodyLayer);
        StopStep(ref FaceMove);
        if (info.hasFaceAnim == 1)
        {
            roleCon?.SetCustomDefaultPos();
            playerAnim?.Play(defulFaceName, AvatarClips.FaceLayer);
        }
        StopStep(ref PlayMove);
        isPlaying = true;
        isLooping = true;
        loopingInfo = info;
    }

    /// <summary>Ends the local player's held loop and tells the room.</summary>
    public void StopLoop()
    {
        if (!isLooping || loopingInfo == null) return;
        ClientMgr.Instance?.SendBroadcastStatus(SendStatus.StopLoopMove);
        StartPlay(loopingInfo, loopingInfo.name + "_end");
        isLooping = false;
    }

    /// <summary>Another player ended its loop: this avatar, if it is that player's, plays the end.</summary>
    public void ResStopLoop(StopLoopData data)
    {
        if (data == null || data.playerId != PlayerId || IsLocal || data.playerId == ZubEngine.NetEngine.Player.Id) return;
        if (loopingInfo == null) return;
        StartPlay(loopingInfo, loopingInfo.name + "_end");
    }

    /// <summary>The room's echo of an emote: played by the avatar of the stamped sender with the echoed variant.</summary>
    private void OnChatMsg(ChatContentData data)
    {
        if (data == null || data.msgType != 4 || string.IsNullOrEmpty(data.playerId) || data.playerId != PlayerId) return;
        if (!int.TryParse(data.text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id)) return;
        var info = MoveClipInfo.GetAnimName(id);
        if (info == null) return;
        PlayAnim(id, EchoedVariant(data.random, info.randomCount));
    }

    /// <summary>The echoed variant as a whole number in 1..count, else 0 (no variant): it becomes part of a resource path.</summary>
    public static int EchoedVariant(string? text, int count)
    {
        if (count <= 0 || string.IsNullOrEmpty(text) || text.Length > 4) return 0;
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v)) return 0;
        return v >= 1 && v <= count ? v : 0;
    }

    // ---- effect objects ----

    private void SetExpressionPrefab(EmoIconData info)
    {
        var model = playerModle != null ? playerModle : gameObject;
        for (int k = 0; k < info.effectCount; k++)
        {
            string path = AvatarPaths.ExpressPrefab + info.name + (info.effectCount < 2 ? "" : "_" + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var template = ResManager.Instance.LoadCharacterRes<AvatarPrefab>(path);
            if (template == null || !model.activeSelf) continue;
            var place = info.bandBody.FirstOrDefault(b => b.id == k);
            var node = place == null ? null : roleCon?.GetBandNode(place.bandNode);
            var go = template.Instantiate(node ?? model.transform);
            expressionGameObject.Add(go);
            if (place != null && node != null)
            {
                go.transform.localEulerAngles = place.r;
                go.transform.localPosition = place.p;
                go.transform.localScale = place.s;
            }
            else
            {
                go.transform.localRotation = Quaternion.Identity;
                go.transform.localPosition = Vector3.Zero;
                go.transform.localScale = Vector3.One;
            }
        }
    }

    private void SetRandomMove(string name, int id)
    {
        foreach (var go in expressionGameObject)
            foreach (var part in go.GetComponentsInChildren<RandomMoveGameObject>(true))
                if (part.isChangeTexture) part.ChangeTexture(name, id);
        Logger.Log(name + "   " + id);
    }

    private void ClearExpressions()
    {
        foreach (var go in expressionGameObject)
            if (!go.IsDestroyed) GameObject.Destroy(go);
        expressionGameObject.Clear();
    }

    // ---- face, talk, typing, pickup ----

    public void PlayEyeAnim(int eId)
    {
        defulFaceName = RoleController.GetAnimName(eId);
        Bind();
        playerAnim?.Play(defulFaceName, AvatarClips.FaceLayer);
    }

    public void PlayEyeAnim() => playerAnim?.Play(defulFaceName, AvatarClips.FaceLayer);

    public void OnTalkSend(bool istalking)
    {
        if (isPlaying && curtalking == istalking) return;
        playerAnim?.SetLayerWeight(AvatarClips.TalkLayer, istalking ? 1 : 0);
        curtalking = istalking;
    }

    public void PlayPickUp() => playerAnim?.Play("pickup", AvatarClips.BodyLayer);

    public void PlayType(TypeStatusData data)
    {
        if (data == null || data.playerId != PlayerId) return;
        if (data.isStart)
        {
            ClearExpressions();
            playerAnim?.Play("type", AvatarClips.BodyLayer);
            var template = ResManager.Instance.LoadCharacterRes<AvatarPrefab>(AvatarPaths.ExpressPrefab + "type");
            var hand = roleCon?.GetBandNode(1);
            if (template != null && hand != null)
            {
                var go = template.Instantiate(hand);
                go.transform.localEulerAngles = new Vector3(-90, 90, 0);
                go.transform.localPosition = Vector3.Zero;
                go.transform.localScale = Vector3.One;
                expressionGameObject.Add(go);
            }
            isTyping = true;
            isPlaying = false;
            isLooping = false;
        }
        else if (isTyping)
        {
            ClearExpressions();
            playerAnim?.Play("idle", AvatarClips.BodyLayer);
            isTyping = false;
        }
    }

    public void CleanFaceMove() => StopStep(ref FaceMove);
    public void CleanMove() => StopStep(ref PlayMove);

    private void StopStep(ref Coroutine? step)
    {
        if (step != null) StopCoroutine(step);
        step = null;
    }
}
