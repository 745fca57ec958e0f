using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Game.Room.Death;
using Thornwake.Game.Room.Roster;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.World.Interaction;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Room.Avatar;

/// <summary>
/// Makes the owner's copy of an avatar a first-person player and every other copy a
/// third-person puppet. The owner's copy keeps its interaction ray, view and controls, and
/// respawns itself after death. A puppet never reads this client's input: its view, movement,
/// keyboard controls, held item and camera root are switched off, its body is shown with the
/// owner's nickname over it, it falls as a ragdoll at death and does not respawn, and it asks
/// the owner ("InfoRequestRPC") for the state it missed: health, the armour pieces shown, the
/// weapon and the aim ("InfoAcceptRPC"). Armour changes travel as "EquipArmorRPC".
/// In the avatar's state stream this component writes the look angle (the view's pitch,
/// negated so that up is positive) after the movement driver's values; puppets smooth it
/// into the body's "Body_Vertical" parameter.
/// </summary>
public sealed class PlayerManager : NetworkBehaviour, IStreamObserver, INetworkInstantiated
{
    public const string InfoRequestRPCName = nameof(InfoRequestRPC);
    public const string InfoAcceptRPCName = nameof(InfoAcceptRPC);
    public const string EquipArmorRPCName = nameof(EquipArmorRPC);

    // ---- template settings ----
    public CCDrivenController? characterController;
    /// <summary>Where the world camera rides on the owner's client.</summary>
    public Transform? worldCameraRoot;
    public MouseLook? mouseLook;
    /// <summary>The third-person body.</summary>
    public GameObject? characterModel;
    public PlayerDeathHandler? playerDeathHandler;
    public RaycastManager? raycastManager;
    /// <summary>The first-person view of the item in hand.</summary>
    public HeldItemView? FPManager;
    /// <summary>The weapon shown on the body; none until weapons exist.</summary>
    public IAvatarWeapons? weaponManager;
    public SurvivalVitals? playerVitals;
    public PlayerStats? playerStats;
    /// <summary>The keyboard and mouse controls of the owner.</summary>
    public DesktopControls? DesktopControls;
    /// <summary>The avatar's physics body, when it has one: kinematic on puppets.</summary>
    public Rigidbody? PhysicsBody;
    /// <summary>The point over the head where the nickname label floats.</summary>
    public Transform? NickLabelAnchor;
    /// <summary>The nickname label's text (puppets).</summary>
    public Text? nickname;
    public Animator? animator;
    /// <summary>The armour objects of the body by index; the last is the underwear.</summary>
    public GameObject[] equipment = [];

    /// <summary>Set by the game controller on the owner's copy.</summary>
    public GameController? m_GameController;

    // ---- state ----
    /// <summary>Look angle last received, degrees, up positive (puppets).</summary>
    public float lookAngle;
    public float lookAngleSmooth;
    /// <summary>Which armour pieces are shown, as told to the others.</summary>
    public bool[] equipmentID = [];
    /// <summary>Share of the look-angle gap closed per second of frame time.</summary>
    public float m_LookSmoothingRate = 9f;

    bool _puppet;

    /// <summary>True on copies of an avatar owned by another client.</summary>
    public bool IsPuppet => _puppet;

    /// <summary>The nickname label over a puppet (null on the owner's copy).</summary>
    public NickLabel? NickLabel { get; private set; }

    protected override void Awake()
    {
        _puppet = View is { } view && !view.IsMine;
        if (_puppet && PhysicsBody is not null && IsAlive(PhysicsBody)) PhysicsBody.IsKinematic = true;
        equipmentID = new bool[equipment.Length];
        if (equipmentID.Length > 0) equipmentID[^1] = true;
    }

    public void OnNetworkInstantiate(RpcInfo info)
    {
        if (!_puppet) SetUpOwner();
        else SetUpPuppet();
    }

    void SetUpOwner()
    {
        if (IsAlive(raycastManager)) raycastManager!.Enabled = true;
        if (IsAlive(mouseLook))
        {
            mouseLook!.GameObject.SetActive(true);
            mouseLook.Enabled = true;
        }
        if (IsAlive(playerDeathHandler))
        {
            playerDeathHandler!.m_AutoRespawn = true;
            playerDeathHandler.m_EnableRagdoll = false;
        }
    }

    void SetUpPuppet()
    {
        if (IsAlive(raycastManager)) raycastManager!.Enabled = false;
        // Nothing of the first person runs on a copy: it must never read this client's input.
        if (IsAlive(mouseLook)) mouseLook!.Enabled = false;
        if (characterController?.m_Controller is { } fp && IsAlive(fp)) fp.Enabled = false;
        if (IsAlive(DesktopControls)) DesktopControls!.Enabled = false;
        if (IsAlive(FPManager)) FPManager!.Enabled = false;
        if (IsAlive(worldCameraRoot)) worldCameraRoot!.GameObject.SetActive(false);
        // Health on a copy only mirrors the owner's: hunger and thirst do not run here.
        if (IsAlive(playerVitals)) playerVitals!.Enabled = false;
        if (IsAlive(playerDeathHandler))
        {
            playerDeathHandler!.m_AutoRespawn = false;
            playerDeathHandler.m_EnableRagdoll = true;
        }
        if (IsAlive(characterModel)) characterModel!.SetActive(true);

        var owner = View?.Owner;
        string name = owner?.NickName ?? "";
        var anchor = IsAlive(NickLabelAnchor) ? NickLabelAnchor!.GameObject : GameObject;
        NickLabel = NickLabel.Create(anchor, name, height: anchor == GameObject ? AvatarTemplate.NickLabelHeight : 0f);
        nickname = NickLabel.nickLabel?.GetComponentInChildren<Text>(true);
        if (nickname is not null) nickname.Value = RichText.Escape(name);

        if (owner is null)
        {
            Log.LogWarning("The avatar {View} has no owner in the room to ask for its state", View);
            return;
        }
        View!.RpcTo(owner, nameof(InfoRequestRPC));
    }

