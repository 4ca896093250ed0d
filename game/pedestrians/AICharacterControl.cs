using System.Collections;
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Game.Pedestrians;

/// <summary>
/// A passer-by: wanders between random points of the walkable mesh, stops and reacts when a car
/// comes close, now and then drinks from a bottle, looks at a phone or makes a gesture, stands
/// and talks when it belongs to a talking pair, falls when a car pushes it and dies as a
/// ragdoll when a car hits it hard. After a first knock-down it is frightened for good: it only
/// runs, and freezes whenever a car comes within two metres. Nothing of it is saved.
/// </summary>
public class AICharacterControl : Component
{
    public const string VehicleTag = "Vehicle";
    private static readonly string[] CarReactions = { "hello_anim01", "talk_no_anim", "angry1_anim", "angry2_anim" };

    public NavMeshAgent? agent { get; private set; }
    public ThirdPersonCharacter? character { get; private set; }
    /// <summary>Root of the ragdoll's bodies and colliders.</summary>
    public Transform? playerRoot;
    public AudioClip[] deathSoundClips = Array.Empty<AudioClip>();
    public Vector3 minBoundsPoint;
    public Vector3 maxBoundsPoint;
    /// <summary>
    /// Negative infinity means the mesh bounds have not been read yet; GetRandomTargetPoint tests
    /// for a value below zero.
    /// </summary>
    public float boundsSize = float.NegativeInfinity;
    public Animator? m_Animator;
    /// <summary>
    /// While this is set and action_timer runs, OnFrame keeps the body turned towards near_auto.
    /// The frightened branch of the look-round does not set it.
    /// </summary>
    public bool near_car;
    /// <summary>
    /// Keeps the last search's result even when a later search finds nothing, so the object may
    /// have been destroyed since and OnFrame checks that before using it.
    /// </summary>
    public SceneObject? near_auto;
    /// <summary>
    /// Seconds left of the current stop. Code that stops the agent for an action must also set
    /// this, because its running out is what resumes the walk.
    /// </summary>
    public float action_timer;
    /// <summary>
    /// Seconds until another gesture at a car is allowed; stopping for cars goes on meanwhile.
    /// </summary>
    public float reaction_pause_timer;
    public bool fear;
    /// <summary>
    /// While true, a vehicle kills at a speed above 1.5 instead of above 10.
    /// </summary>
    public bool weakness;
    /// <summary>
    /// Set during a drink or a look at the phone, so that neither a second one nor a stop for a car
    /// begins; OnFrame clears it when action_timer ends.
    /// </summary>
    public bool human_action;
    public bool talk_mode;
    public float talk_timer;
    public Transform? my_right_hand;
    public Template? bootle_pref;
    public Template? phone_pref;
    public SceneObject? this_my_bootle;
    public SceneObject? this_my_phone;

    /// <summary>Where the pedestrian stands (its feet).</summary>
    private Vector3 Position => Transform.Position;

    // The pedestrian "starts" once the spawner that made it has set its talk mode: that is the
    // host's start step, which runs after whoever created the object has finished with it.
    protected override void OnStarted()
    {
        agent = Object.GetComponentInChildren<NavMeshAgent>();
        character = Object.GetComponent<ThirdPersonCharacter>();
        // Nobody sees or meets a pedestrian this far off: its walk is worked out every other step.
        if (character is not null) { character.SparingDistance = 150f; character.FarWalkDistance = 150f; character.SeenFarWalkDistance = 200f; }
        m_Animator = Object.GetComponentInChildren<Animator>();
        if (agent is not null)
        {
            _calmSpeed = agent.Speed;
            agent.SparingDistance = 150f;
            agent.UpdateRotation = false;
            agent.UpdatePosition = true;
        }
        near_car = false;
        StartRoutine(Check_near_objects());
        StartRoutine(Random_agent_action());
        StartRoutine(Random_agent_action_podbor());
        action_timer = 0f;
        weakness = false;
        if (talk_mode)
        {
            agent?.Stop();
            StartRoutine(Talk_mode_active());
        }
        human_action = false;
    }

    // The pace it was given, before any fright made it run.
    private float _calmSpeed = -1f;

