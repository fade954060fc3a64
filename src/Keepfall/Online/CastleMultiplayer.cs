/*
 * Runs one castle of a two-player online battle on one device: its gold, bomb charge, soldier
 * buttons and orders. OnCreate works out who owns the castle and whether this device is the
 * master, then registers the remote calls. InitializeGame.StartGame later calls Initialize on each
 * castle, which finds the HUD; until then OnFrame does nothing. After that OnFrame runs
 * CastleUpdate (input, bomb, gold) on the castle this device owns and UIUpdate on the master's
 * castle, which is the same instance on the master and the copy on the other device.
 */
using System.Globalization;
using System.Numerics;
using Keepfall.Content;
using Keepfall.Battle;
using Keepfall.CameraControls;
using Keepfall.Engine;
using Keepfall.Net;

namespace Keepfall.Online;

/// <summary>One damageable part of an online castle, kept in place in the castle's array.</summary>
public struct CastlePart
{
    public SceneObject? castlePart;
    public Template? fractured;
    public float strength;
    public bool destroyed;
}

/// <summary>
/// The controller on each player's castle in the online battle. Every castle exists twice (the own one and the
/// copy on the other device); what an instance does depends on whether this device owns it and whether this
/// device is the room's master, which alone creates soldiers and judges damage.
/// </summary>
public sealed partial class CastleMultiplayer : Behaviour, IStreamObserver
{
    public const string GroundTag = Character.GroundTag;
    public const string FlagTag = "Flag";
    /// <summary>A request may name a point no further out than this from the centre (the field and a margin).</summary>
    public const float FieldLimit = 150;

    public Troop[] troops = [];
    /// <summary>
    /// CastlePart is a struct, so change a part through castleParts[i]; a change made to a local
    /// copy would not reach the array.
    /// </summary>
    public CastlePart[] castleParts = [];
    public Template? skeleton;
    public float maxGold;
    public float goldDelay = 1;
    public float goldAmount;
    public Template? spawnEffect;
    public bool ownHalfOnly = true;
    public bool highlightSelectedButton;
    public Color buttonHighlight = Color.White;
    /// <summary>
    /// Share of a full charge gained per second: at 0.05 an empty bomb is ready after 20 seconds.
    /// </summary>
    public float bombLoadingSpeed;
    /// <summary>
    /// Initialize uses this as the spot angle of the marker's light, so there it is an angle and
    /// not a distance on the field.
    /// </summary>
    public float bombRange;
    public Template? bombExplosion;
    public string clientCastle = "";
    public string masterClientCastle = "";
    public string clientUnit = "";
    public string masterClientUnit = "";
    public Color clientColor = Color.White;
    public Color masterClientColor = Color.White;
    public Color loseColor = Color.White;
    /// <summary>Played by the result panel as it shows, for the side that won or lost.</summary>
    public AudioClip? victorySound, defeatSound;
    public Color victoryColor = Color.White;
    public Key toggleSelectionMode = Key.Space;
    public Key clearSelection = Key.Escape;
    public Template? spawnCircle;

    /// <summary>This device's own castle object (class-wide; kept per engine so two engines can share a test).</summary>
    public static SceneObject? LocalCastle
    {
        // With no current session the getter gives null and the setter drops the value silently,
        // so callers must expect null.
        get => OnlineSession.Current?.LocalCastle;
        set { if (OnlineSession.Current is { } s) s.LocalCastle = value; }
    }

    /// <summary>
    /// Read from the client once, in OnCreate; FromMaster instead asks the sender of each call.
    /// </summary>
    bool master;
    GameUI? gameUI;
    BoxSelectUnits? boxSelection;
    float masterCastleStrengthStart;
    float clientCastleStrengthStart;
    float masterCastleStrength;
    float clientCastleStrength;
    float lastMasterCastleStrength;
    float lastClientCastleStrength;
    float strengthbarSpeedMaster;
    float strengthbarSpeedClient;
    float lastSerializeTime;
    int selectedUnit;
    float gold;
    float battleDuration;
    int masterKills;
    int clientKills;
    float clickTime;
    /// <summary>
    /// Runs from 0 to 1, where 1 means ready; CastleUpdate adds to it and trims any overshoot.
    /// </summary>
    float bombProgress;
    /// <summary>
    /// Stops OnFrame for good while set, and InitializeGame.BattleEnded reads it to tell a finished
    /// battle from an opponent who left early.
    /// </summary>
    public bool battleEnded;
    public bool selectionMode;

    NetClient? client;
    NetView? view;
    bool owned;
    bool ownedByMaster;
    // The master's account of the other player's purse and bomb charge, so its requests can be checked.
    float ledgerGold;

