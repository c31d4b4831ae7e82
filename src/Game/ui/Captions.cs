using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Captions of the sounds a player must not miss — the nun's voice and scream, her footsteps behind him,
/// a grate, a skeleton rising, the nun's teleport — as a short line at the bottom of the screen in the
/// chosen language, while the captions option is on. On the game canvas.
/// </summary>
public class Captions : Behaviour
{
    public const float ShowSeconds = 3f;
    public const float StepsRange = 14f;

    private static readonly Dictionary<string, string> BySound = new()
    {
        ["SoundFemale"] = "CapNunVoice",
        ["NunScream1"] = "CapNunScream",
        ["NunScream2"] = "CapNunScream",
        ["SoundOpenReshetka"] = "CapGrate",
        ["SoundTeleport"] = "CapTeleport",
        ["Skelet"] = "CapSkeleton",
    };

    private readonly HashSet<GameObject> _seen = new();
    private Text? _label;
    private GameObject? _plate;
    private float _left;
    private float _stepsCooldown;
    private bool _dirty = true;
    private int _startFrame;

    /// <summary>The caption shown now, or empty.</summary>
    public string Current => _left > 0 ? _label?.Content ?? "" : "";

    protected override void Start()
    {
        _startFrame = Time.FrameCount;
        Engine.StructureChanged += MarkDirty;
        _plate = UiBuild.Node(Engine, Transform, "Caption", new Vector2(0, 64), new Vector2(760, 40), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        var bg = _plate.AddComponent<Image>();
        bg.Sprite = Sprite.Rounded;
        bg.Color = new Color(0, 0, 0, 0.6f);
        bg.RaycastTarget = false;
        _label = UiBuild.Label(Engine, _plate.Transform, "Text", "", Vector2.Zero, new Vector2(740, 36), 24);
        _plate.SetActive(false);
    }

    protected override void OnDestroy() => Engine.StructureChanged -= MarkDirty;

    private void MarkDirty() => _dirty = true;

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (_dirty)
        {
            _dirty = false;
            // what was there when the scene started is no news
            bool quiet = Time.FrameCount - _startFrame < 5;
            foreach (var root in Scene.Roots)
                if (BySound.TryGetValue(root.Name, out var key) && _seen.Add(root) && !quiet) Show(key);
            _seen.RemoveWhere(o => o.IsRemoved);
        }
        _stepsCooldown -= dt;
        if (_stepsCooldown <= 0 && NunBehind()) Show("CapSteps");
        if (_left > 0)
        {
            _left -= dt;
            if (_left <= 0) _plate?.SetActive(false);
        }
    }

    private void Show(string key)
    {
        if (!GameSettings.Current.Captions || _label == null) return;
        _label.Content = PcText.Get(key);
        _plate?.SetActive(true);
        _left = ShowSeconds;
        if (key == "CapSteps") _stepsCooldown = 8f;
    }

    // the nun walks close behind the player, out of his sight
    private bool NunBehind()
    {
        if (!GameSettings.Current.Captions || Time.TimeScale <= 0) return false;
        var nun = Scene.FindObjectOfType<Nun>();
        var player = Scene.FindWithTag("Player");
        if (nun == null || player == null || !nun.GameObject.ActiveInHierarchy) return false;
        var cam = player.Transform.FindDeep("CameraR") ?? player.Transform;
        var to = nun.Transform.Position - cam.Position;
        float dist = to.Length();
        if (dist > StepsRange || dist < 0.5f) return false;
        var agent = nun.GameObject.GetComponent<NavMeshAgent>();
        if (agent == null || agent.Velocity.Length() < 0.3f) return false;
        return Vector3.Dot(Vector3.Normalize(to), cam.Forward) < -0.3f;
    }
}