    /// <summary>
    /// Brought back from the traffic kit's pool: a passer-by with no past. Not frightened, not weak,
    /// holding nothing, doing nothing, at its calm pace, with the ragdoll asleep.
    /// </summary>
    protected override void OnReused()
    {
        near_car = false;
        near_auto = null;
        action_timer = reaction_pause_timer = talk_timer = 0f;
        fear = weakness = human_action = talk_mode = false;
        PutAway(ref this_my_bootle);
        PutAway(ref this_my_phone);
        if (agent is not null && _calmSpeed >= 0f) agent.Speed = _calmSpeed;
        if (playerRoot is null) return;
        playerRoot.Object.GetComponentsInChildren(_ragdollBodies);
        foreach (var body in _ragdollBodies) { body.IsKinematic = true; body.Enabled = false; }
        _ragdollBodies.Clear();
        playerRoot.Object.GetComponentsInChildren(_ragdollColliders);
        foreach (var collider in _ragdollColliders) collider.Enabled = false;
        _ragdollColliders.Clear();
    }

    private readonly List<RigidBody> _ragdollBodies = new();
    private readonly List<Collider> _ragdollColliders = new();

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        if (action_timer > 0f)
        {
            action_timer -= dt;
            if (near_car && near_auto is { IsDestroyed: false } car) Face(car.Transform.Position);
            if (action_timer <= 0.1f)
            {
                agent?.Resume();
                SetParameter("phone_look", false);
                PutAway(ref this_my_phone);
                near_car = false;
                human_action = false;
                action_timer = 0f;
            }
        }

        if (talk_timer > 0f)
        {
            talk_timer -= dt;
            if (talk_timer <= 0.2f)
            {
                agent?.Resume();
                SetParameter("talk_stop", true);
                if (talk_timer <= 0.1f)
                {
                    SetParameter("talk_stop", false);
                    talk_mode = false;
                    talk_timer = 0f;
                }
            }
        }

        if (reaction_pause_timer > 0f) reaction_pause_timer -= dt;

        if (agent is null || !agent.IsActiveAndEnabled || agent.PathPending) return;
        MuckAbout();