    // ---- read-outs for the HUD, the soldiers and tests
    public bool IsOwn => owned;
    public bool OwnedByMaster => ownedByMaster;
    public bool IsMaster => master;
    public NetView? View => view;
    public float Gold => gold;
    public float BombProgress => bombProgress;
    public int SelectedTroop => selectedUnit;
    public float BattleDuration => battleDuration;
    public int MasterKills => masterKills;
    public int ClientKills => clientKills;
    public float MasterCastleStrength => masterCastleStrength;
    public float ClientCastleStrength => clientCastleStrength;
    public float MasterCastleStrengthStart => masterCastleStrengthStart;
    public float ClientCastleStrengthStart => clientCastleStrengthStart;
    public float StrengthbarSpeedMaster => strengthbarSpeedMaster;
    public float StrengthbarSpeedClient => strengthbarSpeedClient;
    public GameUI? Hud => gameUI;
    public bool Initialized => gameUI != null;

    internal void SetGold(float value) => gold = value;
    internal void SetBombProgress(float value) => bombProgress = value;

    static bool TouchPlay(GameEngine e) => e.Find(MobileMultiplayer.ObjectName) != null;

    // ---------------------------------------------------------------- creation

    protected override void OnCreate()
    {
        client = OnlineSession.For(Engine).Client;
        view = NetIdentity.Of(Object);
        boxSelection = GetBehaviour<BoxSelectUnits>();
        // Box selection starts switched off because CastleUpdate treats a press as a possible move
        // order while it is enabled.
        if (boxSelection != null) boxSelection.Enabled = false;
        owned = view?.IsMine ?? false;
        master = client.IsMasterClient;
        // Both devices reach the same answer for the same castle. On the master its own castle
        // gives true and the copy false; on the other device its own castle gives false and the
        // copy true.
        ownedByMaster = master ? owned : !owned;
        // The copy's camera object is switched off, so the other player's view does not compete
        // with this device's own.
        if (owned) LocalCastle = Object;
        else if (Object.GetBehaviourInChildren<CamController>(includeHidden: true) is { } cam) cam.Object.SetActive(false);

        // The tag follows the owner's role and not the device, so a castle carries the same tag on
        // both. Children that are or contain a camera keep the tag they had.
        string partTag = ownedByMaster ? masterClientCastle : clientCastle;
        foreach (SceneObject child in Object.Children)
            if (child.GetBehaviour<Camera>() == null && child.GetBehaviourInChildren<Camera>(includeHidden: true) == null) child.Tag = partTag;

        if (view == null) return;
        view.Observe(this);
        // The name and argument types must match what the sender passes to Rpc, as CastleUpdate
        // does for "MoveSelectedRPC". The three requests hand the RpcInfo on, so their methods
        // know who asked.
        view.On("ClientSpawn", [NetArgType.Vector3, NetArgType.Int], (a, i) => ClientSpawn(a.Vector3(0), a.Int(1), i));
        view.On("MoveSelectedRPC", [NetArgType.Vector3, NetArgType.IntArray], (a, i) => MoveSelectedRPC(a.Vector3(0), a.IntArray(1), i));
        view.On("BombRPC", [NetArgType.Vector3], (a, i) => BombRPC(a.Vector3(0), i));
        // From here on the methods receive no RpcInfo and cannot tell who called, so the lambda
        // has to ask FromMaster before running them.
        view.On("ClientKillNotification", [NetArgType.String], (a, i) => { if (FromMaster(i, "ClientKillNotification")) ClientKillNotification(a.String(0)); });
        view.On("DestroyCastlePart", [NetArgType.Int], (a, i) => { if (FromMaster(i, "DestroyCastlePart")) DestroyCastlePart(a.Int(0)); });
        view.On("EndBattleClient", [NetArgType.Float, NetArgType.Bool, NetArgType.Int, NetArgType.Int], (a, i) =>
        {
            if (FromMaster(i, "EndBattleClient")) EndBattleClient(a.Float(0), a.Bool(1), a.Int(2), a.Int(3));
        });
        view.On("Disconnect", [], (_, i) => { if (FromMaster(i, "Disconnect")) Disconnect(); });
        view.On("ClientSpawnRefused", [NetArgType.Int, NetArgType.String], (a, i) => { if (FromMaster(i, "ClientSpawnRefused")) ClientSpawnRefused(a.Int(0), a.String(1)); });
        view.On("BombRefused", [NetArgType.String], (a, i) => { if (FromMaster(i, "BombRefused")) BombRefused(a.String(0)); });
    }

    bool FromMaster(RpcInfo info, string what)
    {
        if (info.Sender.IsMasterClient) return true;
        Log($"online: {what} from {info.Sender}, who is not the master, dropped");
        return false;
    }

