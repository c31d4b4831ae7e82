using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A faint glint on the things the player can pick up while they are within his reach (the reach of the
/// interaction ray, from his eyes), so that a small dark stone or a bone on dark earth shows itself once
/// he stands by it: their own look takes a slow warm shimmer, and gets it back unchanged once out of reach.
/// </summary>
public sealed class PickupGlint : Behaviour
{
    /// <summary>The eyes the reach is measured from (scene setting; the player's camera).</summary>
    public Transform? _Eyes;
    /// <summary>The glint's colour, and its strength at the low and the high of its shimmer (added to the emission, which the renderer takes as a display colour).</summary>
    public Color _Colour = new(1f, 0.86f, 0.58f);
    public float _Low = 0.3f, _High = 0.6f;
    /// <summary>Seconds of one shimmer.</summary>
    public float _Period = 1.6f;

    private readonly Dictionary<MeshRenderer, (Material Own, Material Lit)> _lit = new();
    private readonly HashSet<MeshRenderer> _seen = new();
    private int _mask;
    private float _clock;

    /// <summary>The pickups glinting now.</summary>
    public IEnumerable<GameObject> Glinting => _lit.Keys.Select(r => PickupOf(r.Transform)).OfType<GameObject>().Distinct();

    protected override void Start() => _mask = Layers.GetMask("Life");

    protected override void LateUpdate()
    {
        _clock += Time.UnscaledDeltaTime;
        float wave = 0.5f + 0.5f * MathF.Sin(_clock * MathF.Tau / _Period);
        float strength = _Low + (_High - _Low) * wave;
        var glint = new Color(_Colour.R * strength, _Colour.G * strength, _Colour.B * strength);

        _seen.Clear();
        if (_Eyes != null && !VariblesGlobal._PlayerDead)
        {
            foreach (var collider in Engine.Physics.OverlapSphere(_Eyes.Position, Player.Reach, _mask, QueryTriggers.Ignore))
            {
                var o = collider.GameObject;
                if (o.IsRemoved || !o.ActiveInHierarchy || ItemNames.Of(o) == null) continue;
                foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
                    if (r.Enabled && r.GameObject.ActiveInHierarchy) Light(r, glint);
            }
        }

        foreach (var r in _lit.Keys.Where(r => !_seen.Contains(r)).ToList())
        {
            if (!r.GameObject.IsRemoved && r.Material == _lit[r].Lit) r.Material = _lit[r].Own;
            _lit.Remove(r);
        }
    }

    private void Light(MeshRenderer r, Color glint)
    {
        _seen.Add(r);
        if (!_lit.TryGetValue(r, out var pair) || r.Material != pair.Lit)
        {
            var own = r.Material ?? MeshRenderer.DefaultMaterial;
            pair = (own, own.Clone());
            _lit[r] = pair;
            r.Material = pair.Lit;
        }
        var e = pair.Own.Emission;
        pair.Lit.Emission = new Color(e.R + glint.R, e.G + glint.G, e.B + glint.B);
    }

    private static GameObject? PickupOf(Transform t)
    {
        for (var at = t; at != null; at = at.Parent)
            if (ItemNames.Of(at.GameObject) != null) return at.GameObject;
        return null;
    }

    protected override void OnDisable()
    {
        foreach (var (r, pair) in _lit)
            if (!r.GameObject.IsRemoved && r.Material == pair.Lit) r.Material = pair.Own;
        _lit.Clear();
    }
}
