using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The stage of the "Figures" still (a check of the characters' look, not part of the game): after
/// <see cref="_RiseAt"/> seconds a skeleton comes up out of the ground, after <see cref="_FallAt"/> the
/// skeleton at <see cref="_Falls"/> falls apart; each nun named in <see cref="_Poses"/> holds a pose.
/// </summary>
public class FigureGallery : Behaviour
{
    public float _RiseAt = 1f;
    public Vector3 _RisePlace = new(-1.6f, 0, 4.5f);
    public float _FallAt = 3f;
    public GameObject? _Falls;
    /// <summary>"NAME=POSE" pairs: walk, kill, bomb (stunned), attack.</summary>
    public List<string> _Poses = new();

    private float _t;
    private bool _rose, _fell;

    // a posed figure holds its pose: its own behaviour is stopped
    protected override void Start()
    {
        foreach (var pair in _Poses)
        {
            var parts = pair.Split('=');
            if (parts.Length != 2 || Scene.Find(parts[0]) is not { } o || o.GetComponent<Animator>() is not { } anim) continue;
            if (o.GetComponent<Nun>() is { } nun) nun.Enabled = false;
            if (o.GetComponent<Skelet>() is { } skelet) skelet.Enabled = false;
            EnemyTools.SwitchAnimation(anim, ["walk", "kill", "bomb", "attack", "idle"], parts[1]);
        }
    }

    protected override void Update()
    {
        // counted in frames of a thirtieth of a second, so that a still taken after N frames shows the same moment
        _t += 1f / 30f;
        if (!_rose && _t >= _RiseAt)
        {
            _rose = true;
            var s = Engine.Spawn(SkeletRelease.Asset, _RisePlace);
            s.Transform.Rotation = MathX.Euler(0, 160, 0);
        }
        if (!_fell && _t >= _FallAt && _Falls is { IsRemoved: false } f)
        {
            _fell = true;
            Engine.Spawn(DeadZone.SkeletonDeathPath, f.Transform.Position);
            ItemActions.Remove(f);
        }
    }
}