    /// <summary>A request of the other player, run here on the master through that player's own castle only.</summary>
    bool FromOwnerToMaster(RpcInfo info, string what)
    {
        // The sender must own the view of this very instance: a player calling through the
        // opponent's castle is refused, and so is a call on a device that is not the master.
        if (master && !info.Sender.IsLocal && view != null && info.Sender.ActorNumber == view.OwnerActor) return true;
        Log($"online: {what} from {info.Sender} through castle {view?.Id} dropped: only its owner may ask, and only the master acts");
        return false;
    }

    /// <summary>
    /// X and Z may lie on the limit, Y may not: (150, 0, -150) passes, while (151, 0, 0) and (0,
    /// -10, 0) fail. NaN and infinity are refused too.
    /// </summary>
    static bool Sane(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
        && MathF.Abs(p.X) <= FieldLimit && MathF.Abs(p.Z) <= FieldLimit && p.Y is > -10 and < 50;

    // ---------------------------------------------------------------- initialization

    public void Initialize()
    {
        // Without a GameUI the castle stays uninitialised, and OnFrame keeps returning at its null
        // test.
        gameUI = Engine.FindBehaviour<GameUI>();
        if (gameUI == null)
        {
            Log("online: the battle scene has no GameUI");
            return;
        }
        // The left bar stands for this device's player on both devices, so the two colours swap
        // sides between them.
        Color own = master ? masterClientColor : clientColor, other = master ? clientColor : masterClientColor;
        if (gameUI.leftCastleStrengthBar != null) gameUI.leftCastleStrengthBar.Color = own;
        if (gameUI.rightCastleStrengthBar != null) gameUI.rightCastleStrengthBar.Color = other;
        // Of the four castle instances on the two devices, only the master's own one makes this
        // call, and only the master's copy of the opponent opens the ledger below.
        if (master && owned) CollectCastleStrengths(true);
        SetFlagColors();
        if (master && !owned) OpenLedger();
        if (!owned) return;

        // Only an owned castle gets this far, so the copy has no gold timer, buttons or click
        // handlers. The handlers are added and not replaced: a second run would make one click
        // toggle the selection mode twice, which StartGame's started flag prevents.
        Repeat(nameof(AddGold), 1f, goldDelay);
        AddCharacterButtons();
        boxSelection?.Initialize(gameUI, this);
        gameUI.selectionButton?.GetBehaviour<Button>()?.OnClick.Add(ChangeSelectionMode);
        gameUI.bombButton?.OnClick.Add(PlaceBomb);
        if (gameUI.bombRange?.GetBehaviour<Light>() is { } light) light.SpotAngle = bombRange;
        gameUI.boxSelectTarget?.SetActive(false);
    }

    /// <summary>
    /// A flag belongs to the castle on its side of x = 0: a castle at x = -40 colours the flags
    /// with negative x. Each castle's Initialize does its own half, red for the master's and blue
    /// for the other; anything at exactly 0 has no side and is skipped.
    /// </summary>
    public void SetFlagColors()
    {
        Color color = ownedByMaster ? new Color(1, 0, 0, 1) : new Color(0, 0, 1, 1);
        float x = Transform.Position.X;
        if (x == 0) return;
        foreach (SceneObject flag in Engine.FindAllWithTag(FlagTag))
        {
            float fx = flag.Transform.Position.X;
            if (fx != 0 && MathF.Sign(fx) == MathF.Sign(x) && flag.GetBehaviour<MeshRenderer>() is { } r) r.Color = color;
        }
    }

    public void AddCharacterButtons()
    {
        if (gameUI?.button == null || gameUI.characterList == null) return;
        for (int i = 0; i < troops.Length; i++)
        {
            Troop troop = troops[i];
            SceneObject b = Engine.Spawn(gameUI.button, Vector3.Zero, Quaternion.Identity, gameUI.characterList);
            if (b.GetBehaviour<Outline>() is { } outline)
            {
                outline.EffectColor = buttonHighlight;
                // The first button is outlined to agree with selectedUnit, which starts at 0.
                outline.Enabled = i == 0 && highlightSelectedButton;
            }
            Image? picture = b.Find(Names.Parts.Portrait)?.GetBehaviour<Image>() ?? b.GetBehaviour<Image>();
            if (picture != null) picture.Picture = troop.buttonImage;
            // The name carries the troop index to the click handler. Capturing i would not do,
            // since the lambdas would share it and find troops.Length there after the loop.
            // Renaming a button changes what it selects, and a name that is no number makes
            // int.Parse throw.
            b.Name = i.ToString(CultureInfo.InvariantCulture);
            SceneObject named = b;
            b.GetBehaviour<Button>()?.OnClick.Add(() => SelectUnit(int.Parse(named.Name, CultureInfo.InvariantCulture)));
            Unit? stats = troop.deployableTroops == null ? null : TemplateUnit(troop.deployableTroops);
            if (b.GetBehaviourInChildren<Label>(includeHidden: true) is { } label)
                label.Text = "Price: " + troop.troopCosts.ToString(CultureInfo.InvariantCulture)
                    + "\n Damage: " + (stats?.damage ?? 0).ToString(CultureInfo.InvariantCulture)
                    + "\n Health: " + (stats?.health ?? 0).ToString(CultureInfo.InvariantCulture);
            troop.button = b;
        }
        UpdateUnitButtons();
    }

    /// <summary>The soldier numbers of a template, read from a built copy once (templates hold no live objects).</summary>
    Unit? TemplateUnit(Template t)
    {
        // The probe is built far below the field, hidden, read and destroyed within this call. The
        // returned Unit belongs to an object already given to Destroy, so read its numbers at once
        // and do not keep it.
        SceneObject probe = Engine.Spawn(t, new Vector3(0, -1000, 0), Quaternion.Identity);
        probe.SetActive(false);
        Unit? u = probe.GetBehaviourInChildren<Unit>(includeHidden: true);
        Engine.Destroy(probe);
        return u;
    }

    // ---------------------------------------------------------------- every frame

    protected override void OnFrame()
    {
        // Ending the battle also freezes battleDuration, which each initialised castle counts for
        // itself.
        if (gameUI == null || battleEnded) return;
        battleDuration += Time.Delta;
        if (owned) CastleUpdate();
        if (ownedByMaster) UIUpdate();
    }

    bool PrimaryPress => Input.GetMouseButtonDown(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);
    bool PrimaryRelease => Input.GetMouseButtonUp(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended);

    public void CastleUpdate()
    {
        GameUI ui = gameUI!;
        bool touch = TouchPlay(Engine);
        bool press = PrimaryPress;
        // A press tries to spawn, except in touch play with selectionModeMove set. Only then can a
        // press reach the branch below, and there it also needs box selection enabled; the right
        // mouse button gives a move order without either.
        if (press && !(touch && MobileMultiplayer.selectionModeMove)) TrySpawn();
        else if (Input.GetMouseButtonDown(1) || (press && boxSelection is { Enabled: true }))
        {
            if (ui.boxSelectTarget is { ActiveSelf: false } marker) marker.SetActive(true);
            // Vector3.Zero counts as no point found, and then neither the marker nor the soldiers
            // move.
            Vector3 point = MousePositionInWorld(true);
            if (point != Vector3.Zero)
            {
                if (ui.boxSelectTarget != null) ui.boxSelectTarget.Transform.Position = point;
                List<Unit> units = SelectedUnits();
                // The master moves its soldiers directly. The other device sends view ids, since
                // object references mean nothing across the network; a soldier without a view is
                // left out of the order.
                if (master) MoveSelected(point, units);
                else if (view != null)
                {
                    var ids = new List<int>();
                    foreach (Unit u in units)
                        if (NetIdentity.Of(u.Object) is { } v) ids.Add(v.Id);
                    client!.Rpc(view, "MoveSelectedRPC", RpcTarget.MasterClient, point, ids.ToArray());
                }
            }
        }

        CheckSelectionModeLabel();

        // While the range marker is showing, the bomb neither charges nor redraws its bar.
        if (ui.bombRange is { ActiveSelf: true }) UpdateBombRange();
        else
        {
            Image? bar = ui.bombLoadingBar;
            var ready = new Color(0, 1, 1, 1);
            if (bombProgress < 1)
            {
                bombProgress += Time.Delta * bombLoadingSpeed;
                if (bar != null && bar.Color != Color.Red) bar.Color = Color.Red;
            }
            else if (bar == null || bar.Color != ready)
            {
                // A frame can overshoot, say from 0.99 to 1.02; the next one comes here, sets
                // exactly 1 and turns the bar to the ready colour. That colour then keeps this
                // branch from running again until the charge drops below 1.
                bombProgress = 1;
                if (bar != null) bar.Color = ready;
            }
            if (bar != null) bar.FillAmount = bombProgress;
        }

        // The test avoids dividing by a maxGold of 0, which shows an empty bar; 30 gold of 120
        // fills a quarter.
        if (ui.goldBar != null) ui.goldBar.FillAmount = maxGold > 0 ? gold / maxGold : 0;
        if (ui.goldText != null) ui.goldText.Text = gold.ToString(CultureInfo.InvariantCulture);

        if (Input.GetKeyDown(toggleSelectionMode)) ChangeSelectionMode();
        // An open panel (settings, the result) takes the back key before the selection does.
        else if (Input.GetKeyDown(clearSelection) && !Keepfall.UI.PanelStack.Of(Engine).TakesBackKey(Input)) ClearSelection();
    }
}
