/*
 * Runs one soldier on both devices of an online battle. On the master, OnFrame calls UnitUpdate,
 * which walks to a clicked point or lets Navigate choose between a near enemy unit and the enemy
 * castle, and OnStream sends the outcome. The other device runs the same logic until StartClient's
 * wait ends, then glides toward the streamed position and rotation. The side comes from the master
 * through SetLocalState, which sets the tags that decide whom the soldier targets. UnitBar and
 * SideLook show its health and side.
 */
using System.Collections;
using System.Numerics;
using Keepfall.Engine;
using Keepfall.Net;

namespace Keepfall.Online;

/// <summary>
/// The online soldier. On the master device it fights with its full behaviour; on the other device, after its
/// first second, it only follows the position and rotation the master streams.
/// </summary>
public sealed class Unit : Behaviour, IStreamObserver
{
    public float health;
    public float damage;
    public float minAttackDistance;
    public float castleStoppingDistance;
    public Template? dieEffect;
    public UnitBar? healthBar;
    public Color masterClientColor = Color.White;
    public Color clientColor = Color.White;
    public string clientCastle = "";
    public string masterClientCastle = "";
    public string clientUnit = "";
    public string masterClientUnit = "";
    public string unitType = "";
    public SceneObject? selectedObject;
    public bool wizard;
    public ParticleEffect? spawnEffect;
    public int skeletonCount;
    public float skeletonDelay;
    string attackTag = "";
    string castleAttackTag = "";
    float startHealth;
    float defaultStoppingDistance;
    float lastSerializeTime;
    Vector3 lastPosition;
    float clientSpeed;
    Transform? enemyCastle;
    PathAgent? agent;
    Animator[] anims = [];
    public bool selected;
    public bool local;
    public Vector3 arrowForce;
    bool master;
    bool archer;
    bool wizardSpawns;
    public bool clientStarted;
    Vector3 position;
    Quaternion rotation = Quaternion.Identity;
    /// <summary>
    /// Zero stands for "no move order"; UnitUpdate resets it on arrival, which hands control back
    /// to Navigate.
    /// </summary>
    public Vector3 clickedPosition;

    NetClient? client;
    NetView? view;

    public string AttackTag => attackTag;
    public string CastleAttackTag => castleAttackTag;
    public float ClientSpeed => clientSpeed;
    public bool WizardSpawns => wizardSpawns;
    public Transform? EnemyCastle => enemyCastle;
    public bool Attacking => anims.Length > 0 && anims[0].GetBool("Attacking");

    protected override void OnCreate()
    {
        client = OnlineSession.For(Engine).Client;
        view = NetIdentity.Of(Object);
        if (view == null) return;
        view.Observe(this);
        view.On("SetLocalState", [NetArgType.Bool], (a, i) =>
        {
            if (i.Sender.IsMasterClient) SetLocalState(a.Bool(0));
            else Log($"online: SetLocalState from {i.Sender}, who is not the master, dropped");
        });
        view.On("StartSkeletonSpawner", [], (_, i) =>
        {
            if (i.Sender.IsMasterClient) StartSkeletonSpawner();
            else Log($"online: StartSkeletonSpawner from {i.Sender}, who is not the master, dropped");
        });
    }

    protected override void OnStart()
    {
        master = client!.IsMasterClient;
        archer = GetBehaviour<Archer>() != null;
        anims = Object.GetBehavioursInChildren<Animator>(includeHidden: true).ToArray();
        agent = GetBehaviour<PathAgent>();
        startHealth = health;
        if (master)
        {
            defaultStoppingDistance = agent?.StoppingDistance ?? 0;
            // Sent negated because "local" is relative to the device: the master's own soldier has
            // true here and must have false on the other device.
            if (view != null) client.Rpc(view, "SetLocalState", RpcTarget.Others, !local);
            SetUnitColor();
            SetTags();
            if (wizard) StartRoutine(SpawnSkeletons());
        }
        else
        {
            // Seeds the streamed pose with the spawn pose, so that following does not turn or pull
            // the soldier toward default values before the first packet.
            position = lastPosition = Transform.Position;
            rotation = Transform.Rotation;
            StartRoutine(StartClient());
        }
    }

