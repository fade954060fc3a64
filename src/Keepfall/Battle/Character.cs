/*
 * Each frame a soldier renews its castle part and its target if they are gone, updates its health
 * bar, starts dying if its lives have run out, and then does one thing: wander, walk to an ordered
 * point, fight a soldier or go for the castle. Soldiers act on each other by lowering the other's
 * lives directly, and the victim notices its own death in its own frame step. A wizard also runs a
 * looping routine that shares the agent with the frame step through a flag. Gold, kills and the
 * order marker are static state shared by the whole battle.
 */
using System.Collections;
using System.Numerics;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>
/// A soldier of the single-player battle, either side: seeks the nearest opposing soldier or castle part, chases,
/// fights with continuous damage, batters castles, takes move orders when selected, wanders when idle, dies once.
/// </summary>
public sealed class Character : Behaviour
{
    /// <summary>
    /// Lowered from outside by whoever strikes this soldier. Death starts below 1, not at 0, so 0.5
    /// lives left is already dead.
    /// </summary>
    public float lives;
    /// <summary>
    /// Lives taken per second: each frame takes damage times the frame time, so 20 over a 0.02 s
    /// frame takes 0.4.
    /// </summary>
    public float damage;
    /// <summary>Chase radius: a target is engaged only while strictly nearer than this.</summary>
    public float minAttackDistance;
    public float castleStoppingDistance;
    public int addGold;
    public string attackTag = "";
    public string attackCastleTag = "";
    public Template? dieParticles;
    public Template? ragdoll;
    public AudioClip? attackAudio;
    public AudioClip? runAudio;
    public bool selected;
    public Transform? currentTarget;
    /// <summary>
    /// Copied from the chosen part when it is found. It keeps its value after the part is gone,
    /// until another search succeeds.
    /// </summary>
    public Vector3 castleAttackPosition;
    public bool wizard;
    public ParticleEffect? spawnEffect;
    public Template? skeleton;
    public int skeletonAmount;
    public float newSkeletonsWaitTime;

    PathAgent agent = null!;
    SceneObject health = null!;
    /// <summary>
    /// NaN equals nothing, so the first comparison always fails and the bar is turned at least
    /// once.
    /// </summary>
    Vector3 _barFrom = new(float.NaN), _barCamera;
    Quaternion _barRotation;
    SceneObject healthbar = null!;
    public SceneObject selectedObject = null!;
    bool goingToClickedPos;
    float startLives;
    float defaultStoppingDistance;
    SceneObject? castle;
    /// <summary>
    /// True during a cast. The chase and castle steps then leave the agent halted instead of
    /// releasing it.
    /// </summary>
    bool wizardSpawns;
    Animator[] animators = Array.Empty<Animator>();
    Vector3 targetPosition;
    SoundSource? source;
    Vector3 randomTarget;
    WalkArea? area;
    ParticleEffect? dustEffect;

    // cached partners of the current target and castle part
    Character? targetCharacter;
    Castle? castlePart;
    Slider? healthSlider;
    bool dying;
    // the engine's search for the tag, asked for by every soldier every frame: found again only when the tag changes
    NearestTagQuery? targetQuery;
    string? targetQueryTag;

    public const string PlayerTag = "Knight";
    public const string EnemyTag = "Enemy";
    public const string GroundTag = "Battle ground";
    /// <summary>A target this close is never given up by a search.</summary>
    public const float KeepTargetDistance = 2f;

    public PathAgent Agent => agent;
    public bool IsGoingToClickedPos => goingToClickedPos;
    public bool WizardSpawns => wizardSpawns;
    public SceneObject? CastleTarget => SceneObject.Exists(castle) ? castle : null;
    public Vector3 RandomTarget => randomTarget;
    public bool IsDying => dying;

    /// <summary>The first animator's "Attacking".</summary>
    public bool Attacking => animators.Length > 0 && animators[0].GetBool("Attacking");

    /// <summary>
    /// Lives, tags and templates must be set before this runs: the starting lives become the bar's
    /// maximum and the castle search reads its tag.
    /// </summary>
    protected override void OnStart()
    {
        source = GetBehaviour<SoundSource>();
        agent = GetBehaviour<PathAgent>()!;
        animators = Object.GetBehavioursInChildren<Animator>(includeHidden: true).ToArray();
        selected = false;
        goingToClickedPos = false;

        health = Object.Find(Names.Parts.Health)!;
        health.SetActive(false);
        healthbar = health.Find(Names.Parts.Healthbar)!;
        healthSlider = healthbar.GetBehaviour<Slider>();
        selectedObject = Object.Find(Names.Parts.SelectedObject)!;
        selectedObject.SetActive(false);

        if (healthSlider != null) healthSlider.Max = lives;
        // The bar stays hidden until lives differ from this value.
        startLives = lives;
        defaultStoppingDistance = agent.StoppingDistance;

        findClosestCastle();
        dustEffect = Object.Find(Names.Parts.Dust)?.GetBehaviour<ParticleEffect>();
        if (wizard) StartRoutine(spawnSkeletons());
        area = Engine.FindBehaviour<WalkArea>();
    }

