using System.Collections;
using System.Globalization;
using System.Numerics;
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
public sealed class CastleMultiplayer : Behaviour, IStreamObserver
{
    public const string GroundTag = Character.GroundTag;
    public const string FlagTag = "Flag";
    /// <summary>A request may name a point no further out than this from the centre (the field and a margin).</summary>
    public const float FieldLimit = 150;

    public Troop[] troops = [];
    public CastlePart[] castleParts = [];
    public Template? skeleton;
    public float maxGold;
    public float goldDelay = 1;
    public float goldAmount;
    public Template? spawnEffect;
    public bool ownHalfOnly = true;
    public bool highlightSelectedButton;
    public Color buttonHighlight = Color.White;
    public float bombLoadingSpeed;
    public float bombRange;
    public Template? bombExplosion;
    public string clientCastle = "";
    public string masterClientCastle = "";
    public string clientUnit = "";
    public string masterClientUnit = "";
    public Color clientColor = Color.White;
    public Color masterClientColor = Color.White;
    public Color loseColor = Color.White;
    public Color victoryColor = Color.White;
    public Key toggleSelectionMode = Key.Space;
    public Key clearSelection = Key.Escape;
    public Template? spawnCircle;

    /// <summary>This device's own castle object (class-wide; kept per engine so two engines can share a test).</summary>
    public static SceneObject? LocalCastle
    {
        get => OnlineSession.Current?.LocalCastle;
        set { if (OnlineSession.Current is { } s) s.LocalCastle = value; }
    }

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
    float bombProgress;
    public bool battleEnded;
    public bool selectionMode;

    NetClient? client;
    NetView? view;
    bool owned;
    bool ownedByMaster;
    // The master's account of the other player's purse and bomb charge, so its requests can be checked.
    float ledgerGold;
    float ledgerBomb;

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
        if (boxSelection != null) boxSelection.Enabled = false;
        owned = view?.IsMine ?? false;
        master = client.IsMasterClient;
        ownedByMaster = master ? owned : !owned;
        if (owned) LocalCastle = Object;
        else if (Object.GetBehaviourInChildren<CamController>(includeHidden: true) is { } cam) cam.Object.SetActive(false);

        string partTag = ownedByMaster ? masterClientCastle : clientCastle;
        foreach (SceneObject child in Object.Children)
            if (child.GetBehaviour<Camera>() == null && child.GetBehaviourInChildren<Camera>(includeHidden: true) == null) child.Tag = partTag;

