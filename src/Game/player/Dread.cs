using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The player's fear: a heartbeat and a frightened breath that rise as the nun comes close out of his
/// sight, and at her scream a jolt of the view and a dark red closing-in of the screen's edges. Nothing of
/// it changes what the player can do; the calm option switches it all off. On the player.
/// </summary>
public class Dread : Behaviour
{
    public const float Near = 3f, Far = 15f;

    public AudioSource? _Heart;
    public AudioSource? _Breath;
    /// <summary>The eye camera, jolted at a scream.</summary>
    public Transform? _Camera;

    private Nun? _nun;
    private float _threat;
    private float _vignette;
    private Image? _overlay;
    private readonly HashSet<GameObject> _screams = new();
    private bool _dirty = true;

    /// <summary>How afraid the player is now, 0..1.</summary>
    public float Threat => _threat;

    protected override void Start() => Engine.StructureChanged += MarkDirty;

    protected override void OnDestroy()
    {
        Engine.StructureChanged -= MarkDirty;
        if (_overlay != null) Engine.Destroy(_overlay.GameObject);
    }

    private void MarkDirty() => _dirty = true;

    protected override void Update()
    {
        bool calm = GameSettings.Current.Calm;
        float dt = Time.UnscaledDeltaTime;
        float target = calm || VariblesGlobal._PlayerDead ? 0f : Fear();
        float rate = target > _threat ? 0.9f : 0.35f;
        _threat += Math.Clamp(target - _threat, -rate * dt, rate * dt);
        if (_Heart != null)
        {
            _Heart.Volume = _threat * 0.9f;
            _Heart.Pitch = 1f + _threat * 0.95f;
        }
        if (_Breath != null)
        {
            _Breath.Volume = MathF.Max(0, _threat - 0.3f) * 0.9f;
            _Breath.Pitch = 1f + _threat * 0.35f;
        }
        if (_dirty)
        {
            _dirty = false;
            foreach (var root in Scene.Roots)
                if (root.Name is "NunScream1" or "NunScream2" && _screams.Add(root) && !calm) Scream();
            _screams.RemoveWhere(o => o.IsRemoved);
        }
        if (_vignette > 0)
        {
            _vignette = MathF.Max(0, _vignette - dt / 1.4f);
            if (_overlay != null)
            {
                _overlay.Color = new Color(0.22f, 0.0f, 0.0f, MathF.Min(1f, _vignette * 1.2f));
                _overlay.GameObject.SetActive(_vignette > 0);
            }
        }
    }

    // near and unseen: the most; near and in sight: some; far: none
    private float Fear()
    {
        if (_nun == null || _nun.GameObject.IsRemoved) _nun = Scene.FindObjectOfType<Nun>(includeInactive: true);
        if (_nun == null || !_nun.GameObject.ActiveInHierarchy || _Camera == null) return 0f;
        var eye = _Camera.Position;
        var head = _nun.Transform.Position + new Vector3(0, 1.6f, 0);
        var to = head - eye;
        float d = to.Length();
        float near = 1f - Math.Clamp((d - Near) / (Far - Near), 0f, 1f);
        if (near <= 0) return 0f;
        bool inView = Vector3.Dot(to / MathF.Max(d, 1e-3f), _Camera.Forward) > 0.6f
                      && !Blocked(eye, to / d, d - 0.5f);
        return near * (inView ? 0.45f : 1f);
    }

    // a wall or a pillar between his eyes and her face (not his own body, not a trigger volume)
    private bool Blocked(Vector3 from, Vector3 dir, float distance) =>
        Engine.Physics.Raycast(from, dir, out var hit, distance) && hit.Collider is { IsTrigger: false } c && !c.GameObject.CompareTag("Player");

    private void Scream()
    {
        _vignette = 1f;
        if (_overlay == null && VariblesGlobal._Canvas is { IsRemoved: false } canvas)
        {
            var o = Engine.Create("DreadVignette", canvas.Transform);
            var r = o.AddComponent<RectTransform>();
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
            _overlay = o.AddComponent<Image>();
            _overlay.Sprite = Sprite.FromTexture("Textures/Vignette.png");
            _overlay.RaycastTarget = false;
        }
        // the view jolts: the controller's own smoothing brings it back
        if (_Camera != null)
        {
            float side = (float)(Engine.Random.NextDouble() * 2 - 1);
            _Camera.LocalRotation *= MathX.Euler(-5f, side * 4f, side * 3f);
        }
    }
}