    // ---- remote calls ----

    [RemoteCall]
    void InfoRequestRPC(RpcInfo info)
    {
        if (_puppet || View is not { } view || !Authority.CheckFromPlayer(info, InfoRequestRPCName)) return;
        float health = playerVitals?.Entity?.Health.Get() ?? GetComponent<EntityEventHub>()?.Health.Get() ?? 0f;
        int weapon = weaponManager?.WeaponID ?? 0;
        bool aim = weaponManager?.Aim ?? false;
        view.RpcTo(info.Sender!, nameof(InfoAcceptRPC), health, equipmentID.ToArray(), weapon, aim);
    }

    [RemoteCall]
    void InfoAcceptRPC(float health, bool[] flags, int weapon, bool aim, RpcInfo info)
    {
        if (!FromOwner(info, InfoAcceptRPCName)) return;
        if (IsAlive(playerVitals)) playerVitals!.SetHealthSilently(health);
        else if (GetComponent<EntityEventHub>() is { } hub && float.IsFinite(health)) hub.Health.SetAndDontUpdate(health);
        flags ??= [];
        for (int i = 0; i < equipment.Length && i < flags.Length; i++)
        {
            if (IsAlive(equipment[i])) equipment[i].SetActive(flags[i]);
            if (i < equipmentID.Length) equipmentID[i] = flags[i];
        }
        if (weaponManager is null) return;
        weaponManager.EquipWeaponRPC(weapon);
        weaponManager.SetAimRPC(aim);
    }

    [RemoteCall]
    void EquipArmorRPC(int index, bool shown, RpcInfo info)
    {
        if (!FromOwner(info, EquipArmorRPCName) || index < 0 || index >= equipment.Length) return;
        if (IsAlive(equipment[index])) equipment[index].SetActive(shown);
        if (index < equipmentID.Length) equipmentID[index] = shown;
    }

    /// <summary>Calls about an avatar's state count only from its owner.</summary>
    bool FromOwner(RpcInfo info, string call) => _puppet && View is { } view && Authority.CheckFromOwner(view, info, call);

    // ---- operations ----

    /// <summary>Tells the other clients to show or hide armour piece <paramref name="index"/> on this avatar, and remembers it.</summary>
    public void EquipArmor(int index, bool shown)
    {
        if (index < 0 || index >= equipmentID.Length) return;
        if (View is { } view && Network.InRoom) view.RPC(nameof(EquipArmorRPC), RpcTarget.Others, index, shown);
        equipmentID[index] = shown;
    }

    /// <summary>Asks the game controller for a new avatar (the old one goes on every client).</summary>
    public void Respawn()
    {
        if (m_GameController is null || !IsAlive(m_GameController))
        {
            Log.LogWarning("The avatar '{Object}' cannot respawn: no game controller was given to it", GameObject.Name);
            return;
        }
        m_GameController.Respawn();
    }

    // ---- look angle ----

    protected override void Update()
    {
        if (!_puppet) return;
        float t = Mathf.Clamp(Time.DeltaTime * m_LookSmoothingRate, 0f, 1f);
        lookAngleSmooth += (lookAngle - lookAngleSmooth) * t;
        if (animator is not null && IsAlive(animator)) animator.SetFloat("Body_Vertical", lookAngleSmooth);
    }

    FieldRepeat _pitchRepeat;
    int _lastPitch = int.MinValue;

    /// <summary>
    /// The look angle, in hundredths of a degree (positive up), after the movement: sent in the
    /// few updates after it changes and in every tenth, left out otherwise (then the last one stands).
    /// </summary>
    public void OnSerialize(NetStream stream, RpcInfo info)
    {
        if (stream.IsWriting)
        {
            int pitch = (int)Math.Clamp(MathF.Round(-(mouseLook?.Pitch ?? 0f) / LookStep), -PitchLimit, PitchLimit);
            bool changed = pitch != _lastPitch;
            _lastPitch = pitch;
            if (_pitchRepeat.Next(changed)) stream.Write(pitch);
            return;
        }
        if (!stream.HasMore) return;
        int units = stream.ReadInt();
        if (units < -PitchLimit || units > PitchLimit) throw Thornwake.Network.Wire.WireReader.Fail("look angle out of range");
        lookAngle = units * LookStep;
    }

    const float LookStep = 0.01f;
    const int PitchLimit = 18_000;
}