        if (view == null) return;
        view.Observe(this);
        view.On("ClientSpawn", [NetArgType.Vector3, NetArgType.Int], (a, i) => ClientSpawn(a.Vector3(0), a.Int(1), i));
        view.On("MoveSelectedRPC", [NetArgType.Vector3, NetArgType.IntArray], (a, i) => MoveSelectedRPC(a.Vector3(0), a.IntArray(1), i));
        view.On("BombRPC", [NetArgType.Vector3], (a, i) => BombRPC(a.Vector3(0), i));
        view.On("ClientKillNotification", [NetArgType.String], (a, i) => { if (FromMaster(i, "ClientKillNotification")) ClientKillNotification(a.String(0)); });
        view.On("DestroyCastlePart", [NetArgType.Int], (a, i) => { if (FromMaster(i, "DestroyCastlePart")) DestroyCastlePart(a.Int(0)); });
        view.On("EndBattleClient", [NetArgType.Float, NetArgType.Bool, NetArgType.Int, NetArgType.Int], (a, i) =>
        {
            if (FromMaster(i, "EndBattleClient")) EndBattleClient(a.Float(0), a.Bool(1), a.Int(2), a.Int(3));
        });
        view.On("Disconnect", [], (_, i) => { if (FromMaster(i, "Disconnect")) Disconnect(); });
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
        if (master && !info.Sender.IsLocal && view != null && info.Sender.ActorNumber == view.OwnerActor) return true;
        Log($"online: {what} from {info.Sender} through castle {view?.Id} dropped: only its owner may ask, and only the master acts");
        return false;
    }

    static bool Sane(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
        && MathF.Abs(p.X) <= FieldLimit && MathF.Abs(p.Z) <= FieldLimit && p.Y is > -10 and < 50;

    // ---------------------------------------------------------------- initialization

    public void Initialize()
    {
        gameUI = Engine.FindBehaviour<GameUI>();
        if (gameUI == null)
        {
            Log("online: the battle scene has no GameUI");
            return;
        }
        Color own = master ? masterClientColor : clientColor, other = master ? clientColor : masterClientColor;
        if (gameUI.leftCastleStrengthBar != null) gameUI.leftCastleStrengthBar.Color = own;
        if (gameUI.rightCastleStrengthBar != null) gameUI.rightCastleStrengthBar.Color = other;
        if (master && owned) CollectCastleStrengths(true);
        SetFlagColors();
        if (master && !owned) Repeat(nameof(LedgerIncome), 1f, goldDelay);
        if (!owned) return;

        Repeat(nameof(AddGold), 1f, goldDelay);
        AddCharacterButtons();
        boxSelection?.Initialize(gameUI, this);
        gameUI.selectionButton?.GetBehaviour<Button>()?.OnClick.Add(ChangeSelectionMode);
        gameUI.bombButton?.OnClick.Add(PlaceBomb);
        if (gameUI.bombRange?.GetBehaviour<Light>() is { } light) light.SpotAngle = bombRange;
        gameUI.boxSelectTarget?.SetActive(false);
    }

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
                outline.Enabled = i == 0 && highlightSelectedButton;
            }
            Image? picture = b.Find("Portrait")?.GetBehaviour<Image>() ?? b.GetBehaviour<Image>();
            if (picture != null) picture.Picture = troop.buttonImage;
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
        SceneObject probe = Engine.Spawn(t, new Vector3(0, -1000, 0), Quaternion.Identity);
        probe.SetActive(false);
        Unit? u = probe.GetBehaviourInChildren<Unit>(includeHidden: true);
        Engine.Destroy(probe);
        return u;
    }

    // ---------------------------------------------------------------- every frame

    protected override void OnFrame()
    {
        if (gameUI == null || battleEnded) return;
        battleDuration += Time.Delta;
        if (master && !owned) ledgerBomb = MathF.Min(1, ledgerBomb + Time.Delta * bombLoadingSpeed);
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
        if (press && !(touch && MobileMultiplayer.selectionModeMove)) TrySpawn();
        else if (Input.GetMouseButtonDown(1) || (press && boxSelection is { Enabled: true }))
        {
            if (ui.boxSelectTarget is { ActiveSelf: false } marker) marker.SetActive(true);
            Vector3 point = MousePositionInWorld(true);
            if (point != Vector3.Zero)
            {
                if (ui.boxSelectTarget != null) ui.boxSelectTarget.Transform.Position = point;
                List<Unit> units = SelectedUnits();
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
                bombProgress = 1;
                if (bar != null) bar.Color = ready;
            }
            if (bar != null) bar.FillAmount = bombProgress;
        }

        if (ui.goldBar != null) ui.goldBar.FillAmount = maxGold > 0 ? gold / maxGold : 0;
        if (ui.goldText != null) ui.goldText.Text = gold.ToString(CultureInfo.InvariantCulture);

        if (Input.GetKeyDown(toggleSelectionMode)) ChangeSelectionMode();
        else if (Input.GetKeyDown(clearSelection)) ClearSelection();
    }

    // ---------------------------------------------------------------- deploying

    public void TrySpawn()
    {
        if (Engine.Physics.PointerRay() is not Ray ray) return;
        bool hitSomething = Engine.Physics.Raycast(ray, out RaycastHit hit);
        if (hitSomething && hit.Object.Tag == GroundTag && CanSpawn(hit.Point.X))
        {
            if (troops.Length == 0) return;
            int cost = troops[selectedUnit].troopCosts;
            if (gold < cost)
            {
                StartRoutine(GoldWarning());
                return;
            }
            if (spawnCircle != null) Engine.Spawn(spawnCircle, hit.Point, MathX.LookRotation(Vector3.UnitY, Vector3.UnitZ));
            Vector3 at = hit.Point + new Vector3(0, 0.25f, 0);
            if (master) SpawnUnit(at, true, selectedUnit);
            else if (view != null) client!.Rpc(view, "ClientSpawn", RpcTarget.MasterClient, at, selectedUnit);
            gold -= cost;
            UpdateUnitButtons();
            return;
        }
        if (gameUI?.bombRange is { ActiveSelf: true } range)
        {
            if (Engine.Ui.IsPointerOverInterface())
            {
                if (!TouchPlay(Engine)) range.SetActive(false);
            }
            else if (hitSomething && CompareTag(hit.Object.Tag)) SpawnBombMaster(hit.Point);
        }
    }

    public bool CanSpawn(float xPos)
    {
        if (boxSelection is { Enabled: true } || gameUI?.bombRange is { ActiveSelf: true } || Engine.Ui.IsPointerOverInterface()) return false;
        if (TouchPlay(Engine) && !MobileMultiplayer.deployMode) return false;
        if (!ownHalfOnly) return true;
        float x = Transform.Position.X;
        if (OnOwnHalf(x, xPos)) return true;
        StartRoutine(EnemySide(x < 0 ? 1 : 0));
        return false;
    }

    /// <summary>The half rule: the strip −2 &lt; x &lt; 2 belongs to neither side.</summary>
    public static bool OnOwnHalf(float castleX, float x) => castleX < 0 ? x <= -2 : castleX <= 0 || x >= 2;

    public IEnumerator EnemySide(int side)
    {
        SceneObject[] warnings = gameUI?.wrongSideWarnings ?? [];
        if (side < 0 || side >= warnings.Length) yield break;
        warnings[side].SetActive(true);
        yield return Wait.Seconds(1f);
        warnings[side].SetActive(false);
    }

    public IEnumerator GoldWarning()
    {
        SceneObject? w = gameUI?.goldWarning;
        if (w == null || w.ActiveSelf) yield break;
        w.SetActive(true);
        yield return Wait.Seconds(2f);
        w.SetActive(false);
    }

    /// <summary>Spawns a soldier for every device; the master device only.</summary>
    public SceneObject? SpawnUnit(Vector3 position, bool masterClient, int selected)
    {
        if (!master || client == null) return null;
        Quaternion rotation = Transform.Rotation * MathX.Euler(0, -90, 0);
        Template? t = selected == -1 ? skeleton : selected >= 0 && selected < troops.Length ? troops[selected].deployableTroops : null;
        if (t == null)
        {
            Log($"online: no soldier for troop {selected}");
            return null;
        }
        NetView? v = client.Spawn(t.Name, position, rotation, 0);
        if (spawnEffect != null) client.Spawn(spawnEffect.Name, position, Quaternion.Identity, 0);
        if (v?.Handle is not SceneObject soldier) return null;
        if (masterClient && soldier.GetBehaviour<Unit>() is { } unit) unit.local = true;
        return soldier;
    }

    void ClientSpawn(Vector3 position, int selected, RpcInfo info)
    {
        if (!FromOwnerToMaster(info, "ClientSpawn")) return;
        if (selected < 0 || selected >= troops.Length || !Sane(position) || (ownHalfOnly && !OnOwnHalf(Transform.Position.X, position.X)))
        {
            Log($"online: ClientSpawn of troop {selected} at {position} from {info.Sender} refused");
            return;
        }
        int cost = troops[selected].troopCosts;
        if (ledgerGold < cost)
        {
            Log($"online: ClientSpawn from {info.Sender} refused: {cost} gold asked, at most {ledgerGold} earned");
            return;
        }
        ledgerGold -= cost;
        SpawnUnit(position, false, selected);
    }

    public void SelectUnit(int unit)
    {
        if (unit < 0 || unit >= troops.Length) return;
        if (highlightSelectedButton)
        {
            foreach (Troop t in troops)
                if (t.button?.GetBehaviour<Outline>() is { } o) o.Enabled = false;
            if (troops[unit].button?.GetBehaviour<Outline>() is { } chosen) chosen.Enabled = true;
        }
        selectedUnit = unit;
    }

    public void AddGold()
    {
        if (gold >= maxGold) return;
        gold = MathF.Min(maxGold, gold + goldAmount);
        UpdateUnitButtons();
    }

    public void LedgerIncome() => ledgerGold = MathF.Min(maxGold, ledgerGold + goldAmount);

    public void UpdateUnitButtons()
    {
        var dim = new Color(0.7f, 0.7f, 0.7f, 1);
        foreach (Troop t in troops)
            if (t.button?.GetBehaviour<Image>() is { } img) img.Color = gold >= t.troopCosts ? Color.White : dim;
    }

    // ---------------------------------------------------------------- selection and orders

    public void ChangeSelectionMode()
    {
        if (boxSelection == null) return;
        boxSelection.Enabled = !boxSelection.Enabled;
        selectionMode = boxSelection.Enabled;
        if (gameUI?.selectionButton != null) gameUI.selectionButton.Color = selectionMode ? Color.Red : Color.White;
        if (!selectionMode)
        {
            ClearSelection();
            gameUI?.boxSelectTarget?.SetActive(false);
        }
        if (Engine.Find(MobileMultiplayer.ObjectName) is { } mobile)
        {
            if (selectionMode && MobileMultiplayer.deployMode) mobile.GetBehaviour<MobileMultiplayer>()?.ToggleDeployMode();
            MobileMultiplayer.camEnabled = !selectionMode;
        }
    }

    public void ClearSelection()
    {
        foreach (Unit u in Engine.FindBehaviours<Unit>()) u.selected = false;
    }

    public List<Unit> SelectedUnits()
    {
        var list = new List<Unit>();
        foreach (Unit u in Engine.FindBehaviours<Unit>())
            if (u.selected) list.Add(u);
        return list;
    }

    public void MoveSelected(Vector3 targetPosition, List<Unit> units)
    {
        foreach (Unit u in units) u.clickedPosition = targetPosition;
    }

    void MoveSelectedRPC(Vector3 targetPosition, int[] ids, RpcInfo info)
    {
        if (!FromOwnerToMaster(info, "MoveSelectedRPC")) return;
        if (!Sane(targetPosition) || ids.Length > 1000)
        {
            Log($"online: MoveSelectedRPC from {info.Sender} refused");
            return;
        }
        var units = new List<Unit>();
        foreach (int id in ids)
        {
            // Only the asking player's own soldiers take its orders.
            if (client!.Find(id)?.Handle is SceneObject { IsDestroyed: false } o && o.Tag == clientUnit && o.GetBehaviour<Unit>() is { } u)
                units.Add(u);
        }
        MoveSelected(targetPosition, units);
    }

    public void CheckSelectionModeLabel()
    {
        if (boxSelection is { Enabled: true })
        {
            if (PrimaryPress) clickTime = 0;
            else if (clickTime < 0.3f && PrimaryRelease && gameUI?.selectionModeLabel is { ActiveSelf: false }) StartRoutine(SelectionModeLabel());
        }
        clickTime += Time.Delta;
    }

    public IEnumerator SelectionModeLabel()
    {
        SceneObject? l = gameUI?.selectionModeLabel;
        if (l == null) yield break;
        l.SetActive(true);
        yield return Wait.Seconds(1f);
        l.SetActive(false);
    }

    // ---------------------------------------------------------------- the bomb

    public void PlaceBomb()
    {
        if (bombProgress >= 1) gameUI?.bombRange?.SetActive(true);
    }

    public void UpdateBombRange()
    {
        Vector3 p = MousePositionInWorld(false);
        if (p != Vector3.Zero && gameUI?.bombRange != null) gameUI.bombRange.Transform.Position = new Vector3(p.X, 75, p.Z);
    }

    public void SpawnBombMaster(Vector3 position)
    {
        bombProgress = 0;
        gameUI?.bombRange?.SetActive(false);
        if (master) SpawnBomb(position, clientUnit);
        else if (view != null) client!.Rpc(view, "BombRPC", RpcTarget.MasterClient, position);
    }

    void BombRPC(Vector3 position, RpcInfo info)
    {
        if (!FromOwnerToMaster(info, "BombRPC")) return;
        // The charge is counted here too; a little slack for the start arriving later over there.
        if (!Sane(position) || ledgerBomb < 0.9f)
        {
            Log($"online: BombRPC from {info.Sender} refused (charge {ledgerBomb:0.00})");
            return;
        }
        ledgerBomb = 0;
        SpawnBomb(position, masterClientUnit);
    }

    public void SpawnBomb(Vector3 spawnPosition, string targetTag)
    {
        if (!master || client == null) return;
        if (bombExplosion != null) client.Spawn(bombExplosion.Name, spawnPosition, Quaternion.Identity, 0);
        float reach = bombRange * 0.5f;
        foreach (SceneObject o in Engine.FindAllWithTag(targetTag))
            if (Vector3.Distance(o.Transform.Position, spawnPosition) <= reach) o.GetBehaviour<Unit>()?.Die();
    }

    public Vector3 MousePositionInWorld(bool groundOnly)
    {
        if (Engine.Physics.PointerRay() is not Ray ray || !Engine.Physics.Raycast(ray, out RaycastHit hit)) return Vector3.Zero;
        string tag = hit.Object.Tag;
        if (!CompareTag(tag) || (groundOnly && tag != GroundTag)) return Vector3.Zero;
        return hit.Point;
    }

    public bool CompareTag(string tag) => tag == GroundTag || tag == clientUnit || tag == masterClientUnit;

    // ---------------------------------------------------------------- strengths

    public float TotalStrength()
    {
        float sum = 0;
        foreach (CastlePart p in castleParts)
            if (!p.destroyed) sum += p.strength;
        return sum;
    }

    public void UIUpdate()
    {
        if (master) CollectCastleStrengths(false);
        else
        {
            // Between records the bars go on at the loss rate measured between the last two.
            masterCastleStrength = MathF.Max(0, masterCastleStrength - Time.Delta * strengthbarSpeedMaster);
            clientCastleStrength = MathF.Max(0, clientCastleStrength - Time.Delta * strengthbarSpeedClient);
        }
        if (gameUI == null || battleEnded) return;
        float own = master ? masterCastleStrength : clientCastleStrength, other = master ? clientCastleStrength : masterCastleStrength;
        float ownStart = master ? masterCastleStrengthStart : clientCastleStrengthStart, otherStart = master ? clientCastleStrengthStart : masterCastleStrengthStart;
        if (gameUI.leftCastleStrengthText != null) gameUI.leftCastleStrengthText.Text = ((int)own).ToString(CultureInfo.InvariantCulture);
        if (gameUI.rightCastleStrengthText != null) gameUI.rightCastleStrengthText.Text = ((int)other).ToString(CultureInfo.InvariantCulture);
        if (gameUI.leftCastleStrengthBar != null) gameUI.leftCastleStrengthBar.FillAmount = ownStart > 0 ? own / ownStart : 0;
        if (gameUI.rightCastleStrengthBar != null) gameUI.rightCastleStrengthBar.FillAmount = otherStart > 0 ? other / otherStart : 0;
    }

    public void CollectCastleStrengths(bool initialization)
    {
        foreach (CastleMultiplayer c in Engine.FindBehaviours<CastleMultiplayer>())
        {
            float total = c.TotalStrength();
            if (c == this)
            {
                masterCastleStrength = total;
                if (initialization) masterCastleStrengthStart = total;
            }
            else
            {
                clientCastleStrength = total;
                if (initialization) clientCastleStrengthStart = total;
            }
            // One result only, even when both castles fall in the same frame.
            if (total <= 0 && !battleEnded)
            {
                EndBattle(c != this);
                return;
            }
        }
    }

    // ---------------------------------------------------------------- kills and damage

    public void DestroyUnit(SceneObject unit, string type, Template? dieEffect)
    {
        NetView? v = NetIdentity.Of(unit);
        if (v is not { IsAlive: true, IsMine: true } || client == null) return;
        if (dieEffect != null) client.Spawn(dieEffect.Name, unit.Transform.Position + new Vector3(0, 2, 0), unit.Transform.Rotation, 0);
        UnitKilled(unit.Tag, type);
        client.Destroy(v);
    }

    public void UnitKilled(string tag, string type)
    {
        if (tag == clientUnit)
        {
            if (LocalCastle?.GetBehaviour<CastleMultiplayer>() is { } own) own.masterKills++;
            KillNotification(type);
        }
        else
        {
            clientKills++;
            if (view != null) client!.Rpc(view, "ClientKillNotification", RpcTarget.Others, type);
        }
    }

    public void KillNotification(string unitType)
    {
        GameUI? ui = gameUI ?? Engine.FindBehaviour<GameUI>();
        if (ui?.killLabel == null || ui.killList == null) return;
        SceneObject label = Engine.Spawn(ui.killLabel, Vector3.Zero, Quaternion.Identity, ui.killList);
        if (label.GetBehaviourInChildren<Label>(includeHidden: true) is { } text)
            text.Text = "ENEMY " + unitType.ToUpperInvariant() + " KILLED";
    }

    public void ClientKillNotification(string type)
    {
        if (type.Length > 64) type = type[..64];
        KillNotification(type);
    }

    public void AttackCastle(SceneObject castlePart, float damage)
    {
        for (int i = 0; i < castleParts.Length; i++)
        {
            if (castleParts[i].castlePart != castlePart) continue;
            castleParts[i].strength = MathF.Max(0, castleParts[i].strength - Time.Delta * damage);
            CheckCastle(i);
        }
    }

    public void CheckCastle(int castlePartIndex)
    {
        // Only the judge breaks castles; a soldier's first second on the other device must not.
        if (!master || castleParts[castlePartIndex].strength > 0 || castleParts[castlePartIndex].destroyed || view == null) return;
        client!.Rpc(view, "DestroyCastlePart", RpcTarget.All, castlePartIndex);
    }

    public void DestroyCastlePart(int castlePartIndex)
    {
        if (castlePartIndex < 0 || castlePartIndex >= castleParts.Length) return;
        ref CastlePart part = ref castleParts[castlePartIndex];
        if (part.destroyed) return;
        if (part.castlePart is { IsDestroyed: false } o)
        {
            if (part.fractured != null) Engine.Spawn(part.fractured, o.Transform.Position, o.Transform.Rotation);
            Engine.Destroy(o);
        }
        part.destroyed = true;
        part.strength = 0;
    }

    // ---------------------------------------------------------------- the end

    public void EndBattle(bool masterWon)
    {
        EndBattleLocally(battleDuration, masterWon, masterKills, clientKills);
        if (view == null) return;
        client!.Rpc(view, "EndBattleClient", RpcTarget.Others, battleDuration, masterWon, masterKills, clientKills);
        client.Rpc(view, "Disconnect", RpcTarget.All);
    }

    void EndBattleClient(float duration, bool masterWon, int mKills, int cKills)
    {
        if (!float.IsFinite(duration) || duration < 0 || mKills < 0 || cKills < 0) return;
        EndBattleLocally(duration, masterWon, mKills, cKills);
    }

    public void EndBattleLocally(float duration, bool masterWon, int mKills, int cKills)
    {
        GameUI? ui = gameUI ?? Engine.FindBehaviour<GameUI>();
        bool lost = master == !masterWon;
        if (ui != null)
        {
            if (ui.battleResultPanel?.GetBehaviour<Image>() is { } img) img.Color = lost ? loseColor : victoryColor;
            if (ui.battleResultTitle?.GetBehaviourInChildren<Label>(includeHidden: true) is { } title) title.Text = lost ? "DEFEAT" : "VICTORY";
            if (ui.battleResultKilledEnemies != null) ui.battleResultKilledEnemies.Text = (master ? mKills : cKills).ToString(CultureInfo.InvariantCulture);
            if (ui.battleResultKilledAllies != null) ui.battleResultKilledAllies.Text = (master ? cKills : mKills).ToString(CultureInfo.InvariantCulture);
            if (ui.battleResultDuration != null) ui.battleResultDuration.Text = FormatDuration(duration);
            ui.gamePanel?.SetActive(false);
            ui.battleResultPanel?.SetActive(true);
        }
        foreach (CastleMultiplayer c in Engine.FindBehaviours<CastleMultiplayer>()) c.battleEnded = true;
        // Leaving the room next takes the castles away; the view of the field stays for the result.
        if (owned && Object.GetBehaviourInChildren<Camera>() is { } cam) cam.Object.SetParent(null, true);
        else if (LocalCastle is { IsDestroyed: false } own && own.GetBehaviourInChildren<Camera>() is { } ownCam) ownCam.Object.SetParent(null, true);
    }

    /// <summary>Minutes and seconds: 65.3 s is 01:05, 600 s is 10:00, 6000 s is 100:00.</summary>
    public static string FormatDuration(float d)
    {
        int m = (int)(d / 60);
        float s = d % 60;
        return (m < 10 ? "0" : "") + m.ToString(CultureInfo.InvariantCulture) + (s < 10 ? ":0" : ":") + ((int)s).ToString(CultureInfo.InvariantCulture);
    }

    public void Disconnect() => client?.LeaveRoom();

    // ---------------------------------------------------------------- the stream

    public void OnStream(StreamBuffer stream, bool isWriting)
    {
        if (!ownedByMaster) return;
        if (isWriting)
        {
            stream.Send(masterCastleStrength);
            stream.Send(clientCastleStrength);
            return;
        }
        float m = stream.ReceiveFloat(), c = stream.ReceiveFloat();
        float now = Time.Now;
        if (masterCastleStrengthStart == 0)
        {
            masterCastleStrengthStart = masterCastleStrength = m;
            clientCastleStrengthStart = clientCastleStrength = c;
        }
        else EstimateCastleStrength(m, c);
        lastSerializeTime = now;
        lastMasterCastleStrength = m;
        lastClientCastleStrength = c;
    }

    public void EstimateCastleStrength(float strengthMasterCastle, float strengthClientCastle)
    {
        float dt = Time.Now - lastSerializeTime;
        if (lastSerializeTime == 0 || dt <= 0) return;
        strengthbarSpeedMaster = (lastMasterCastleStrength - strengthMasterCastle) / dt;
        strengthbarSpeedClient = (lastClientCastleStrength - strengthClientCastle) / dt;
    }
}