    public IEnumerator StartClient()
    {
        yield return Wait.Seconds(1f);
        clientStarted = true;
        // From here on OnFrame writes the position itself, and an active agent would compete with
        // it.
        if (agent != null) agent.Enabled = false;
    }

    public void SetLocalState(bool value)
    {
        local = value;
        SetUnitColor();
        SetTags();
    }

    /// <summary>
    /// Gives the same answer on both devices: the master's soldier has local true there and false
    /// on the other device, and both yield true.
    /// </summary>
    bool MasterSide => master ? local : !local;

    public void SetUnitColor()
    {
        bool m = MasterSide;
        if (healthBar != null) healthBar.Color = m ? masterClientColor : clientColor;
        GetBehaviour<SideLook>()?.Apply(m);
    }

    public void SetTags()
    {
        bool m = MasterSide;
        // The attack tags name the opposing side while the object's own tag names its side, which
        // is how enemy soldiers find this one through GetTarget.
        attackTag = m ? clientUnit : masterClientUnit;
        castleAttackTag = m ? clientCastle : masterClientCastle;
        Object.Tag = m ? masterClientUnit : clientUnit;
    }

    protected override void OnFrame()
    {
        if (master || !clientStarted) UnitUpdate();
        else
        {
            // Snaps to the target once it lies within one step, which also avoids normalizing a
            // zero vector. At speed 4 and a 0.05 s frame the step is 0.2: 0.15 away snaps, 1 away
            // moves 0.2.
            Transform.Position = Vector3.Distance(Transform.Position, position) <= clientSpeed * Time.Delta
                ? position
                : Transform.Position + Vector3.Normalize(position - Transform.Position) * (clientSpeed * Time.Delta);
            Transform.Rotation = Quaternion.Lerp(Transform.Rotation, rotation, MathF.Min(1, Time.Delta * 4));
        }
        if (healthBar != null)
        {
            healthBar.FillAmount = startHealth > 0 ? health / startHealth : 0;
            // The aim point is the camera mirrored through the soldier: with the soldier at z 0
            // and the camera at z -10 it is z 10, so the bar looks away from the camera, along the
            // view.
            if (healthBar.Object.Parent is { } canvas && Camera.Main(Engine) is { } cam)
                canvas.Transform.LookAt(2 * Transform.Position - cam.Transform.Position);
        }
        if (selectedObject != null && selectedObject.ActiveSelf != selected) selectedObject.SetActive(selected);
    }

    public void UnitUpdate()
    {
        // A move order takes precedence over fighting: no target is sought until the soldier
        // arrives, within 2.1 units of the point.
        if (clickedPosition == Vector3.Zero) Navigate();
        else if (agent != null)
        {
            agent.SetDestination(clickedPosition);
            if (agent.StoppingDistance != 2)
            {
                agent.IsStopped = false;
                agent.StoppingDistance = 2;
            }
            if (Vector3.Distance(Transform.Position, clickedPosition) < agent.StoppingDistance + 0.1f)
            {
                agent.StoppingDistance = defaultStoppingDistance;
                clickedPosition = Vector3.Zero;
            }
            else if (Attacking) SetAnim(false);
        }
        // A raising wizard stands, whatever its march or fight asked of the agent this frame.
        if (wizardSpawns && agent is { IsStopped: false }) agent.IsStopped = true;
        // Reached only through UnitUpdate, so a device that already follows the stream leaves
        // death to the master.
        if (health <= 0) Die();
    }