    /// <summary>
    /// A destroyed object can still be referenced, so a null test alone is not enough. A dying
    /// soldier counts as a target until its object is destroyed.
    /// </summary>
    bool HasTarget => currentTarget != null && !currentTarget.Object.IsDestroyed;

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        Vector3 pos = Transform.Position;

        bool startedWithoutCastle = false;
        // The search runs only once the held part is gone, so a soldier does not switch to a part
        // that has become nearer.
        if (!SceneObject.Exists(castle))
        {
            findClosestCastle();
            startedWithoutCastle = true;
        }

        if (lives != startLives)
        {
            if (!health.ActiveSelf) health.SetActive(true);
            Camera? cam = BattleLookups.MainCamera(Engine);
            if (cam != null)
            {
                // Turning the bar is the same turn while neither the soldier nor the camera moved: skip it then.
                Vector3 camPos = cam.Transform.Position;
                Quaternion rot = Transform.Rotation;
                if (pos != _barFrom || camPos != _barCamera || rot != _barRotation)
                {
                    (_barFrom, _barCamera, _barRotation) = (pos, camPos, rot);
                    // Looks at the camera's mirror image through the soldier, which turns the
                    // bar's forward axis away from the camera. With the soldier at (4,0,4) and the
                    // camera at (4,10,-6), that point is (4,-10,14).
                    health.Transform.LookAt(2 * pos - camPos);
                }
            }
            if (healthSlider != null) healthSlider.Value = lives;
        }

        bool startedWithoutTarget = false;
        // The flag records how the frame began, even if the search just succeeded.
        if (!HasTarget)
        {
            findCurrentTarget();
            startedWithoutTarget = true;
        }

        if (lives < 1 && !dying)
        {
            // Set before the routine starts, because the object outlives this frame step and lives
            // stay below 1. Without it a second death would pay the gold again.
            dying = true;
            StartRoutine(die());
        }

        if (dustEffect != null)
        {
            bool attacking = Attacking;
            if (!attacking && !dustEffect.IsPlaying) dustEffect.Play();
            else if (attacking && dustEffect.IsPlaying) dustEffect.Stop();
        }

        // Read before the choice of action, so that an order given this frame already overrides
        // wandering and fighting below.
        checkForClickedPosition();

        if (startedWithoutCastle && startedWithoutTarget && !goingToClickedPos)
        {
            Wander(pos);
            return;
        }

        // Undoes the shorter distance that wandering may have set, before chasing or obeying an
        // order.
        if (agent.StoppingDistance != defaultStoppingDistance) agent.StoppingDistance = defaultStoppingDistance;

        if (goingToClickedPos)
        {
            // One unit of slack, as the agent may halt at about its stopping distance: with 2, the
            // order counts as done nearer than 3. Until then the early return keeps the soldier
            // from fighting.
            if (Vector3.Distance(pos, targetPosition) < agent.StoppingDistance + 1)
            {
                goingToClickedPos = false;
                if (!wizardSpawns) agent.IsStopped = false;
            }
            return;
        }

        // With a chase radius of 15 and a stopping distance of 2, a target at 20 is ignored for
        // the castle, one at 10 is chased and one at 2 is struck.
        if (HasTarget && Vector3.Distance(pos, currentTarget!.Position) < minAttackDistance)
        {
            Vector3 targetPos = currentTarget.Position;
            if (!wizardSpawns) agent.IsStopped = false;
            agent.Destination = targetPos;
            float d = Vector3.Distance(pos, targetPos);
            if (d <= agent.StoppingDistance)
            {
                // Keeps the soldier's own height so that it does not tilt towards a target on
                // higher or lower ground.
                Transform.LookAt(new Vector3(targetPos.X, pos.Y, targetPos.Z));
                SetAttacking(true);
                SwitchSound(attackAudio);
                Character? victim = TargetCharacter();
                if (victim != null) victim.lives -= dt * damage;
            }
            if (Attacking && d > agent.StoppingDistance && !wizardSpawns)
            {
                SetAttacking(false);
                SwitchSound(runAudio);
            }
            return;
        }

