using System.Collections;
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The local player: turns the joystick, the jump button and the fly buttons into moves of the
/// character controller, applies gravity, landing and the fall reset, sets the follow camera's
/// vertical damping, places the player at the spawn point or a teleport target, hands the props it
/// touches their contact calls, plays the movement sounds through the sound seam and switches
/// between the third- and the first-person view.
/// </summary>
public sealed class PlayerControl : CommonPlayerController, IPlayModePlayer, IControllerHitHandler, ITriggerHandler
{
    /// <summary>Fly speeds, units per second.</summary>
    public enum FlyStatus { Up = 5, down = -5, stop = 0 }

    public const float ONE_VIEW_MAX = 85f;
    public const float ONE_VIEW_MIN = -85f;
    public const float THIRD_VIEW_MAX = 60f;
    public const float THIRD_VIEW_MIN = -45f;
    public const float ONE_CAM_FOLLOW_OFFSET = -0.09f;
    public const float THIRD_CAM_FOLLOW_OFFSET = -7f;

    /// <summary>Seconds of the switch to third and to first person.</summary>
    public const float ToThirdSeconds = 0.2f, ToFirstSeconds = 0.3f;
    /// <summary>Seconds between two footsteps.</summary>
    public const float FootstepSeconds = 0.26f;
    /// <summary>Height at or below which the player is pushed back up, and the push's speed.</summary>
    public const float FallResetHeight = -0.5f, FallResetSpeed = 10f;
    /// <summary>How far below <see cref="FallResetHeight"/> a player may get before it is put back at the spawn point instead.</summary>
    public const float FallReturnDepth = 3f;
    /// <summary>Upward speed of the fly start from the ground, until the next physics step.</summary>
    public const float FlyStartSpeed = 12f;

    public const string AirWallToast = "已到地图最边缘，不能继续前行";
    public const string TrapToast = "失败返回出生点";

    /// <summary>Walking speed, units per second.</summary>
    public float speed = 4f;
    /// <summary>Upward speed given by a jump.</summary>
    public float jumpForce = 6f;
    public bool isGround = true;
    public GameObject? hitGameObject;
    public IContactRelay? cBehaviour;
    /// <summary>Footstep, landing, jump and flying sounds on.</summary>
    public bool isOpenMoveSound = true;
    public Vector3 moveVec;
    private CharacterController? character;
    public float gravity;
    /// <summary>Vertical damping of the follow camera while rising from the ground, and otherwise (seconds).</summary>
    public float jumpDamp = 0.5f, stepDamp = 0.1f;
    /// <summary>Offset added to every placement.</summary>
    public Vector3 initPos = new(0, 1.1f, 0);
    /// <summary>The camera pivot.</summary>
    public Transform? lookCenter;
    public Vector3 upwardVec;
    /// <summary>The follow camera's body, handed over by the play mode.</summary>
    public FollowCamera? transposer;
    public bool m_IsMoving;
    public bool isChangePosition;
    public bool isFlying;
    public float moveY;
    public bool beControl;
    /// <summary>First-person view.</summary>
    public bool isOneView;
    /// <summary>The HUD's view button; the view switch disables it while it runs.</summary>
    public Button? changeViewButton;

    private MoveAudioState ownAudioState;
    private Coroutine? footsteps;
    private Coroutine? groundStartStep;
    private bool flyStartPending;
    /// <summary>A fly start has lifted off the ground and is not yet flying.</summary>
    public bool FlyStartPending => flyStartPending;
    /// <summary>The player's own HUD controls, once built.</summary>
    public PlayerHud? hud;
    private bool flyStartMoved;

    /// <summary>Surface name to footstep switch value.</summary>
    public readonly Dictionary<string, string> footSoundDict = BuildSurfaceTable();

    public CharacterController Character => character != null && !character.IsDestroyed ? character : character = GetComponent<CharacterController>()!;

    /// <summary>The transform of the spawn point the player starts at.</summary>
    public Transform? SpawnPoint => GameUtils.GetSpawnPoint()?.transform;