    public void Navigate()
    {
        SceneObject? target = GetTarget(attackTag);
        float d = target == null ? 0 : Vector3.Distance(Transform.Position, target.Transform.Position);
        // Marches on the castle unless an enemy unit is within minAttackDistance; the placeholder
        // distance 0 for a missing target is never compared.
        if (target == null || d > minAttackDistance)
        {
            AttackCastle();
            return;
        }
        if (agent != null)
        {
            agent.SetDestination(target.Transform.Position);
            if (agent.IsStopped) agent.IsStopped = false;
        }
        if (d < (agent?.StoppingDistance ?? 0) + 0.1f)
        {
            // Damage to units is per second: 10 damage over a 0.05 s frame takes 0.5 health.
            if (target.GetBehaviour<Unit>() is { } victim) victim.health -= Time.Delta * damage;
            LookAt(target.Transform);
            if (!Attacking) SetAnim(true);
        }
        else if (Attacking) SetAnim(false);
        if (archer) UpdateArrowForce(target.Transform.Position);
    }

    /// <summary>
    /// An empty tag, as on the other device before SetLocalState has arrived, gives no target
    /// instead of a query.
    /// </summary>
    public SceneObject? GetTarget(string tag) =>
        string.IsNullOrEmpty(tag) ? null : Engine.NearestQuery(tag).Nearest(Transform.Position, Object);

    public void AttackCastle()
    {
        // The chosen castle part is kept until it is destroyed. The frame that finds a new one
        // only stores it; marching or attacking starts with the next call.
        if (enemyCastle == null || enemyCastle.Object.IsDestroyed)
        {
            if (GetTarget(castleAttackTag) is { } part) enemyCastle = part.Transform;
            return;
        }
        if (archer) UpdateArrowForce(enemyCastle.Position);
        float d = Vector3.Distance(Transform.Position, enemyCastle.Position);
        if (d >= castleStoppingDistance)
        {
            agent?.SetDestination(enemyCastle.Position);
            CheckState(false);
        }
        else
        {
            enemyCastle.Object.Parent?.GetBehaviour<CastleMultiplayer>()?.AttackCastle(enemyCastle.Object, damage);
            LookAt(enemyCastle);
            CheckState(true);
        }
    }

    public void LookAt(Transform target)
    {
        Vector3 p = Transform.Position;
        // Dropping the height difference keeps the soldier upright, and the length check below
        // skips a target directly above or below, which has no direction to normalize.
        Vector3 to = new(target.Position.X - p.X, 0, target.Position.Z - p.Z);
        if (to.LengthSquared() > 1e-8f) Transform.Rotation = MathX.LookRotation(Vector3.Normalize(to));
    }

    public void CheckState(bool attack)
    {
        // Writes only on a change, so calling this every frame does not keep setting the animators
        // and the agent.
        if (Attacking != attack) SetAnim(attack);
        if (agent != null && agent.IsStopped != attack) agent.IsStopped = attack;
    }

    public void SetAnim(bool attacking)
    {
        foreach (Animator a in anims) a.SetBool("Attacking", attacking);
    }

    public void UpdateArrowForce(Vector3 targetPosition)
    {
        float d = Vector3.Distance(Transform.Position, targetPosition);
        arrowForce = Battle.archer.LaunchForce(d, targetPosition.Y - Transform.Position.Y);
    }

    public void MoveToClick(Vector3 position) => clickedPosition = position;

    public void Die()
    {
        string tag = local ? masterClientCastle : clientCastle;
        // With no tag or no castle found nothing happens, and as health stays at or below zero,
        // UnitUpdate tries again next frame.
        if (tag == "" || Engine.FindWithTag(tag)?.Parent?.GetBehaviour<CastleMultiplayer>() is not { } controller) return;
        controller.DestroyUnit(Object, unitType, dieEffect);
    }

    // ---------------------------------------------------------------- wizards

    public IEnumerator SpawnSkeletons()
    {
        while (true)
        {
            // Only the master runs this loop, but the call goes to all devices so that each shows
            // the raising; a wizard that is attacking skips its turn.
            if (!Attacking && view != null) client!.Rpc(view, "StartSkeletonSpawner", RpcTarget.All);
            // The floor of 0.1 s keeps a zero or negative delay from sending a call every frame.
            yield return Wait.Seconds(MathF.Max(0.1f, skeletonDelay));
        }
    }

    public void StartSkeletonSpawner() => StartRoutine(SpawnSkeletonsLocal());

