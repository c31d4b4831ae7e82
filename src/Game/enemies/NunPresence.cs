using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// What is heard of the nun before she is seen: her slow steps on the stone and the rustle of her habit,
/// placed where she walks and louder as she nears. On the nun; it only listens to how fast she moves.
/// </summary>
public class NunPresence : Behaviour
{
    public const float StepEvery = 0.6f;

    /// <summary>The source her steps play from (placed in the world).</summary>
    public AudioSource? _Steps;
    /// <summary>The looping rustle of her habit.</summary>
    public AudioSource? _Rustle;
    public AudioClip? _StepA;
    public AudioClip? _StepB;

    private NavMeshAgent? _agent;
    private float _phase;
    private bool _left;

    protected override void Start() => _agent = GetComponent<NavMeshAgent>();

    protected override void Update()
    {
        float speed = _agent is { Enabled: true } a ? a.Velocity.Length() : 0f;
        if (_Rustle != null) _Rustle.Volume = Math.Clamp(speed / 3f, 0f, 1f) * 0.55f;
        if (speed < 0.3f || Time.DeltaTime <= 0)
        {
            _phase = StepEvery * 0.5f;
            return;
        }
        _phase += Time.DeltaTime * Math.Clamp(speed / 1.8f, 0.6f, 2.2f);
        if (_phase < StepEvery) return;
        _phase -= StepEvery;
        _left = !_left;
        _Steps?.PlayOneShot(_left ? _StepA : _StepB, 0.8f);
    }
}