    /// <summary>The avatar object, the child named "Player".</summary>
    public Transform? Model => transform.Find("Player");

    public bool IsMoving => m_IsMoving;
    public bool IsOnBoard => beControl;

    /// <summary>Whether the avatar object has something to show: it has been dressed from the player's avatar record.</summary>
    public bool HasAvatar => isChanged && Model != null;

    /// <summary>The avatar is dressed once per map scene.</summary>
    public bool isChanged;

    /// <summary>The avatar's emote driver.</summary>
    public AnimationController? animCon => Model?.GetComponentInChildren<AnimationController>(true);

    /// <summary>The avatar's animator.</summary>
    public Animator? playerAnim => Model?.GetComponentInChildren<Animator>(true);

    private bool Emoting => animCon is { isPlaying: true };

    private void SetAnimFlag(string flag, bool value)
    {
        if (Model is { } m && m.gameObject.activeSelf) playerAnim?.SetBool(flag, value);
    }

    private IPlayerSound? Sound => Seams.Get<IPlayerSound>();

    private MoveAudioState AudioState
    {
        get => Sound?.audioState ?? ownAudioState;
        set
        {
            ownAudioState = value;
            if (Sound is { } s) s.audioState = value;
        }
    }

    protected override void OnCreate()
    {
        character = GetComponent<CharacterController>();
        gravity = Engine.Physics.gravity.Y;
    }

    protected override void OnStart()
    {
        base.OnStart();
        Logger.Log("PlayerControl Start");
    }

    protected override void OnDisable()
    {
        Sound?.StopFlyAudio();
        StopFootSound();
        if (groundStartStep != null) StopCoroutine(groundStartStep);
        groundStartStep = null;
        Tweens.Kill(this);
        transform.KillTweens();
        if (lookCenter != null) lookCenter.KillTweens();
        flyStartPending = false;
        // A joystick held when play ended must not walk the player on at the next start.
        moveVec = new Vector3(0, moveVec.Y, 0);
        m_IsMoving = false;
    }

    // ---- per frame ----

    protected override void OnUpdate()
    {
        var cc = Character;
        float dt = GameTime.deltaTime;
        if (!beControl) SetAnimFlag(AvatarClips.IsGround, isGround);
        if (cc.isGrounded) SetFly(false, true);
        if (cc.isGrounded) moveVec.Y = 0;
        else
        {
            isGround = false;
            upwardVec.Y += gravity * dt;
        }
        SetDamp(cc.isGrounded && upwardVec.Y > 0 ? jumpDamp : stepDamp);
        var flags = CollisionFlags.None;
        if (!isChangePosition && !beControl)
        {
            flags = cc.Move((moveVec + upwardVec) * dt);
            if (flyStartPending) flyStartMoved = true;
        }
        if (cc.isGrounded && !isGround)
        {
            isGround = true;
            AudioState = MoveAudioState.Ground;
            PlayLandSound();
            Sound?.StopFlyAudio();
            if (groundStartStep != null) StopCoroutine(groundStartStep);
            groundStartStep = Invoke(OnGroundStartStep, Sound?.deltaTime ?? 0.3f);
        }
        FallReset(flags);
    }

    /// <summary>
    /// Below the floor the player is pushed back up. When the push cannot help (a floor overhead, or a
    /// long frame or fast fall that carried it far below), it goes back to the spawn point instead,
    /// so that no frame length lets it fall forever.
    /// </summary>
    private void FallReset(CollisionFlags flags)
    {
        float y = transform.position.Y;
        if (y > FallResetHeight) return;
        if (y <= FallResetHeight - FallReturnDepth || (flags & CollisionFlags.Above) != 0)
        {
            upwardVec.Y = 0;
            ReturnToPos();
            return;
        }
        upwardVec.Y = FallResetSpeed;
    }

    protected override void OnPhysicsStep()
    {
        // The lift-off lasts until the first physics step after it has moved the player.
        if (!flyStartPending || !flyStartMoved) return;
        flyStartPending = false;
        flyStartMoved = false;
        upwardVec.Y = 0;
        isFlying = true;
    }