    public IEnumerator SpawnSkeletonsLocal()
    {
        WizardSpawnState(true);
        yield return Wait.Seconds(0.5f);
        spawnEffect?.Play();
        if (master)
        {
            for (int i = 0; i < skeletonCount; i++)
            {
                SpawnSkeleton();
                // Spreads the skeletons over two seconds whatever their number: 4 of them come 0.5
                // s apart.
                yield return Wait.Seconds(2f / skeletonCount);
            }
        }
        spawnEffect?.Stop();
        yield return Wait.Seconds(0.5f);
        WizardSpawnState(false);
    }

    public void WizardSpawnState(bool state)
    {
        // UnitUpdate reads this flag to stop the agent again whenever marching or fighting has
        // released it during the raising.
        wizardSpawns = state;
        if (agent != null) agent.IsStopped = state;
        if (anims.Length > 0) anims[0].SetBool("Spawning", state);
    }

    public void SpawnSkeleton()
    {
        Vector3 at = Transform.Position + Transform.Forward * Random.Range(1f, 2f) + Transform.Right * Random.Range(-0.5f, 0.5f);
        // Passing on local puts the skeleton on the wizard's side.
        CastleMultiplayer.LocalCastle?.GetBehaviour<CastleMultiplayer>()?.SpawnUnit(at, local, -1);
    }

    // ---------------------------------------------------------------- the stream

    public void OnStream(StreamBuffer stream, bool isWriting)
    {
        if (isWriting)
        {
            if (!master) return;
            stream.Send(health);
            stream.Send(Transform.Position);
            stream.Send(Transform.Rotation);
            stream.Send(Attacking);
            if (archer) stream.Send(arrowForce);
            return;
        }
        if (master) return;
        // Reads must follow the order of the sends above exactly. The arrow force is present only
        // for archers, so both devices must agree on whether the soldier has an Archer.
        health = stream.ReceiveFloat();
        position = stream.ReceiveVector3();
        rotation = Quaternion.Normalize(stream.ReceiveQuaternion());
        bool attacking = stream.ReceiveBool();
        if (anims.Length > 0) SetAnim(attacking);
        if (archer) arrowForce = stream.ReceiveVector3();
        // Must come before the two assignments below, because it measures against the previous
        // packet's time and position.
        EstimateSpeed();
        lastSerializeTime = Time.Now;
        lastPosition = position;
    }

    public void EstimateSpeed()
    {
        float dt = Time.Now - lastSerializeTime;
        // A last time of zero means no earlier packet, so the first one leaves the speed
        // unchanged. Afterwards, 0.5 units in 0.1 s gives 5 per second.
        if (lastSerializeTime != 0 && dt > 0) clientSpeed = Vector3.Distance(position, lastPosition) / dt;
    }
}

/// <summary>A bar over a soldier's head: its fill shrinks from the right, its colour shows the side.</summary>
public sealed class UnitBar : Behaviour
{
    public MeshRenderer? fill;
    public float width = 1f;
    public float FillAmount = 1f;
    public Color Color = Color.White;
    /// <summary>
    /// Starts outside the clamped range of 0 to 1, so the first frame always sets the scale.
    /// </summary>
    float _shown = -1;

    protected override void OnLateFrame()
    {
        if (fill == null) return;
        fill.Color = Color;
        float f = Math.Clamp(FillAmount, 0f, 1f);
        if (f == _shown) return;
        _shown = f;
        Vector3 s = fill.Transform.LocalScale;
        // The minimum keeps an empty bar from collapsing to a zero scale.
        fill.Transform.LocalScale = new Vector3(MathF.Max(f * width, 1e-3f), s.Y, s.Z);
    }
}

/// <summary>Dresses a soldier or castle in its side's colours once its side is known.</summary>
public sealed class SideLook : Behaviour
{
    public Action<SceneObject, bool>? apply;
    /// <summary>
    /// Null until the first call, so that a first Apply with false still dresses the object;
    /// repeats for the same side do nothing.
    /// </summary>
    bool? _applied;

    public void Apply(bool masterSide)
    {
        if (_applied == masterSide) return;
        _applied = masterSide;
        apply?.Invoke(Object, masterSide);
    }
}
