using System.Globalization;
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A self-contained touch controller, an alternative to <see cref="FPSController"/>: a finger that starts
/// on the left half of the screen walks in the direction of the fixed stick, a finger that starts on the
/// right half turns the view by dragging. It has its own gravity with a ground test, footsteps by a step
/// cycle and on landing, crouching, walk and run speeds and an input lock, and writes what it sees to a
/// diagnostic label. It does not read or write the game state.
/// </summary>
public sealed class FPSControllerPlayer : Behaviour
{
    /// <summary>Diagnostic output, taken from <see cref="TextGO"/> when started.</summary>
    public Text? TextD;
    public GameObject? TextGO;
    /// <summary>The point at the feet used for the ground test.</summary>
    public Transform? FootPlayer;
    public float GroundDistance = 0.4f;
    public float GravityValue = -9.81f;
    public int GroundMask;
    public Vector3 _velocity;
    public bool _isGrounded;
    /// <summary>Run speed; also the smoothing rate of <see cref="LookAround"/>.</summary>
    public float RunSpeed;
    public float WalkSpeed;
    public float _moveSpeed;
    public Transform? CameraTransform;
    public float CameraSencivity;
    public CharacterController? PlayerCharacterController;
    public FixedJoystick? FixedJoystick;
    public int leftFingerId;
    public int rightFingerId;
    public float halfScreenWidth;
    /// <summary>Look change of this frame in degrees (x turn, y pitch).</summary>
    public Vector2 lookInput;
    /// <summary>Camera pitch in degrees, within -90..90.</summary>
    public float cameraPitch;
    /// <summary>Body heading used by <see cref="LookAround"/>.</summary>
    public float cameraPitchX;
    public bool isLastLookAroundRotation;
    public Vector2 moveInput;
    public float _runstepLenghten;
    public float _stepInterval;
    public AudioClip[] _footstepSounds = [];
    public float _stepCycle;
    public float _nextStep;
    public AudioSource? _audioSource;
    public bool inAir;
    public float inAirTime;
    public bool _isCrouncing;
    public float _heightNormal;
    public float _heightCrounch;
    public Vector2 touchStartPosition;
    public Vector2 touchEndPosition;
    public bool _isBlockPlayer;

    /// <summary>Shorter times off the ground play no landing step.</summary>
    public const float LandingTime = 0.3f;

    protected override void Start()
    {
        TextD = TextGO?.GetComponent<Text>();
        leftFingerId = -1;
        rightFingerId = -1;
        halfScreenWidth = Input.ScreenWidth * 0.5f;
        showDebug("width " + Input.ScreenWidth + " /2 " + Num(halfScreenWidth));
        _audioSource = GameObject.GetComponent<AudioSource>();
        _stepCycle = 0;
        _nextStep = 0;
        inAirTime = 0;
        _heightNormal = PlayerCharacterController?.Height ?? 0;
        _heightCrounch = _heightNormal / 2;
        _moveSpeed = WalkSpeed;
    }

