using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Walks and turns the player. Every frame it first turns the body (yaw) and the camera (pitch) towards
/// their targets, then moves the body with the character controller under a constant downward push,
/// plays footsteps by the ground underfoot and brings a player who fell out of the world back to
/// "SpawnPlayer". Phones steer with the two on-screen sticks; other devices with W/A/S/D and the mouse.
/// The potion timers live in <see cref="VariblesGlobal"/>: speed runs, concealment halves the speed and
/// hides the player from the enemies. The enemies, the death panel and the book reader find the player
/// through this class.
/// </summary>
public sealed class FPSController : Behaviour
{
    /// <summary>The camera, a child of the player; its local rotation carries the pitch.</summary>
    public Transform? cameraR;
    public float cameraMinimumY = -80;
    public float cameraMaximumY = 80;
    /// <summary>Normal speed, units per second.</summary>
    public float walkSpeed;
    /// <summary>Speed while the Speed Potion acts.</summary>
    public float runSpeed;
    /// <summary>Target yaw of the body in degrees, accumulated without wrap.</summary>
    public float bodyRotationX;
    /// <summary>Target pitch in degrees, kept within the limits.</summary>
    public float camRotationY;
    public Vector3 directionIntentX;
    public Vector3 directionIntentY;
    /// <summary>Velocity handed to the character controller this frame, units per second.</summary>
    public Vector3 moveDirection;
    /// <summary>Speed chosen this frame.</summary>
    public float Speed;
    /// <summary>Footsteps: 0..3 ordinary ground, 4..5 ground named "Land", 6..9 ground named "water".</summary>
    public AudioClip[] m_FootstepSounds = [];
    /// <summary>Distance covered since the last footstep.</summary>
    public float m_StepCycle;
    public float m_NextStep;
    /// <summary>The last footstep ray and its hit.</summary>
    public Ray ray;
    public Ray ray2;
    public RaycastHit hit;
    public float angle;
    public float angle2;
    public float angleOld;
    public float angle2Old;
    public float angleX;
    public float angleY;
    /// <summary>Smoothing rates of the body and the camera this frame (33, or 1 after a jump of the target).</summary>
    public float TimeX;
    public float TimeY;
    /// <summary>1 switches on the guarded smoothing that slows the turn after a sudden jump of the target.</summary>
    public int StateEmalator;
    public CharacterController? m_CharacterController;
    public AudioSource? m_AudioSource;
    /// <summary>The look stick (found when started).</summary>
    public DynamicJoystick? MoveJoystick2;
    /// <summary>The move stick (found when started).</summary>
    public FixedJoystick? MoveJoystick;
    /// <summary>1 between the key-down and the key-up of W, S, A, D.</summary>
    public int StateW;
    public int StateS;
    public int StateA;
    public int StateD;
    /// <summary>Unit move direction read this frame (x sideways, y forward).</summary>
    public Vector2 TMpDirection;
    public int rightVorlaneFingerId = -1;
    public int leftVorlaneFingerId = -1;
    public float beganUnCatchPosition;
    /// <summary>Screen x right of which touches belong to the look stick.</summary>
    public float halfVorlaneScreenWidth;
    /// <summary>Screen x left of which touches belong to the move stick.</summary>
    public float LeftVorlaneControlhalfScreenWidth;

    /// <summary>Downward push per second of frame time, in units per second.</summary>
    public const float GravityPush = 845f;
    /// <summary>Distance walked between two footsteps.</summary>
    public const float StepLength = 2f;
    /// <summary>Below this height the player has fallen out of the world.</summary>
    public const float FallLimit = -100f;

    private const float LookRate = 33f;
    private const float SlowLookRate = 1f;

    private static bool IsPhone => ObjectsGL._Device == "mobile";

    protected override void Start()
    {
        MoveJoystick2 = Scene.FindObjectOfType<DynamicJoystick>(includeInactive: true);
        MoveJoystick = Scene.FindObjectOfType<FixedJoystick>(includeInactive: true);
    }

    protected override void Update()
    {
        ReadKeys();
        LookRotation();
        Movement();
    }

    /// <summary>Lets go of both sticks: their handles return to the centre and they report no direction.</summary>
    public void OchistetPalcyVorlane()
    {
        MoveJoystick?.Release();
        rightVorlaneFingerId = -1;
        MoveJoystick2?.Release();
        leftVorlaneFingerId = -1;
    }

    // Key-held flags follow the key events every frame, so a key let go while the player is hidden
    // (backpack open) does not keep him walking afterwards.
    private void ReadKeys()
    {
        if (IsPhone) return;
        StateW = Follow(Key.W, StateW);
        StateS = Follow(Key.S, StateS);
        StateA = Follow(Key.A, StateA);
        StateD = Follow(Key.D, StateD);
    }

    private int Follow(Key key, int state)
    {
        if (Input.GetKeyDown(key)) return 1;
        if (Input.GetKeyUp(key)) return 0;
        return state;
    }