    private void OnGroundStartStep()
    {
        groundStartStep = null;
        AudioState = MoveAudioState.None;
    }

    // ---- input ----

    /// <summary>Walks along the joystick's screen offset at <see cref="speed"/>, whatever the offset's length.</summary>
    public void Move(Vector2 screenOffset)
    {
        if (Emoting)
        {
            // During an emote the stick only ends a held loop; a one-shot emote plays out.
            animCon!.StopLoop();
            return;
        }
        m_IsMoving = screenOffset != Vector2.Zero;
        SetAnimFlag(AvatarClips.IsMoving, m_IsMoving);
        var d = screenOffset.Y * transform.forward + screenOffset.X * transform.right;
        d.Y = 0;
        var n = d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.Zero;
        moveVec = new Vector3(speed * n.X, moveY, speed * n.Z);
        var model = Model;
        if (moveVec != Vector3.Zero && model != null && model.gameObject.activeSelf && (moveVec.X != 0 || moveVec.Z != 0))
        {
            if (beControl)
            {
                float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.UnitY, Vector2.Normalize(screenOffset)), -1f, 1f)) * MathUtil.Rad2Deg;
                model.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (screenOffset.X < 0 ? -angle : angle) * MathUtil.Deg2Rad);
            }
            else model.rotation = Transform.LookRotation(n, Vector3.UnitY);
        }
        if (!gameObject.activeInHierarchy) return;
        bool grounded = Character.isGrounded;
        if (grounded && m_IsMoving)
        {
            if (AudioState == MoveAudioState.None)
            {
                AudioState = MoveAudioState.Move;
                StartFootSound();
            }
        }
        else if (grounded)
        {
            AudioState = MoveAudioState.None;
            StopFootSound();
        }
        else StopFootSound();
    }

    /// <summary>Jumps when standing; nothing in the air.</summary>
    public void Jump()
    {
        if (Emoting) { animCon!.StopLoop(); return; }
        if (!Character.isGrounded) return;
        isGround = false;
        upwardVec.Y = jumpForce;
        AudioState = MoveAudioState.Jump;
        StopFootSound();
        PlayJumpSound();
    }

    public void FlySpeed(FlyStatus status) => FlySpeed((float)status);

    /// <summary>The vertical fly speed while a fly button is held (0 on release).</summary>
    public void FlySpeed(float value)
    {
        if (Emoting) { animCon!.StopLoop(); return; }
        moveVec.Y = value;
        moveY = value;
    }

    /// <summary>Whether the map lets players fly (the editor's fly permission).</summary>
    public static bool CanFly => GameController.inst is not { flyBan: true };

    /// <summary>Flying on or off; <paramref name="islanded"/> asks the HUD to swap its fly and jump buttons.</summary>
    public void SetFly(bool isFly, bool islanded)
    {
        if (!isFlying && !flyStartPending && !isFly) return;
        if (isFly)
        {
            // A board carries its rider: no flying off it until the rider gets down.
            if (!CanFly || beControl) return;
            SetAnimFlag(AvatarClips.IsFlying, true);
            if (Character.isGrounded)
            {
                upwardVec.Y = FlyStartSpeed;
                flyStartPending = true;
                StopFootSound();
                PlayJumpSound();
            }
            else
            {
                isFlying = true;
                upwardVec.Y = 0;
            }
            gravity = 0;
            if (AudioState != MoveAudioState.Fly)
            {
                AudioState = MoveAudioState.Fly;
                if (isOpenMoveSound) Sound?.PlayFlyAudio();
            }
        }
        else
        {
            // The fly start lifts off from the ground: the ground it leaves does not land it.
            if (flyStartPending) return;
            SetAnimFlag(AvatarClips.IsFlying, false);
            gravity = Engine.Physics.gravity.Y;
            upwardVec.Y = 0;
            isFlying = false;
            FlySpeed(FlyStatus.stop);
        }
        if (islanded) FlyStateChanged?.Invoke(isFlying || flyStartPending);
    }

    /// <summary>Tells the HUD to show the fly buttons (true) or the jump button (false).</summary>
    public event Action<bool>? FlyStateChanged;

    // ---- placement ----

    /// <summary>Back to the chosen spawn point; the controller stays still for one frame.</summary>
    public void ReturnToPos()
    {
        var spawn = SpawnPoint;
        transform.position = (spawn?.position ?? Vector3.Zero) + initPos;
        transform.rotation = spawn?.rotation ?? Quaternion.Identity;
        if (Model is { } model) model.rotation = transform.rotation;
        Character.Teleport(transform.position);
        BeginPlacement();
    }

    /// <summary>Puts the player at a target once the frame has ended.</summary>
    public void SetPlayerPos(Vector3 pos, Quaternion rotation) => StartCoroutine(SetPlayerPosSteps(pos, rotation));

    private IEnumerator SetPlayerPosSteps(Vector3 pos, Quaternion rotation)
    {
        yield return new WaitForEndOfFrame();
        transform.position = pos + initPos;
        transform.rotation = rotation;
        Character.Teleport(transform.position);
        BeginPlacement();
    }

    private void BeginPlacement()
    {
        isChangePosition = true;
        // Owned by the game controller, so a player hidden in the same frame still gets its flag cleared.
        var owner = (Component?)GameController.inst ?? this;
        if (owner.isActiveAndEnabled) owner.StartCoroutine(ClearPlacement());
        else isChangePosition = false;
    }

    private IEnumerator ClearPlacement()
    {
        yield return null;
        isChangePosition = false;
    }

    public void SetFollowCamera(Component? cam)
    {
        transposer = cam as FollowCamera;
        if (transposer != null && lookCenter != null) transposer.target = lookCenter;
    }

    /// <summary>Vertical damping of the follow camera; nothing before the play mode handed it over.</summary>
    public void SetDamp(float damp)
    {
        if (transposer != null) transposer.yDamping = damp;
    }

    // ---- contacts ----

    public void OnControllerColliderHit(ControllerColliderHit hit)
    {
        float y = transform.position.Y;
        if (hit.point.Y - (y - 0.9f) > 0.01f) Character.stepOffset = hit.point.Y > y ? 0f : 1f;

        var touched = hit.gameObject;
        if (touched != hitGameObject)
        {
            hitGameObject = touched;
            cBehaviour?.OnContactEnd();
            if (touched.layer == GameLayers.PropsLayer)
            {
                cBehaviour = touched.GetComponent<IContactRelay>();
                cBehaviour?.OnContactBegin();
            }
        }
        if (touched.layer == GameLayers.AirwallLayer) Toaster.Toast(AirWallToast);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer != GameLayers.TouchEventLayer) return;
        var prop = other.transform.parent?.gameObject;
        if (prop == null) return;
        Logger.Log("target  " + prop.name);
        if (prop.GetComponent<PropNode>() is not { mod: (int)GameItemType.TrapBox }) return;
        var ui = UIController.inst;
        if (ui != null) ui.GoToPos(TrapReset);
        else TrapReset();
    }

    private void TrapReset()
    {
        var gc = GameController.inst;
        (gc?.PlayMode?.player ?? this).ReturnToPos();
        if (beControl) MessageHelper.Broadcast(MessageName.PosMoveButtonClick, ButtonType.TrapBox);
        // Online the room's echo shows every player, this one included, the banner with the trapped player's name.
        ClientMgr.Instance?.SendBroadcastStatus(SendStatus.TouchTrap);
        if (gc is { isGuest: false }) Toaster.Toast(TrapToast);
    }

    /// <summary>The HUD's board-jump button: the hop onto the board, relayed so the others see it; not during an emote or a hop.</summary>
    public void JumpOnCurBoard()
    {
        if (Emoting || jumptween != null) return;
        JumpOnBoard();
        ClientMgr.Instance?.SendBroadcastStatus(SendStatus.JumpOnBoard);
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }

    // ---- views ----

    /// <summary>The rotator that gets the view's pitch limits: the guest play mode's for a guest, else the play mode's.</summary>
    private RotationLimiter? Rotator
    {
        get
        {
            var gc = GameController.inst;
            if (gc == null) return null;
            return gc.isGuest ? gc.GuestPlayMode?.limiter : gc.PlayMode?.limiter;
        }
    }

    /// <summary>Switches between third and first person.</summary>
    public void ChangeView()
    {
        if (Emoting) { animCon!.StopLoop(); return; }
        var model = Model;
        if (isOneView)
        {
            if (model != null && HasAvatar)
            {
                model.gameObject.SetActive(true);
                // The face's idle state again: the hidden avatar's animator forgot it.
                animCon?.PlayEyeAnim();
            }
            if (model != null) model.rotation = transform.rotation;
            SetChangeButtonEnable(false);
            TweenDistance(THIRD_CAM_FOLLOW_OFFSET, ToThirdSeconds).OnDone(() => SetChangeButtonEnable(true));
            lookCenter?.TweenLocalRotation(new Vector3(30, 0, 0), ToThirdSeconds);
            Rotator?.SetMinMax(THIRD_VIEW_MIN, THIRD_VIEW_MAX);
        }
        else
        {
            SetChangeButtonEnable(false);
            TweenDistance(ONE_CAM_FOLLOW_OFFSET, ToFirstSeconds).OnDone(() => SetChangeButtonEnable(true));
            var faced = model?.rotation ?? transform.rotation;
            HidePlayerAnimActivity();
            lookCenter?.TweenLocalRotation(Quaternion.Identity, ToFirstSeconds);
            transform.TweenRotation(faced, ToFirstSeconds).OnDone(() =>
                transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, transform.localEulerAngles.Y * MathUtil.Deg2Rad));
            Rotator?.SetMinMax(ONE_VIEW_MIN, ONE_VIEW_MAX);
        }
        isOneView = !isOneView;
        hud?.SetChangeViewButton(isOneView);
    }

    private Tween TweenDistance(float to, float seconds)
    {
        float from = transposer?.followOffset.Z ?? to;
        return Tweens.To(this, from, to, seconds, z =>
        {
            if (transposer != null) transposer.followOffset = transposer.followOffset with { Z = z };
        });
    }

    public void SetChangeButtonEnable(bool canclick)
    {
        // A re-shown avatar's animator has lost the flag; a player in the air and flying flies on.
        if (canclick && !Character.isGrounded && isFlying) SetAnimFlag(AvatarClips.IsFlying, true);
        if (changeViewButton != null) changeViewButton.interactable = canclick;
    }

    public void HidePlayerAnimActivity()
    {
        Model?.gameObject.SetActive(false);
        SetChangeButtonEnable(true);
    }

    // ---- emotes and dressing ----

    /// <summary>Asks for emote <paramref name="i"/>: relayed to the room, and played now unless the room's echo brings its variant.</summary>
    public void PlayMove(int i)
    {
        if (m_IsMoving || moveY != 0) return;
        var info = MoveClipInfo.GetAnimName(i);
        if (info == null) return;
        ClientMgr.Instance?.SendEmote(i, info.randomCount, ClientMgr.LogReply("PlayPanel PlayMove"));
        if (info.randomCount <= 0) animCon?.PlayAnim(i);
        else if (GameController.inst?.IsOnlineMode() != true) animCon?.PlayAnim(i, Random.Shared.Next(1, info.randomCount + 1));
    }

    public void PlayPickUp() => animCon?.PlayPickUp();

    /// <summary>Dresses the avatar from the player's own profile once per map scene; without an avatar text it asks the host for it.</summary>
    public void ChangeClothes()
    {
        if (isChanged) return;
        var profile = GameController.inst?.orbixImage;
        if (profile != null && !string.IsNullOrEmpty(profile.imageJson))
        {
            Dress(profile);
            return;
        }
        var mobile = MobileInterface.Instance;
        if (mobile == null) return;
        mobile.MakeHttpRequest("image3d/getImage", 0, "", answer =>
        {
            if (isChanged || IsDestroyed) return;
            if (FlatJson.TryFromJson<RoleResponseData>(answer, out var rsp, out _) && FlatJson.TryFromJson<SyncPlayerInfo>(rsp.data, out var info, out _)
                && !string.IsNullOrEmpty(info.imageJson))
                Dress(info);
        }, _ => Logger.LogError("获取人物信息失败"));
    }

    private void Dress(SyncPlayerInfo profile)
    {
        var model = Model;
        var figure = model?.GetComponent<AvatarFigure>();
        if (figure == null)
        {
            Logger.LogError("PlayerControl ChangeClothes: no avatar");
            return;
        }
        if (!RoleDataText.TryParse(profile.imageJson, out var record, out var error))
        {
            Logger.LogError("PlayerControl ChangeClothes: " + error);
            return;
        }
        figure.Dress(record!);
        if (model!.GetComponent<PlayerData>() is { } data) data.syncPlayerInfo = profile;
        AvatarTags.SetNick(model.gameObject, profile.nick);
        model.gameObject.SetActive(!isOneView);
        isChanged = true;
    }

    // ---- sounds ----

    private void StartFootSound()
    {
        StopFootSound();
        footsteps = StartCoroutine(FootSteps());
    }

    private IEnumerator FootSteps()
    {
        while (true)
        {
            PlayFootSound();
            yield return new WaitForSeconds(FootstepSeconds);
        }
    }

    private void StopFootSound()
    {
        if (footsteps != null) StopCoroutine(footsteps);
        footsteps = null;
    }

    /// <summary>One footstep on the surface last touched.</summary>
    public void PlayFootSound()
    {
        if (!isOpenMoveSound || Sound is not { } s) return;
        s.SetSwitch("footstep_material", SurfaceValue(), gameObject);
        s.PostEvent("foot_player", gameObject);
    }

    private void PlayLandSound()
    {
        if (!isOpenMoveSound || Sound is not { } s) return;
        s.SetSwitch("ground_material", SurfaceValue(), gameObject);
        s.PostEvent("ground_player", gameObject);
    }

    private void PlayJumpSound()
    {
        Logger.Log("PlayJumpSound");
        if (isOpenMoveSound) Sound?.PostEvent("Play_default_jump", gameObject);
    }

    /// <summary>The footstep switch value of the surface last touched; "default" when unknown.</summary>
    public string SurfaceValue()
    {
        string? surface = null;
        var touched = hitGameObject;
        if (touched != null && !touched.IsDestroyed)
        {
            var mat = touched.transform.parent?.gameObject.GetComponentInChildren<ISurfaceMaterial>();
            if (mat != null) surface = "mat_" + mat.matId;
            else if (touched.GetComponentInChildren<Renderer>()?.sharedMaterial is { } m) surface = m.name.EndsWith(" (Instance)") ? m.name : m.name + " (Instance)";
        }
        return surface != null && footSoundDict.TryGetValue(surface, out var v) ? v : "default";
    }

    private static Dictionary<string, string> BuildSurfaceTable()
    {
        var d = new Dictionary<string, string>();
        void Add(string value, params string[] names) { foreach (var n in names) d[n] = value; }
        Add("glass", "Ground_1 (Instance)", "mat_1");
        Add("wood", "Ground_2 (Instance)", "Ground_3 (Instance)", "Ground_14 (Instance)", "mat_2", "mat_3", "mat_17");
        Add("grave", "Ground_4 (Instance)", "Ground_5 (Instance)", "Ground_6 (Instance)", "mat_4", "mat_5", "mat_6");
        Add("tile", "Ground_9 (Instance)", "Ground_10 (Instance)", "Ground_11 (Instance)", "Ground_12 (Instance)", "Ground_15 (Instance)", "Ground_19 (Instance)",
            "mat_9", "mat_10", "mat_11", "mat_12", "mat_18", "mat_21", "mat_22");
        Add("masonry", "Ground_16 (Instance)", "mat_13", "mat_14", "mat_19");
        Add("default", "Ground_17 (Instance)", "Ground_18 (Instance)", "mat_7", "mat_8", "mat_20");
        Add("matel", "mat_15", "mat_16");
        return d;
    }
}