        if (!wizardSpawns) agent.IsStopped = false;
        agent.Destination = castleAttackPosition;
        // The cached component is trusted only while its object exists. If null, the soldier just
        // walks to the last known position.
        Castle? part = SceneObject.Exists(castle) ? castlePart : null;
        // Distance is measured to the part's centre, so its radius is added: 3 plus a size of 2
        // lets the soldier strike from 5.
        if (part != null && Vector3.Distance(pos, castleAttackPosition) <= castleStoppingDistance + part.size)
        {
            // The destination is the part's centre, so without this halt the soldier would walk on
            // into it.
            agent.IsStopped = true;
            SetAttacking(true);
            part.lives -= dt * damage;
            SwitchSound(attackAudio);
        }
        else if (!wizardSpawns)
        {
            agent.IsStopped = false;
            SetAttacking(false);
            SwitchSound(runAudio);
        }
    }

    void Wander(Vector3 pos)
    {
        if (area == null) return;
        // A new point is picked nearer than 3, so the agent must be able to get that close. With a
        // stopping distance of 4 it would halt at 4 and never choose another.
        if (agent.StoppingDistance > 2) agent.StoppingDistance = 2;
        // The zero vector means no point yet, or a ray that missed the ground; either way the next
        // frame tries again.
        if (randomTarget == Vector3.Zero || Vector3.Distance(pos, randomTarget) < 3) randomTarget = getRandomPosition(area);
        if (randomTarget != Vector3.Zero)
        {
            if (Attacking)
            {
                SetAttacking(false);
                SwitchSound(runAudio);
            }
            agent.IsStopped = false;
            agent.Destination = randomTarget;
        }
    }

    Character? TargetCharacter()
    {
        // The component is looked up again only when the target's object changes, since this is
        // asked on every striking frame.
        if (currentTarget == null) return null;
        if (targetCharacter == null || targetCharacter.Object != currentTarget.Object)
            targetCharacter = currentTarget.Object.GetBehaviour<Character>();
        return targetCharacter;
    }

    void SetAttacking(bool on)
    {
        foreach (Animator a in animators) a.SetBool("Attacking", on);
    }

    void SwitchSound(AudioClip? clip)
    {
        if (source == null || clip == null) return;
        // Called every frame with the same clip, so playing only on a change keeps the sound from
        // restarting constantly.
        if (source.Clip != clip)
        {
            source.Clip = clip;
            source.Play();
        }
    }

    /// <summary>Chooses the nearest opposing castle part, the first in engine order among equals.</summary>
    public void findClosestCastle()
    {
        Vector3 pos = Transform.Position;
        float best = float.PositiveInfinity;
        IReadOnlyList<SceneObject> parts = Engine.TaggedRaw(attackCastleTag);
        SceneObject? chosen = null;
        for (int i = 0; i < parts.Count; i++)
        {
            SceneObject p = parts[i];
            if (!p.Active) continue;
            float d = Vector3.Distance(pos, p.Transform.Position);
            if (d < best)
            {
                best = d;
                chosen = p;
            }
        }
        // Finding nothing leaves the old part and attack position as they were.
        if (chosen == null) return;
        castle = chosen;
        castlePart = chosen.GetBehaviour<Castle>();
        castleAttackPosition = chosen.Transform.Position;
    }

    /// <summary>
    /// Scans the opposing soldiers in engine order and keeps the nearest, except that a target within 2 units
    /// is never given up: so the first one within 2 units wins, else the nearest (ties: the first).
    /// </summary>
    public void findCurrentTarget()
    {
        // Compares references, not text, to stay cheap each frame. An equal tag in another string
        // object merely fetches the query again.
        if (targetQuery == null || !ReferenceEquals(targetQueryTag, attackTag))
        {
            targetQuery = Engine.NearestQuery(attackTag);
            targetQueryTag = attackTag;
        }
        NearestTagQuery index = targetQuery;
        if (index.Count == 0) return;
        Vector3 pos = Transform.Position;
        if (HasTarget && Vector3.Distance(pos, currentTarget!.Position) <= KeepTargetDistance) return;
        SceneObject? found = index.Search(pos, KeepTargetDistance);
        // A search without result keeps the former target.
        if (found != null) currentTarget = found.Transform;
    }

    /// <summary>A selected soldier takes the player's order to walk to a point of the battle ground.</summary>
    public void checkForClickedPosition()
    {
        if (!selected) return;
        bool pressed;
        // Without touch controls the order is the right button; with them it is the left, and only
        // in move mode.
        SceneObject? mobile = BattleLookups.Mobile(Engine);
        if (mobile == null) pressed = Input.GetMouseButtonDown(1);
        else pressed = Input.GetMouseButtonDown(0) && (mobile.GetBehaviour<IMobileControls>()?.SelectionModeMove ?? false);
        if (!pressed) return;
        if (!BattleLookups.PointerRay(Engine, out RaycastHit hit) || hit.Object.Tag != GroundTag) return;

        agent.IsStopped = false;
        // Set once here: the frame step returns early while the order is being carried out, so
        // nothing there overwrites it.
        agent.Destination = hit.Point;
        CharacterManager.clickedPos = hit.Point;
        targetPosition = hit.Point;
        goingToClickedPos = true;
        SetAttacking(false);
        SwitchSound(runAudio);
        if (CharacterManager.target is { IsDestroyed: false } marker)
        {
            marker.Transform.Position = hit.Point;
            marker.SetActive(true);
        }
    }

    /// <summary>A point on the ground of the walk area, or the zero vector when the downward ray hits nothing.</summary>
    public Vector3 getRandomPosition(WalkArea walkArea)
    {
        // The area is a centre and full side lengths: centre 10 and side 40 give -10 to 30. The
        // ray starts at the top face and is as long as the box is high.
        Vector3 c = walkArea.center, a = walkArea.area;
        float x = Random.Range(c.X - a.X / 2, c.X + a.X / 2);
        float z = Random.Range(c.Z - a.Z / 2, c.Z + a.Z / 2);
        var ray = new Ray(new Vector3(x, c.Y + a.Y / 2, z), -Vector3.UnitY);
        return Engine.Physics.Raycast(ray, out RaycastHit hit, a.Y) ? hit.Point : Vector3.Zero;
    }

    public IEnumerator spawnSkeletons()
    {
        spawnEffect?.Stop();
        while (true)
        {
            while (!ReadyToCast()) yield return Wait.Seconds(newSkeletonsWaitTime);
            // Raised before the agent is halted, so that the frame step's chase and castle
            // branches do not set it moving again.
            wizardSpawns = true;
            agent.IsStopped = true;
            if (animators.Length > 0) animators[0].SetBool("Spawning", true);
            yield return Wait.Seconds(0.5f);
            spawnEffect?.Play();
            for (int i = 0; i < skeletonAmount; i++)
            {
                spawnSkeleton();
                // Spreads the summoning over two seconds: four skeletons come 0.5 s apart. An
                // amount of zero skips the loop, so it never divides by zero.
                yield return Wait.Seconds(2f / skeletonAmount);
            }
            spawnEffect?.Stop();
            yield return Wait.Seconds(0.5f);
            wizardSpawns = false;
            if (animators.Length > 0) animators[0].SetBool("Spawning", false);
            yield return Wait.Seconds(newSkeletonsWaitTime);
        }
    }

    /// <summary>
    /// The distance test is the exact opposite of the chase condition, so a wizard casts only when
    /// no held target is in reach. Battering a castle also counts as attacking and delays the cast.
    /// </summary>
    bool ReadyToCast() =>
        !Attacking && (!HasTarget || Vector3.Distance(Transform.Position, currentTarget!.Position) >= minAttackDistance);

    public void spawnSkeleton()
    {
        if (skeleton == null) return;
        Vector3 p = Transform.Position;
        // The offset is along world axes, 1 to 2 units towards positive X, whichever way the
        // wizard faces.
        var at = new Vector3(p.X + Random.Range(1f, 2f), p.Y, p.Z + Random.Range(-0.5f, 0.5f));
        Engine.Spawn(skeleton, at, Quaternion.Identity);
    }

    public IEnumerator die()
    {
        // A ragdoll takes precedence; the particles are used only when there is none.
        if (ragdoll == null)
        {
            if (dieParticles != null)
            {
                SceneObject fx = Engine.Spawn(dieParticles, Transform.Position + new Vector3(0, 2, 0), Transform.Rotation);
                SceneObject? manager = BattleLookups.Manager(Engine);
                if (manager != null) fx.SetParent(manager, true);
            }
        }
        else
        {
            Engine.Spawn(ragdoll, Transform.Position, Transform.Rotation);
        }
        // Paid for a death on either side, while the kill count below rises only for enemies.
        CharacterManager.gold += addGold;
        if (Object.Tag == EnemyTag) Manager.enemiesKilled++;

        // Everyone looks again (this soldier is still in the scene).
        List<Character> all = BattleLookups.Soldiers(Engine);
        for (int i = 0; i < all.Count; i++)
            if (all[i] != this) all[i].findCurrentTarget();

        // The object stays until the end of the frame, so others can still read it as a target
        // this frame; afterwards they find it destroyed and search again.
        yield return Wait.EndOfFrame;
        Destroy(Object);
    }
}