    private void LookRotation()
    {
        if (!IsPhone)
        {
            bodyRotationX += Input.GetAxisRaw("Mouse X") * VariblesGlobal._Sensitivity * 2;
            camRotationY += Input.GetAxisRaw("Mouse Y") * VariblesGlobal._Sensitivity * 2;
        }
        else if (!VariblesGlobal._Moved || VariblesGlobal._PlayerHide)
        {
            // a finger held still sends no drag: the stick lets go and the view stops turning
            MoveJoystick2?.Release();
        }
        else
        {
            VariblesGlobal._Moved = false;
            var look = MoveJoystick2?.Direction ?? Vector2.Zero;
            bodyRotationX += look.X * VariblesGlobal._Sensitivity * 10;
            camRotationY += look.Y * VariblesGlobal._Sensitivity * 10;
        }

        camRotationY = Math.Clamp(camRotationY, cameraMinimumY, cameraMaximumY);

        var cameraTarget = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -camRotationY * MathX.Deg2Rad);
        var bodyTarget = Quaternion.CreateFromAxisAngle(Vector3.UnitY, bodyRotationX * MathX.Deg2Rad);

        TimeX = LookRate;
        TimeY = LookRate;

        var body = Transform;
        if (StateEmalator == 1)
        {
            angle = Angle(body.Rotation, bodyTarget);
            angle2 = cameraR != null ? Angle(cameraR.LocalRotation, cameraTarget) : 0;
            angleX = MathF.Abs(angleOld - angle);
            angleY = MathF.Abs(angle2Old - angle2);
            if (angleX > 10) TimeX = SlowLookRate;
            if (angleY > 10) TimeY = SlowLookRate;
        }

        float dt = Time.DeltaTime;
        body.Rotation = Quaternion.Lerp(body.Rotation, bodyTarget, Math.Clamp(dt * TimeX, 0f, 1f));
        if (cameraR != null)
            cameraR.LocalRotation = Quaternion.Lerp(cameraR.LocalRotation, cameraTarget, Math.Clamp(dt * TimeY, 0f, 1f));

        angleOld = angle;
        angle2Old = angle2;
    }

    /// <summary>Angle in degrees between two rotations; 0 when they are all but equal.</summary>
    private static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * MathX.Rad2Deg;
    }

    private void Movement()
    {
        float dt = Time.DeltaTime;
        VariblesGlobal._TimerSpeed -= dt;
        VariblesGlobal._TimerHide -= dt;

        if (VariblesGlobal._PlayerHide || VariblesGlobal._PlayerDead)
        {
            moveDirection = Vector3.Zero;
        }
        else
        {
            Vector2 input = IsPhone
                ? MoveJoystick?.Direction ?? Vector2.Zero
                : new Vector2(StateD - StateA, StateW - StateS);
            // full speed whatever the deflection
            TMpDirection = input.Length() > 0.00001f ? Vector2.Normalize(input) : Vector2.Zero;
            moveDirection = Transform.TransformDirection(new Vector3(TMpDirection.X, 0, TMpDirection.Y));

            Speed = walkSpeed;
            if (VariblesGlobal._TimerSpeed >= 0) Speed = runSpeed;
            if (VariblesGlobal._TimerHide >= 0)
            {
                Speed *= 0.5f;
                VariblesGlobal._PlayerHideZelie = true;
            }
            else
            {
                VariblesGlobal._PlayerHideZelie = false;
            }
            moveDirection *= Speed;
        }

        if (VariblesGlobal._PlayerDead)
        {
            TMpDirection = Vector2.Zero;
            if (IsPhone) MoveJoystick?.Release();
            StateW = StateS = StateA = StateD = 0;
        }

        // recomputed every frame, so this is a steady push onto the ground rather than a fall that builds up
        moveDirection.Y += -GravityPush * dt;

        m_CharacterController?.Move(moveDirection * dt);

        FootstepCycle(dt);
        FallRecovery();
    }

    private void FootstepCycle(float dt)
    {
        float speed = m_CharacterController?.Velocity.Length() ?? 0f;
        if (speed > 0) m_StepCycle += speed * dt;
        if (m_StepCycle < StepLength) return;
        m_StepCycle = 0;
        PlayFootstep();
    }

    private void PlayFootstep()
    {
        ray = new Ray(Transform.Position, -Transform.Up);
        if (!Engine.Physics.Raycast(ray.Origin, ray.Direction, out hit, 3f, Layers.DefaultMask, QueryTriggers.Ignore))
            return;
        int index = FootstepIndex(hit.GameObject.Name, Engine.Random);
        if (m_AudioSource == null || index >= m_FootstepSounds.Length) return;
        m_AudioSource.Clip = m_FootstepSounds[index];
        m_AudioSource.Play();
    }

    /// <summary>The footstep clip for a ground object's name: "Land" 4..5, "water" 6..9, anything else 0..3.</summary>
    public static int FootstepIndex(string groundName, Random random) => groundName switch
    {
        "Land" => random.Next(4, 6),
        "water" => random.Next(6, 10),
        _ => random.Next(0, 4),
    };

    private void FallRecovery()
    {
        if (Transform.Position.Y >= FallLimit || VariblesGlobal._PlayerDead) return;
        var spawn = Scene.Find("SpawnPlayer");
        var player = Scene.Find("FPSController");
        if (spawn == null || player == null) return;
        var controller = player.GetComponent<CharacterController>();
        if (controller != null) controller.Enabled = false;
        player.Transform.Position = spawn.Transform.Position + new Vector3(0, 1.5f, 0);
        if (controller != null) controller.Enabled = true;
    }
}
