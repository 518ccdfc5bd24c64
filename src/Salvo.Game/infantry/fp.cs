/*
 * Turns input and surroundings into one velocity, moveDirection, and moves the capsule by it once
 * per frame. Update leaves early on a ladder; otherwise Ground or Air sets the velocity, Stance
 * fits the capsule and camera, gravity is added, and the move's collision flags decide which of
 * the two runs next frame. Water and ladder code steers this by setting swimming, onLadder,
 * grounded and moveDirection between updates. Stance changes go through state, and standing up
 * from prone first measures the head room.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Animation;

namespace Salvo.Game.infantry;

// The scene data names this component in lower case.
#pragma warning disable CS8981

/// <summary>
/// The first-person soldier's body: walks, runs, sneaks, lies prone, jumps, slides down steep
/// ground, swims and dives on a character capsule, and keeps the camera holder at the height of
/// the stance. Water volumes and ladders drive the swimming and climbing.
/// </summary>
public sealed partial class fp : Behaviour
{
    public int proneSpeed = 1;
    public int crouchSpeed = 4;
    public int walkSpeed = 6;
    public int runSpeed = 10;
    public float jumpSpeed = 8f;
    /// <summary>
    /// The pull in use now: BT_Click lowers it to proneGravity in the air, and Ground restores
    /// baseGravity.
    /// </summary>
    public float gravity = 24f;
    public float baseGravity = 24f;
    public float proneGravity = 15f;
    public float slideSpeed = 8f;
    /// <summary>
    /// Downward part of the walking direction, scaled by speed: at 6 m/s it presses down with 4.5
    /// m/s, which keeps the capsule in contact on bumps and downhill.
    /// </summary>
    public float antiBumpFactor = 0.75f;
    /// <summary>
    /// Grounded frames with Jump released that must pass before the next jump.
    /// </summary>
    public float antiBunnyHopFactor = 1f;
    public bool airControl;

    /// <summary>Running asked for (the run key); cleared in the air and when crouching or prone.</summary>
    public bool run;

    public Transform? cameraGO;
    /// <summary>
    /// Velocity in world space, metres per second; it carries over from frame to frame in the air.
    /// </summary>
    public Vector3 moveDirection;
    public bool grounded;
    public float speed;
    public float slideLimit = 45f;
    public float rayDistance = 1.2f;
    public int jumpTimer;
    /// <summary>
    /// This and the next two are local heights of the camera holder, not of the capsule.
    /// </summary>
    public float normalHeight = 0.25f;
    public float crouchHeight = 0.2f;
    public float proneHeight = -0.15f;

    /// <summary>Stance: 0 standing, 1 crouching, 2 prone.</summary>
    public int state;

    public bool onLadder;
    public float crouchProneSpeed = 3f;
    public float distanceToObstacle;
    public bool sliding;
    public float velMagnitude;
    public CharacterController? controller;
    public AnimationPlayer? walkRunAnim;
    public AnimationPlayer? cameraAnimations;
    public string runAnimation = "CameraRun";
    public string idleAnimation = "IdleAnimation";

    /// <summary>Head room needed to stand up, metres.</summary>
    public const float StandRoom = 1.6f;

    public override void Start()
    {
        controller ??= GetComponent<CharacterController>();
        // Starts at the limit, so the first jump need not wait.
        jumpTimer = (int)antiBunnyHopFactor;
    }

    public override void Update()
    {
        if (controller == null) return;
        velMagnitude = controller.Velocity.Length();
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        float dt = Time.deltaTime;

        if (onLadder)
        {
            Fade(idleAnimation, idleAnimation);
            run = false;
            grounded = false;
            return;
        }
        if (swimming)
        {
            // Sends the swimmer through Air, where Swim is called, even when the last move touched
            // the bottom.
            grounded = false;
            run = false;
            state = 2;
            Fade(idleAnimation, idleAnimation);
        }

        if (grounded) Ground(h, v);
        else Air(h, v, dt);

        // The run animation also needs real speed above walking, so pushing against a wall does
        // not play it.
        if (!grounded) run = false;
        else if (run && velMagnitude > walkSpeed) Fade("Run", runAnimation);

        Stance(dt);
        // Ground sets Y afresh each frame, so the fall speed builds up only in the air. In water
        // LateUpdate supplies the vertical speed.
        if (!swimming) moveDirection.Y -= gravity * dt;
        var flags = controller.Move(moveDirection * dt);
        grounded = (flags & CollisionFlags.Below) != 0;
    }

    void Ground(float h, float v)
    {
        gravity = baseGravity;
        bool probe = Physics.Raycast(Transform.Position, -Vector3.UnitY, out var hit, rayDistance);
        // Without a hit the old value stays, but the slide below also requires a hit.
        if (probe) sliding = MathX.Angle(hit.Normal, Vector3.UnitY) > slideLimit;

        if (sliding && probe)
        {
            var n = hit.Normal;
            // Takes the mirrored normal and removes its part along the normal, leaving the
            // downhill direction. On a 60 degree slope n = (0.87, 0.5, 0) gives d = (0.43, -0.75,
            // 0), normalized (0.5, -0.87, 0): at slideSpeed 8, 4 m/s outwards and 6.9 m/s down.
            var d = new Vector3(n.X, -n.Y, n.Z);
            d -= n * Vector3.Dot(d, n);
            moveDirection = MathX.Normalized(d) * slideSpeed;
        }
        else
        {
            speed = WalkSpeed(state, run, Input.GetButton("Fire2"));
            if (state != 0) run = false;
            // Two full axes have length 1.414; the factor brings a diagonal walk back to the speed
            // of a straight one.
            float f = h != 0f && v != 0f ? 0.7071f : 1f;
            // With the pointer free the soldier stands still but is still pressed to the ground.
            var local = Runtime.Current.Input.PointerLocked ? new Vector3(h * f, -antiBumpFactor, v * f) : new Vector3(0f, -antiBumpFactor, 0f);
            moveDirection = Transform.TransformDirection(local) * speed;
        }

        // Holding Jump does not count up, so it must be let go between jumps.
        if (!Input.GetButton("Jump")) jumpTimer++;
        else if (jumpTimer >= antiBunnyHopFactor)
        {
            jumpTimer = 0;
            if (state == 0) moveDirection.Y = jumpSpeed;
            else
            {
                // From a crouch or prone, Jump stands up instead of leaping, and only with a fresh
                // measurement of the room above.
                CheckDistance();
                if (distanceToObstacle > StandRoom) state = 0;
            }
        }
    }

    /// <summary>Ground speed for a stance: prone, crouching, or standing running, sneaking (Fire2) or walking.</summary>
    public float WalkSpeed(int stance, bool running, bool fire2) => stance switch
    {
        2 => proneSpeed,
        1 => crouchSpeed,
        _ => running ? runSpeed : fire2 ? crouchSpeed : walkSpeed,
    };

    void Air(float h, float v, float dt)
    {
        // Without air control the take-off velocity is kept; with it, the keys steer at the last
        // ground speed.
        if (airControl)
        {
            var horizontal = Transform.TransformDirection(new Vector3(h * speed, 0f, v * speed));
            moveDirection = new Vector3(horizontal.X, moveDirection.Y, horizontal.Z);
        }
        if (swimming) Swim(h, v, dt);
        if (underWater)
        {
            underWaterTimer += dt;
            // The first jolt comes after 15 s under, then one every 3 s, since the timer goes back
            // to 12 and not to zero.
            if (underWaterTimer > 15f)
            {
                StartFall(new Vector3(Random01.Range(-2f, 5f), Random01.Range(-7f, 7f), 0f), 0.1f);
                underWaterTimer = 12f;
            }
        }
    }

    void Swim(float h, float v, float dt)
    {
        // Fades a stroke from 6 to 1 m/s in 1.25 s; holding Run then starts the next one.
        if (swimAccel > 0f) swimAccel -= 4f * dt;
        if (Input.GetButton("Run"))
        {
            // Strokes follow the view, so looking down dives.
            var dir = cameraGO?.Forward ?? Transform.Forward;
            // At floating height an upward look is flattened, or the strokes would carry the
            // swimmer out of the water.
            if (Transform.Position.Y >= waterLevel && dir.Y > 0f) dir.Y = 0f;
            if (swimAccel <= 1f)
            {
                StartFall(new Vector3(7f, Random01.Range(-5f, 5f), 0f), 0.15f);
                swimAccel = 6f;
                moveDirection = dir * 6f;
            }
            else moveDirection = dir * swimAccel;
        }
        else
        {
            // Gentle paddling at 2 m/s per axis; Y is kept so that the floating speed from
            // LateUpdate still acts.
            var stroke = Transform.TransformDirection(new Vector3(2f * h, 0f, 2f * v));
            moveDirection = new Vector3(stroke.X, moveDirection.Y, stroke.Z);
        }
    }

    /// <summary>
    /// Runs every frame off the ladder, so a change of state needs no other call: the capsule
    /// switches at once while the camera glides at crouchProneSpeed.
    /// </summary>
    void Stance(float dt)
    {
        if (controller == null) return;
        float target, y = cameraGO?.LocalPosition.Y ?? 0f;
        switch (state)
        {
            case 0:
                controller.Height = 0.5f;
                controller.Center = Vector3.Zero;
                // Rises without overshooting: from prone, -0.15 to 0.25 at 3 m/s takes about 0.13
                // s. A camera above the target snaps down.
                target = y > normalHeight ? normalHeight : MathF.Min(normalHeight, y + crouchProneSpeed * dt);
                break;
            case 1:
                controller.Height = 1.4f;
                controller.Center = new Vector3(0f, -0.3f, 0f);
                target = MathX.MoveTowards(y, crouchHeight, crouchProneSpeed * dt);
                break;
            default:
                controller.Height = 0.25f;
                controller.Center = new Vector3(0f, -0.1f, 0f);
                target = y < proneHeight ? proneHeight : MathF.Max(proneHeight, y - crouchProneSpeed * dt);
                break;
        }
        if (cameraGO != null && target != y)
        {
            var p = cameraGO.LocalPosition;
            cameraGO.LocalPosition = new Vector3(p.X, target, p.Z);
        }
    }

    /// <summary>Stance button: standing or crouching goes prone; prone stands up when there is head room.</summary>
    public void BT_Click()
    {
        CheckDistance();
        if (state == 0 || state == 1) state = 2;
        else if (distanceToObstacle > StandRoom) state = 0;
        // Going prone in mid-air falls more gently until the next grounded frame.
        if (!grounded) gravity = proneGravity;
    }

    /// <summary>Free space above the capsule's bottom, into <see cref="distanceToObstacle"/> (3 when nothing is within 10 m).</summary>
    public void CheckDistance()
    {
        if (controller == null) return;
        var s = Transform.LossyScale;
        // The controller's sizes are local, so they are scaled to world units; a capsule is never
        // shorter than its own diameter.
        float r = controller.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        float height = MathF.Max(controller.Height * MathF.Abs(s.Y), 2f * r);
        var from = Transform.TransformPoint(controller.Center) - Vector3.UnitY * (height * 0.5f);
        // The fallback 3 exceeds StandRoom, so open sky lets the soldier stand.
        distanceToObstacle = Physics.SphereCast(from, r, Vector3.UnitY, out var hit, 10f) ? hit.Distance : 3f;
    }

    void Fade(string body, string camera)
    {
        walkRunAnim?.CrossFade(body);
        cameraAnimations?.CrossFade(camera);
    }
}