        if (character is null) return;
        if (agent.RemainingDistance > agent.StoppingDistance) character.Move(agent.DesiredVelocity * 0.5f, false, false);
        else character.Move(Vector3.Zero, false, false);
    }

    /// <summary>At rest: off to a new random point of the mesh. Every frame at rest draws again.</summary>
    public virtual void MuckAbout()
    {
        if (agent is null) return;
        if (agent.DesiredVelocity.Length() < 0.1f) agent.SetDestination(GetRandomTargetPoint());
    }

    private Vector3 GetRandomTargetPoint()
    {
        var mesh = NavigationSystem.Of(Host)?.Mesh;
        if (mesh is null) return new Vector3(float.PositiveInfinity);
        // The bounds are read once and kept; a mesh swapped in later would still be sampled within
        // the old box.
        if (boundsSize < 0f)
        {
            minBoundsPoint = mesh.BoundsMin;
            maxBoundsPoint = mesh.BoundsMax;
            boundsSize = Vector3.Distance(minBoundsPoint, maxBoundsPoint);
        }
        var r = Host.Random;
        var p = new Vector3(r.Range(minBoundsPoint.X, maxBoundsPoint.X), r.Range(minBoundsPoint.Y, maxBoundsPoint.Y), r.Range(minBoundsPoint.Z, maxBoundsPoint.Z));
        // The search radius is a hundredth of the box's diagonal: a diagonal of 500 gives a radius
        // of 5 around the random point.
        mesh.SamplePosition(p, boundsSize / 100f, 1, out var hit);
        return hit.Position;
    }

    /// <summary>The nearest object with the tag, the first of equals; each new best goes to <see cref="near_auto"/> at once.</summary>
    // The search's scratch list, kept so the look-round every few seconds allocates nothing.
    private readonly List<SceneObject> _tagged = new();

    public SceneObject? findNearObject(string tagName)
    {
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        var here = Position;
        Host.Scene.FindAllWithTag(tagName, _tagged);
        foreach (var o in _tagged)
        {
            float d = Vector3.Distance(o.Transform.Position, here);
            // The first object is taken whatever its distance; after that only a strictly smaller
            // distance replaces the best, so an equal one does not.
            if (best is not null && !(d < bestDistance)) continue;
            best = o;
            bestDistance = d;
            near_auto = o;
        }
        // Emptied after use so that the list does not hold on to scene objects between searches.
        _tagged.Clear();
        return best;
    }

    private IEnumerator Check_near_objects()
    {
        yield return Wait.Seconds(2.5f);
        while (true)
        {
            if (!fear)
            {
                // The search comes last in the condition, so a pedestrian that is talking or busy
                // neither pays for it nor has near_auto changed.
                if (!talk_mode && !human_action && findNearObject(VehicleTag) is { } car && Vector3.Distance(car.Transform.Position, Position) < 4f)
                {
                    agent?.Stop();
                    near_car = true;
                    int r = Host.Random.Range(0, 99);
                    // With r drawn from 0 to 99, values 81 to 99 pass, roughly one time in five.
                    // Otherwise the pedestrian only pauses briefly and looks at the car.
                    if (reaction_pause_timer <= 0f && r > 80 && !fear)
                    {
                        string reaction = CarReactions[Host.Random.Range(1, 4) - 1];
                        // The parameter is held on for just 0.1 s, enough to start the animation
                        // without leaving it set to start again; drink, podbor and padenie work
                        // the same way.
                        SetParameter(reaction, true);
                        yield return Wait.Seconds(0.1f);
                        SetParameter(reaction, false);
                        action_timer = Host.Random.Range(3.5f, 5f);
                        reaction_pause_timer = 10f;
                    }
                    else action_timer = Host.Random.Range(0.2f, 0.5f);
                }
            }
            else if (findNearObject(VehicleTag) is { } car && Vector3.Distance(car.Transform.Position, Position) < 2f)
            {
                agent?.Stop();
                action_timer = 0.3f;
            }
            // The delay is chosen after each pass, so fear that sets in during a 2.5 s wait speeds
            // up the checks only from the next pass.
            yield return Wait.Seconds(fear ? 1f : 2.5f);
        }
    }

    private IEnumerator Random_agent_action()
    {
        yield return Wait.Seconds(6.5f);
        while (true)
        {
            int r = Host.Random.Range(0, 99);
            if (r < 30 && !fear && !talk_mode && !human_action)
            {
                human_action = true;
                if (Host.Random.Range(1, 2) == 2)
                {
                    agent?.Stop();
                    action_timer = 5f;
                    SetParameter("drink", true);
                    yield return Wait.Seconds(0.1f);
                    SetParameter("drink", false);
                    this_my_bootle = InHand(bootle_pref, new Vector3(-0.124f, 0.056f, 0.205f), new Vector3(144.65f, -5.481f, -14.55f));
                    yield return Wait.Seconds(4.5f);
                    PutAway(ref this_my_bootle);
                }
                else
                {
                    agent?.Stop();
                    action_timer = Host.Random.Range(4, 19);
                    SetParameter("phone_look", true);
                    this_my_phone = InHand(phone_pref, new Vector3(-0.155f, -0.07f, -0.02f), new Vector3(106.64f, -39.765f, 70.457f));
                }
            }
            yield return Wait.Seconds(6.5f);
        }
    }

    private IEnumerator Random_agent_action_podbor()
    {
        yield return Wait.Seconds(11f);
        while (true)
        {
            int r = Host.Random.Range(0, 99);
            // Draws 0 to 6 pass, about seven in a hundred, tried every 11 s.
            if (r < 7 && !fear && !talk_mode)
            {
                agent?.Stop();
                action_timer = Host.Random.Range(1.7f, 4f);
                SetParameter("podbor", true);
                yield return Wait.Seconds(0.2f);
                SetParameter("podbor", false);
            }
            yield return Wait.Seconds(11f);
        }
    }

    private IEnumerator Talk_mode_active()
    {
        yield return Wait.Seconds(0.1f);
        // The two-digit format builds names such as talk_anim01, which must match the animator's
        // parameters exactly.
        string talk = $"talk_anim{Host.Random.Range(1, 8):00}";
        SetParameter(talk, true);
        yield return Wait.Seconds(0.3f);
        SetParameter(talk, false);
    }

    protected override void OnContact(Contact contact)
    {
        bool vehicle = contact.OtherTag == VehicleTag && contact.OtherBody is not null;
        // This is the vehicle's own speed, not the closing speed, so walking into a parked car
        // counts as zero.
        float speed = vehicle ? contact.OtherBody!.Velocity.Length() : 0f;
        if (vehicle && speed > 2f) StartRoutine(agent_padenie_car());
        // Weakness sets in only 0.4 s after a knock-down, so one touch cannot count as both blows.
        // A car at 3 knocks down; a touch at 2 during the weakness then kills, while a first hit
        // at 12 kills at once.
        bool wasWeak = weakness;
        if (vehicle && (wasWeak ? speed > 1.5f : speed > 10f)) Die();
    }

    private void Die()
    {
        var ownBody = Object.GetComponent<RigidBody>();
        var ownCollider = Object.GetComponent<Collider>();
        Host.Scene.RemoveComponent(this);
        // The upright body and its collider must stop acting as a solid object, and the animator
        // must stop posing the bones, before the ragdoll can take over.
        if (ownBody is not null) ownBody.IsKinematic = true;
        if (ownCollider is not null) ownCollider.IsTrigger = true;
        if (m_Animator is not null) m_Animator.Enabled = false;
        if (agent is not null) Host.Scene.RemoveComponent(agent);
        if (character is not null) character.Enabled = false;
        DisableRagdoll(true);
        if (deathSoundClips.Length > 0 && Object.GetComponent<AudioSource>() is { } voice)
        {
            voice.Clip = deathSoundClips[Host.Random.Range(0, deathSoundClips.Length - 1)];
            voice.Play();
        }
        Object.Destroy(10f);
    }

    /// <summary>With <paramref name="active"/> the ragdoll falls free: its bodies move and its colliders collide; without, it rides along as a pose.</summary>
    private void DisableRagdoll(bool active)
    {
        if (playerRoot is null) return;
        foreach (var body in playerRoot.Object.GetComponentsInChildren<RigidBody>().ToArray())
        {
            // A sleeping ragdoll's bodies may be switched off altogether, which costs the world nothing.
            if (active) body.Enabled = true;
            body.IsKinematic = !active;
        }
        foreach (var collider in playerRoot.Object.GetComponentsInChildren<Collider>().ToArray()) collider.Enabled = active;
    }

    private IEnumerator agent_padenie_car()
    {
        agent?.Stop();
        // Not set back afterwards; since OnFrame passes on half of the desired velocity, this
        // higher limit is what makes the frightened pedestrian run.
        if (agent is not null) agent.Speed = 5f;
        fear = true;
        // The stop lasts about 2.9 s and the weakness runs from 0.4 to 2.7 s, so it is over
        // shortly before the pedestrian moves off. Another touch above speed 2 starts the count
        // again.
        action_timer = 3f;
        StartRoutine(padenie_weakness());
        SetParameter("phone_look", false);
        SetParameter("padenie", true);
        yield return Wait.Seconds(0.2f);
        SetParameter("padenie", false);
    }

    private IEnumerator padenie_weakness()
    {
        yield return Wait.Seconds(0.4f);
        weakness = true;
        yield return Wait.Seconds(2.3f);
        weakness = false;
    }

    // ---- Helpers ----

    private void SetParameter(string name, bool value) => m_Animator?.SetBool(name, value);

    private SceneObject? InHand(Template? template, Vector3 localPosition, Vector3 localEuler)
    {
        if (template is null || my_right_hand is null || my_right_hand.Object.IsDestroyed) return null;
        // Bottles and phones come and go all day: the scene keeps the ones put away for the next hand.
        var held = Host.Scene.Reuse(template, my_right_hand.Position, my_right_hand.Rotation);
        held.Transform.SetParent(my_right_hand, keepWorld: true);
        held.Transform.LocalPosition = localPosition;
        held.Transform.LocalEulerAngles = localEuler;
        return held;
    }

    private void PutAway(ref SceneObject? held)
    {
        if (held is not null) Host.Scene.Release(held);
        held = null;
    }

    /// <summary>Turns to look at a point, about the vertical only: a body standing upright stays upright.</summary>
    private void Face(Vector3 point)
    {
        var d = point - Position;
        // A point almost straight above or below gives no direction, and Atan2 of two zeros would
        // turn the body to face +Z.
        if (d.X * d.X + d.Z * d.Z < 1e-6f) return;
        // The angle is measured from +Z towards +X: a car 3 to the +X side gives Atan2(3, 0), a
        // quarter turn.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
        // While the character is enabled the turn goes through its physics body; otherwise the
        // transform is set directly.
        if (character?.Body is { } body && character.Enabled) body.MoveRotation(q);
        else Transform.Rotation = q;
    }
}