    protected override void Update()
    {
        if (_isBlockPlayer) return;
        GetTouchInput();
        if (leftFingerId != -1) MovePlayer();
    }

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        _isGrounded = FootPlayer != null && Engine.Physics.CheckSphere(FootPlayer.Position, GroundDistance, GroundMask);
        if (!_isGrounded)
        {
            inAir = true;
            inAirTime += dt;
        }
        if (_isGrounded && _velocity.Y < 0)
        {
            _velocity.Y = -2f;
            if (inAir)
            {
                inAir = false;
                if (inAirTime > LandingTime)
                {
                    PlayFootStepAudio();
                    inAirTime = 0;
                }
            }
        }
        _velocity.Y += GravityValue * dt;
        PlayerCharacterController?.Move(_velocity * dt);
    }

    private void GetTouchInput()
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (t.Position.X > halfScreenWidth)
                    {
                        if (rightFingerId == -1) rightFingerId = t.FingerId;
                        touchStartPosition = t.Position;
                        showDebug("Start moveinput Right" + t.FingerId);
                    }
                    else if (t.Position.X < halfScreenWidth && leftFingerId == -1)
                    {
                        leftFingerId = t.FingerId;
                        showDebug("Start moveinput Left" + t.FingerId);
                    }
                    break;
                case TouchPhase.Moved:
                    if (t.FingerId == rightFingerId)
                    {
                        isLastLookAroundRotation = false;
                        touchEndPosition = t.Position;
                        lookInput = t.DeltaPosition * CameraSencivity * Time.DeltaTime;
                        showDebug("Moved delta is " + Vec(t.DeltaPosition));
                        LookAroundWithoutSmooth();
                        touchStartPosition = touchEndPosition;
                    }
                    break;
                case TouchPhase.Stationary:
                    if (t.FingerId == rightFingerId)
                    {
                        lookInput = Vector2.Zero;
                        if (!isLastLookAroundRotation) LookAroundWithoutSmooth();
                        showDebug("Stationary ");
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (t.FingerId == leftFingerId)
                    {
                        leftFingerId = -1;
                        showDebug("Left delta is ended " + Vec(t.DeltaPosition));
                    }
                    else if (t.FingerId == rightFingerId)
                    {
                        rightFingerId = -1;
                        isLastLookAroundRotation = true;
                        touchEndPosition = t.Position;
                        showDebug("Right delta is ended " + Vec(t.DeltaPosition));
                    }
                    break;
            }
        }
    }

    private void MovePlayer()
    {
        moveInput = FixedJoystick?.Direction ?? Vector2.Zero;
        // full speed whatever the stick's deflection
        moveInput = moveInput.Length() > 0.00001f ? Vector2.Normalize(moveInput) : Vector2.Zero;
        var body = Transform;
        var motion = (moveInput.X * body.Right + moveInput.Y * body.Forward) * _moveSpeed * Time.DeltaTime;
        PlayerCharacterController?.Move(motion);
        ProgressStepCycle(_moveSpeed);
    }

    private void LookAroundWithoutSmooth()
    {
        cameraPitch = Math.Clamp(cameraPitch - lookInput.Y, -90f, 90f);
        if (CameraTransform != null) CameraTransform.LocalRotation = MathX.Euler(cameraPitch, 0, 0);
        Transform.Rotate(new Vector3(0, lookInput.X, 0));
    }

    private void ProgressStepCycle(float speed)
    {
        var velocity = PlayerCharacterController?.Velocity ?? Vector3.Zero;
        if (velocity != Vector3.Zero && moveInput != Vector2.Zero)
            _stepCycle += (velocity.Length() + _runstepLenghten * speed) * Time.DeltaTime;
        if (_stepCycle > _nextStep)
        {
            _nextStep = _stepCycle + _stepInterval;
            PlayFootStepAudio();
        }
    }

    private void PlayFootStepAudio()
    {
        if (!_isGrounded || _footstepSounds.Length < 2 || _audioSource == null) return;
        // never index 0: the clip played last waits there, so no clip plays twice in a row
        int n = Engine.Random.Next(1, _footstepSounds.Length);
        var clip = _footstepSounds[n];
        _audioSource.Pitch = 0.9f + Engine.Random.NextSingle() * 0.2f;
        _audioSource.PlayOneShot(clip);
        _footstepSounds[n] = _footstepSounds[0];
        _footstepSounds[0] = clip;
    }

    public void Run() => _moveSpeed = RunSpeed;

    public void Walk() => _moveSpeed = WalkSpeed;

    public void Crounch()
    {
        if (_isBlockPlayer) return;
        if (_isCrouncing)
        {
            if (PlayerCharacterController != null) PlayerCharacterController.Height = _heightNormal;
            _moveSpeed = WalkSpeed;
            Log.Info("I Idle");
        }
        else
        {
            if (PlayerCharacterController != null) PlayerCharacterController.Height = _heightCrounch;
            _moveSpeed = WalkSpeed * 0.5f;
            Log.Info("I seed");
        }
        _isCrouncing = !_isCrouncing;
    }

    public bool CrounchState() => _isCrouncing;

    public void LockToggle() => _isBlockPlayer = !_isBlockPlayer;

    public void showDebug(string txt)
    {
        if (TextD != null) TextD.Content = txt;
    }

    /// <summary>The smoothed look: camera and body move towards their targets at <see cref="RunSpeed"/>.</summary>
    public void LookAround()
    {
        float t = Math.Clamp(RunSpeed * Time.DeltaTime, 0f, 1f);
        cameraPitch = Math.Clamp(cameraPitch - lookInput.Y, -90f, 90f);
        if (CameraTransform != null)
            CameraTransform.LocalRotation = Quaternion.Slerp(CameraTransform.LocalRotation, MathX.Euler(cameraPitch, 0, 0), t);
        cameraPitchX += lookInput.X;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathX.Euler(0, cameraPitchX, 0), t);
    }

    /// <summary>Looking with the mouse axes.</summary>
    public void MouseLookRotation()
    {
        float dt = Time.DeltaTime;
        float turn = dt * (Input.GetAxis("Mouse X") * CameraSencivity * 10);
        float pitch = dt * (Input.GetAxis("Mouse Y") * CameraSencivity * 10);
        cameraPitch = Math.Clamp(cameraPitch - pitch, -90f, 90f);
        if (CameraTransform != null) CameraTransform.LocalRotation = MathX.Euler(cameraPitch, 0, 0);
        Transform.Rotate(new Vector3(0, turn, 0));
        showDebug(Vec(new Vector3(0, turn, 0)));
    }

    /// <summary>Walking with the keys (the axes "Horizontal" and "Vertical", not normalised).</summary>
    public void MouseMove()
    {
        moveInput = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        var body = Transform;
        PlayerCharacterController?.Move((body.Right * moveInput.X + body.Forward * moveInput.Y) * _moveSpeed * Time.DeltaTime);
        ProgressStepCycle(_moveSpeed);
    }

    /// <summary>Puts the player at <paramref name="positionV3"/>, in world space or in the parent's space.</summary>
    public void PortingPlayer(Vector3 positionV3, bool SpaceWorld)
    {
        if (PlayerCharacterController != null) PlayerCharacterController.Enabled = false;
        if (SpaceWorld) Transform.Position = positionV3;
        else Transform.LocalPosition = positionV3;
        if (PlayerCharacterController != null) PlayerCharacterController.Enabled = true;
    }

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Vec(Vector2 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00})");

    private static string Vec(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");
}
