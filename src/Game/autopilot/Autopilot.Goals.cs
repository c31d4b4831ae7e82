using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

// The goals as sequences of frames: each yields the input of one frame at a time.
public sealed partial class Autopilot
{
    private readonly NavMeshPath _path = new();

    /// <summary>How long a goal waits for a way that is still opening (a sinking wall, a lowering grate).</summary>
    private const float WayOpensSeconds = 25f;

    // ---------------------------------------------------------------- looking at the game

    private FPSController? Fps => _rt.Scene.FindObjectOfType<FPSController>();
    private GameObject? PlayerObject => Fps?.GameObject;
    private Vector3 PlayerPosition => Fps?.Transform.Position ?? Vector3.Zero;
    private Vector3 Eye => Fps?.cameraR?.Position ?? PlayerPosition;

    /// <summary>A shown object by name, or by a name and the name of one of its descendants ("PanelDead/Reborn").</summary>
    private GameObject? FindObject(string path, Func<GameObject, bool>? accept = null)
    {
        var parts = path.Split('/');
        foreach (var o in _rt.Scene.AllObjects())
        {
            if (o.Name != parts[0] || o.IsRemoved || !o.ActiveInHierarchy) continue;
            var t = o.Transform;
            for (int i = 1; i < parts.Length && t != null; i++) t = t.FindDeep(parts[i]);
            if (t != null && t.GameObject.ActiveInHierarchy && !t.GameObject.IsRemoved && (accept == null || accept(t.GameObject))) return t.GameObject;
        }
        return null;
    }

    /// <summary>A thing of the world the hand can use (a scenery piece may carry the same name).</summary>
    private GameObject? FindThing(string name) => FindObject(name, o => o.GetComponent<ObjectA>() != null);

    private Button? FindButton(string path) => FindObject(path)?.GetComponent<Button>();

    /// <summary>The button is shown, can be pressed, and nothing lies over its centre.</summary>
    private bool Clickable(Button b)
    {
        if (!b.GameObject.ActiveInHierarchy || !b.Interactable || b.ScreenRect.Width <= 0) return false;
        for (var t = _rt.Ui.RaycastAt(b.ScreenRect.Center)?.Transform; t != null; t = t.Parent)
            if (t.GameObject == b.GameObject) return true;
        return false;
    }

    private static Aabb Bounds(GameObject o)
    {
        Aabb? box = null;
        foreach (var c in o.GetComponentsInChildren<Collider>())
            if (c.Enabled && c.GameObject.ActiveInHierarchy)
                box = box is { } b ? b.Union(c.WorldBounds) : c.WorldBounds;
        return box ?? new Aabb(o.Transform.Position - new Vector3(0.2f), o.Transform.Position + new Vector3(0.2f));
    }

    private bool NavPoint(Vector3 near, out Vector3 point, float within = 2.5f) =>
        _rt.Navigation.SamplePosition(near, out point, within);

    /// <summary>The player's feet.</summary>
    private Vector3 Feet
    {
        get
        {
            var c = Fps?.m_CharacterController;
            var p = PlayerPosition;
            return c == null ? p : p + c.Center - new Vector3(0, c.Height / 2, 0);
        }
    }

    /// <summary>Where on the walkable floor the player stands: the floor under his feet, or the nearest floor round him.</summary>
    private IEnumerable<Vector3> PlacesOnMesh()
    {
        var feet = Feet;
        if (NavPoint(feet, out var p, 1f)) yield return p;
        for (float r = 0.5f; r <= 1.5f; r += 0.5f)
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                if (NavPoint(feet + new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r), out var q, 1.5f)) yield return q;
            }
    }

    private Vector3 PlayerOnMesh => PlacesOnMesh().FirstOrDefault(Feet);

    /// <summary>
    /// Finds the walk from the player to <paramref name="to"/> into <see cref="_path"/>; false where none leads.
    /// A player standing on a step or a heap of rubble starts from the floor beside him.
    /// </summary>
    private bool FindWalk(Vector3 to)
    {
        int tries = 0;
        foreach (var from in PlacesOnMesh())
        {
            _rt.Navigation.CalculatePath(from, to, _path);
            if (_path.Status == NavMeshPathStatus.Complete) return true;
            if (++tries >= 6) break;
        }
        return false;
    }

    /// <summary>The length of the walk from the player to <paramref name="to"/>, or infinity where none leads.</summary>
    private float WalkLength(Vector3 to) => FindWalk(to) ? _path.Length : float.PositiveInfinity;

    private Key Bound(GameAction action) => GameSettings.Current.Keys[action];

    // ---------------------------------------------------------------- hands on the controls

    private IEnumerable<Act> Idle(float seconds)
    {
        for (float t = 0; t < seconds; t += Dt) yield return Act.None;
    }

    private IEnumerable<Act> Tap(Key key)
    {
        yield return Act.Hold(key);
        yield return Act.None;
    }

    private IEnumerable<Act> PressGoal(string path)
    {
        Button? b;
        float waited = 0;
        while ((b = FindButton(path)) == null || !Clickable(b))
        {
            if ((waited += Dt) > 60)
            {
                Fail($"no button {path} to press");
                yield break;
            }
            yield return Act.None;
        }
        foreach (var a in PressNow(b, path)) yield return a;
    }

    private IEnumerable<Act> PressNow(Button b, string path)
    {
        var at = b.ScreenRect.Center;
        yield return Act.Point(at);
        yield return Act.Click(at);
        yield return Act.Point(at);
        yield return Act.Point(at);
    }

    /// <summary>Turns the view towards a point; walks on when facing it closely enough.</summary>
    private Act Steer(Vector3 target, bool walk, float pitchTo = float.NaN)
    {
        var fps = Fps;
        if (fps == null) return Act.None;
        var from = walk ? PlayerPosition : Eye;
        var d = target - from;
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        float horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float pitch = float.IsNaN(pitchTo) ? MathF.Atan2(d.Y, horizontal) * MathX.Rad2Deg : pitchTo;
        float yawError = Wrap(yaw - fps.bodyRotationX);
        float pitchError = pitch - fps.camRotationY;
        float perPixel = InputState.AxisPerPixel * VariblesGlobal._Sensitivity * 2;
        if (perPixel <= 0) perPixel = 0.4f;
        // a hand on the mouse turns quickly but not in one jump
        const float most = 12f;
        var look = new Vector2(Math.Clamp(yawError, -most, most), Math.Clamp(pitchError, -most, most)) / perPixel;
        if (_rt.Input.InvertY) look.Y = -look.Y;
        var facing = fps.Transform.Forward;
        float facingError = MathF.Abs(Wrap(yaw - MathF.Atan2(facing.X, facing.Z) * MathX.Rad2Deg));
        bool go = walk && facingError < 40;
        return go ? Act.Walk(look, Bound(GameAction.Forward)) : Act.Look(look);
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360;
        if (degrees > 180) degrees -= 360;
        if (degrees < -180) degrees += 360;
        return degrees;
    }

    private float AimError(Vector3 target)
    {
        var cam = Fps?.cameraR;
        if (cam == null) return 180;
        var want = Vector3.Normalize(target - cam.Position);
        float dot = Math.Clamp(Vector3.Dot(want, cam.Forward), -1, 1);
        return MathF.Acos(dot) * MathX.Rad2Deg;
    }

    // ---------------------------------------------------------------- walking

    /// <summary>
    /// Walks the navigation mesh to <paramref name="spot"/>; ends within <paramref name="within"/> of it, or
    /// when <paramref name="stop"/> says so. A walk that need not arrive (a run to a hiding place) gives up
    /// quietly where a goal's walk would end the run.
    /// </summary>
    private IEnumerable<Act> WalkTo(Vector3 spot, float within, Func<bool>? stop = null, bool mustArrive = true)
    {
        for (int plan = 0; plan < 12; plan++)
        {
            if (!FindWalk(spot) && _path.Status == NavMeshPathStatus.Invalid)
            {
                if (mustArrive) Fail($"no way on the floor to {Show(spot)}");
                yield break;
            }
            var corners = _path.Corners.ToList();
            if (corners.Count == 0) corners.Add(spot);
            int next = corners.Count > 1 ? 1 : 0;
            var last = PlayerPosition;
            float sinceCheck = 0, sincePlan = 0, waitedForTrap = 0, waitedUnseen = 0;
            bool replan = false;
            while (next < corners.Count)
            {
                if (stop?.Invoke() == true) yield break;
                var c = corners[next];
                var p = PlayerPosition;
                float d = Vector2.Distance(new(c.X, c.Z), new(p.X, p.Z));
                bool end = next == corners.Count - 1;
                if (d < (end ? within : 0.45f))
                {
                    next++;
                    continue;
                }
                var step = Steer(c with { Y = p.Y }, walk: true, pitchTo: 0);
                // asked on every step, turning or walking, so that the line the blades are watched along
                // follows the walk
                var trap = TrapAhead(c);
                if (step.Keys.Length > 0 && trap != TrapVerdict.Go && waitedForTrap < (trap == TrapVerdict.WaitToCross ? CrossingPatience : 8))
                {
                    // a blade, an arrow or a spear is moving where the next steps go: let it pass
                    waitedForTrap += Dt;
                    sinceCheck = 0;
                    sincePlan = 0;
                    last = PlayerPosition;
                    yield return step with { Keys = [] };
                    continue;
                }
                if (step.Keys.Length > 0) waitedForTrap = 0;
                if (step.Keys.Length > 0 && Evading && waitedUnseen < 15 && StepsIntoSight())
                {
                    // a skeleton would see the next steps and does not see him yet: stay in cover until it looks away
                    waitedUnseen += Dt;
                    sinceCheck = 0;
                    sincePlan = 0;
                    last = PlayerPosition;
                    yield return step with { Keys = [] };
                    continue;
                }
                yield return step;
                sinceCheck += Dt;
                sincePlan += Dt;
                if (sinceCheck >= 1.2f)
                {
                    bool stuck = Vector3.Distance(last, PlayerPosition) < 0.3f;
                    last = PlayerPosition;
                    sinceCheck = 0;
                    if (stuck)
                    {
                        // caught on a corner or a crate: step back and aside, then look again
                        var side = plan % 2 == 0 ? Bound(GameAction.Left) : Bound(GameAction.Right);
                        for (float t = 0; t < 0.5f; t += Dt) yield return Act.Hold(Bound(GameAction.Back), side);
                        replan = true;
                        break;
                    }
                }
                if (sincePlan > 4f)
                {
                    replan = true;
                    break;
                }
            }
            if (!replan) yield break;
            if (Vector2.Distance(new(spot.X, spot.Z), new(PlayerPosition.X, PlayerPosition.Z)) < within) yield break;
        }
        if (mustArrive) Fail($"cannot get through to {Show(spot)}");
    }

    private sealed class TrapWatch
    {
        public Vector3 At;
        public double MovedAt = double.NegativeInfinity;
        /// <summary>Where the blade has been in the last seconds, with the time.</summary>
        public readonly List<(double Time, Aabb Box)> Swept = new();
        public double LeftWayAt = double.NegativeInfinity;
        public double SweepWaitSince = double.NaN;
        public bool OnWay;
        /// <summary>When it was last looked at: a gap in the look breaks the rhythm seen so far.</summary>
        public double SeenAt = double.NegativeInfinity;
        /// <summary>Since when it has been looked at without a break.</summary>
        public double SeenSince = double.NegativeInfinity;
        /// <summary>Whether the blade was across the line of the walk when last looked at.</summary>
        public bool OnLine;
        /// <summary>The moments the blade came onto the line of the walk, while it was watched without a break.</summary>
        public readonly List<double> Entries = new();
    }

    private enum TrapVerdict
    {
        Go,
        /// <summary>A moving blade is on the next steps, or has just swept them.</summary>
        Wait,
        /// <summary>At the edge of a blade's crossing: the way over it does not fit before the blade comes back.</summary>
        WaitToCross,
    }

    private readonly Dictionary<DeadZone, TrapWatch> _traps = new();

    /// <summary>Seconds the autopilot waits at the edge of a blade's crossing for a moment that fits before it walks on regardless.</summary>
    private const float CrossingPatience = 20f;
    /// <summary>The blade's sweep (room for the body added) is crossed in one go when it is at most this long along the way.</summary>
    private const float CrossingLength = 2.5f;
    /// <summary>Seconds of watching without a break after which a blade's sweep counts as seen whole (a swing of the slowest axe).</summary>
    private const float SweepSeenSeconds = 3.6f;
    /// <summary>Where the autopilot stops before a blade's crossing: this far from its edge.</summary>
    private const float CrossingStop = 0.3f;
    /// <summary>Seconds kept in hand between being over the crossing and the blade's coming back.</summary>
    private const float CrossingMargin = 0.2f;

    /// <summary>The player's walking pace now (a Speed Potion runs, concealment halves it).</summary>
    private float WalkSpeed
    {
        get
        {
            var fps = Fps;
            if (fps == null) return 1;
            float v = VariblesGlobal._TimerSpeed >= 0 ? fps.runSpeed : fps.walkSpeed;
            if (VariblesGlobal._TimerHide >= 0) v *= 0.5f;
            return MathF.Max(v, 0.5f);
        }
    }

    /// <summary>
    /// A moving killing volume (a swinging blade, a flying arrow, a thrusting spear, a running saw) and the
    /// next metres of the player's way. A blade that swings or runs across the way is crossed in one go: the
    /// autopilot walks up to the edge of its sweep, watches its rhythm (the moments it comes across the line
    /// of the walk), and steps over only when it will be over before the blade comes back; once over the
    /// edge it never stops under it. One that sweeps along the way (a saw running down a gallery) is only
    /// waited out: wait until it has just gone past, then go behind it. Still ones (a pit's stakes) are the
    /// floor's business: the walkable area keeps off them.
    /// </summary>
    private TrapVerdict TrapAhead(Vector3 toward)
    {
        var fps = Fps;
        if (fps == null) return TrapVerdict.Go;
        var feet = Feet;
        var forward = fps.Transform.Forward with { Y = 0 };
        if (forward.LengthSquared() < 1e-6f) return TrapVerdict.Go;
        forward = Vector3.Normalize(forward);
        // the line of the walk: towards the next corner of the path, whichever way the player faces
        var line = (toward - feet) with { Y = 0 };
        line = line.LengthSquared() > 0.25f ? Vector3.Normalize(line) : forward;
        // the traps were watched at the frame's start (see Decide): along this line from the next frame on
        _walkLine = line;
        bool OnWay(Aabb box, float ahead)
        {
            for (float d = 0.2f; d <= ahead; d += 0.3f)
                if (Covers(box, feet, forward, d)) return true;
            return false;
        }
        var verdict = TrapVerdict.Go;
        foreach (var (zone, w) in _traps)
        {
            if (zone.GameObject.IsRemoved || GameTime - w.MovedAt > 2 || w.Swept.Count == 0) continue;
            var box = w.Swept[^1].Box;

            // where its sweep lies on the way ahead
            var sweep = w.Swept[0].Box;
            foreach (var x in w.Swept) sweep = sweep.Union(x.Box);
            float near = float.NaN, far = float.NaN;
            for (float d = 0; d <= 6f; d += 0.1f)
            {
                bool covered = Covers(sweep, feet, line, d);
                if (covered && float.IsNaN(near)) near = d;
                if (covered) far = d;
                else if (!float.IsNaN(near)) break;
            }
            // a blade watched for a whole swing (its sweep all seen) whose sweep lies across the way
            if (GameTime - w.SeenSince >= SweepSeenSeconds && !float.IsNaN(near) && far - near <= CrossingLength)
            {
                // over the edge already: on, whatever the blade does; short of the stopping place: on to it
                if (near <= 0 || near > CrossingStop) continue;
                // the bones of a skeleton the blade broke lying on the crossing would hold the player up under it
                if (!w.OnLine && CrossingFits(w, (far + 0.1f) / WalkSpeed + CrossingMargin) && CrossingClear(feet, line, far + 0.4f)) continue;
                verdict = TrapVerdict.WaitToCross;
                continue;
            }

            bool onWay = OnWay(box, 3f);
            if (w.OnWay && !onWay) w.LeftWayAt = GameTime;
            w.OnWay = onWay;
            if (onWay)
            {
                if (verdict == TrapVerdict.Go) verdict = TrapVerdict.Wait;
                continue;
            }
            // its sweep crosses the way ahead: go just after it has passed (a blade that never leaves the
            // way clear for long, like a saw running along it, is only kept off the next steps)
            bool sweepsWay = w.Swept.Any(x => OnWay(x.Box, 2.6f));
            if (!sweepsWay) w.SweepWaitSince = double.NaN;
            else if (GameTime - w.LeftWayAt > 0.45)
            {
                if (double.IsNaN(w.SweepWaitSince)) w.SweepWaitSince = GameTime;
                if (GameTime - w.SweepWaitSince < 4 && verdict == TrapVerdict.Go) verdict = TrapVerdict.Wait;
            }
        }
        return verdict;
    }

    /// <summary>
    /// Whether the way along <paramref name="along"/> from the feet, <paramref name="length"/> metres of it, is
    /// free of loose things that lie about only for a while (a broken skeleton's bones, gone in seconds): the
    /// player's body catches on them, and a crossing timed for a free walk would leave him standing under the
    /// blade. Waiting at the edge until they are gone costs a few seconds.
    /// </summary>
    private bool CrossingClear(Vector3 feet, Vector3 along, float length)
    {
        var body = PlayerObject;
        for (float d = 0; d <= length; d += 0.2f)
            foreach (var c in _rt.Physics.OverlapSphere(feet + along * d + new Vector3(0, 0.35f, 0), 0.5f, ~0, QueryTriggers.Ignore))
            {
                if (c.AttachedRigidbody is not { IsKinematic: false } || c.GameObject.GetComponentInParent<DestroyMe>() == null) continue;
                if (body != null && (c.GameObject == body || c.Transform.IsChildOf(body.Transform))) continue;
                return false;
            }
        return true;
    }

    /// <summary>Whether a box, with room for the body, lies over the line from the feet <paramref name="d"/> metres along it.</summary>
    private static bool Covers(Aabb box, Vector3 feet, Vector3 along, float d)
    {
        var b = box.Inflate(0.4f);
        if (!(b.Max.Y > feet.Y && b.Min.Y < feet.Y + 2f)) return false;
        var side = new Vector3(along.Z, 0, -along.X);
        for (int w = -1; w <= 1; w++)
        {
            var probe = feet + along * d + side * (0.35f * w);
            if (probe.X > b.Min.X && probe.X < b.Max.X && probe.Z > b.Min.Z && probe.Z < b.Max.Z) return true;
        }
        return false;
    }

    /// <summary>The line the player walks (or last walked) along, flat.</summary>
    private Vector3 _walkLine;
    private double _trapsWatchedAt = double.NaN;

    /// <summary>
    /// Looks at the moving killing volumes of the scene, once a frame, whatever the autopilot is doing: where
    /// each has been in the last seconds, and the moments it came onto the line of the walk. A frame not
    /// looked at (the player dead, a menu) breaks the rhythm seen so far.
    /// </summary>
    private void WatchTraps()
    {
        if (_trapsWatchedAt == GameTime || Fps is not { } fps) return;
        _trapsWatchedAt = GameTime;
        var feet = Feet;
        if (_walkLine.LengthSquared() < 1e-6f)
        {
            var forward = fps.Transform.Forward with { Y = 0 };
            if (forward.LengthSquared() < 1e-6f) return;
            _walkLine = Vector3.Normalize(forward);
        }
        foreach (var zone in _rt.Scene.FindObjectsOfType<DeadZone>())
        {
            if (!_traps.TryGetValue(zone, out var w)) _traps[zone] = w = new TrapWatch { At = zone.Transform.Position };
            var at = zone.Transform.Position;
            if (Vector3.Distance(w.At, at) > 0.01f) w.MovedAt = GameTime;
            w.At = at;
            if (GameTime - w.MovedAt > 2) continue;
            var box = Bounds(zone.GameObject);
            w.Swept.Add((GameTime, box));
            w.Swept.RemoveAll(x => GameTime - x.Time > 4);
            bool onLine = false;
            for (float d = -1f; d <= 6f && !onLine; d += 0.1f) onLine = Covers(box, feet, _walkLine, d);
            if (GameTime - w.SeenAt > 0.1)
            {
                w.Entries.Clear();
                w.SeenSince = GameTime;
            }
            else if (onLine && !w.OnLine) w.Entries.Add(GameTime);
            w.Entries.RemoveAll(t => GameTime - t > 10);
            w.SeenAt = GameTime;
            w.OnLine = onLine;
        }
        foreach (var (zone, _) in _traps)
            if (zone.GameObject.IsRemoved) _traps.Remove(zone);
    }

    /// <summary>
    /// Whether a walk of <paramref name="seconds"/> from now is over before the blade next comes onto the line
    /// of the walk, by the rhythm seen: the shortest time between its last comings (a pendulum comes across
    /// twice a swing, a saw at each run). Unknown (fewer than two comings seen, or the blade late) is no.
    /// </summary>
    private bool CrossingFits(TrapWatch w, float seconds)
    {
        int n = w.Entries.Count;
        if (n < 2) return false;
        double every = w.Entries[n - 1] - w.Entries[n - 2];
        if (n >= 3) every = Math.Min(every, w.Entries[n - 2] - w.Entries[n - 3]);
        if (every < 0.3) return false;
        double back = w.Entries[n - 1] + every;
        if (back < GameTime) return false;
        return GameTime + seconds < back;
    }

    /// <summary>
    /// What killed the player: the nun or a skeleton that struck (either goes into its striking state as it
    /// kills), else what stood nearest: the nun, a skeleton or a trap's killing volume.
    /// </summary>
    private string DeathCause()
    {
        var p = PlayerPosition;
        if (_rt.Scene.FindObjectOfType<Nun>() is { _State: 3 } killer && killer.GameObject.ActiveInHierarchy
            && Vector3.Distance(killer.Transform.Position, p) < 6)
            return ", by the nun";
        if (_rt.Scene.FindObjectsOfType<Skelet>().Any(s => s._State == 3 && s.GameObject.ActiveInHierarchy && Vector3.Distance(s.Transform.Position, p) < 6))
            return ", by a skeleton";
        var near = new List<(float D, string What)>();
        if (_rt.Scene.FindObjectOfType<Nun>() is { } nun && nun.GameObject.ActiveInHierarchy)
            near.Add((Vector3.Distance(nun.Transform.Position, p), "the nun"));
        foreach (var s in _rt.Scene.FindObjectsOfType<Skelet>())
            near.Add((Vector3.Distance(s.Transform.Position, p), "a skeleton"));
        foreach (var z in _rt.Scene.FindObjectsOfType<DeadZone>())
        {
            var box = Bounds(z.GameObject);
            near.Add((Vector3.Distance(Vector3.Clamp(p, box.Min, box.Max), p), $"the trap {z.GameObject.Transform.Parent?.GameObject.Name ?? z.GameObject.Name}"));
        }
        if (near.Count == 0) return "";
        var (d, what) = near.MinBy(n => n.D);
        return d < 4 ? $", by {what}" : "";
    }

    private static string Show(Vector3 v) => $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})";

    /// <summary>A free place on the floor within reach of the thing, that the player can walk to; the nearest by the walk.</summary>
    private Vector3? SpotBeside(GameObject thing, HashSet<Vector3> refused)
    {
        var box = Bounds(thing);
        var centre = box.Center;
        float ext = MathF.Max(box.Extents.X, box.Extents.Z);
        Vector3? best = null;
        float bestLength = float.PositiveInfinity;
        foreach (float extra in new[] { 0.7f, 1.1f, 1.5f, 1.9f })
        {
            float r = MathF.Min(ext, 1.2f) + extra;
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI / 8;
                var probe = new Vector3(centre.X + MathF.Sin(a) * r, box.Min.Y, centre.Z + MathF.Cos(a) * r);
                if (!NavPoint(probe, out var spot, 1.6f)) continue;
                if (Vector2.Distance(new(spot.X, spot.Z), new(probe.X, probe.Z)) > 0.3f) continue;
                if (refused.Any(x => Vector3.Distance(x, spot) < 0.5f)) continue;
                // within reach of the hand from the eyes
                var eye = spot + new Vector3(0, 1.6f, 0);
                var nearest = Vector3.Clamp(eye, box.Min, box.Max);
                if (Vector3.Distance(eye, nearest) > Player.Reach - 0.5f) continue;
                float length = WalkLength(spot);
                if (length < bestLength)
                {
                    bestLength = length;
                    best = spot;
                }
            }
            if (best != null) return best;
        }
        return best;
    }

    private bool HandOn(GameObject thing)
    {
        if (!VariblesGlobal._AccessClick) return false;
        var hit = _rt.Scene.FindObjectOfType<Player>()?._Hit.GameObject;
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t.GameObject == thing) return true;
        for (var t = thing.Transform; t != null; t = t.Parent)
            if (t.GameObject == hit) return true;
        return false;
    }

    /// <summary>Looks over the thing until the hand lights up on it; false when it does not.</summary>
    private IEnumerable<Act> LookAt(GameObject thing, Action<bool> result)
    {
        var box = Bounds(thing);
        var c = box.Center;
        var e = box.Extents * 0.6f;
        Vector3[] points = [c, c with { Y = c.Y + e.Y }, c with { Y = c.Y - e.Y }, c + new Vector3(e.X, 0, 0), c - new Vector3(e.X, 0, 0), c + new Vector3(0, 0, e.Z), c - new Vector3(0, 0, e.Z)];
        foreach (var p in points)
        {
            for (float t = 0; t < 1.2f; t += Dt)
            {
                if (thing.IsRemoved) break;
                if (AimError(p) < 1.5f && HandOn(thing))
                {
                    result(true);
                    yield break;
                }
                yield return Steer(p, walk: false);
            }
        }
        result(false);
    }

    // ---------------------------------------------------------------- goals

    private IEnumerable<Act> UseGoal(string name, bool untilGone, bool optional)
    {
        var refused = new HashSet<Vector3>();
        for (int attempt = 0; attempt < 6; attempt++)
        {
            var thing = FindThing(name);
            if (thing == null)
            {
                if ((!untilGone || !_seen.Contains(name)) && !optional) Fail($"no {name} here");
                yield break;
            }
            _seen.Add(name);
            Vector3? spot;
            float waited = 0;
            while ((spot = SpotBeside(thing, refused)) == null)
            {
                if (optional)
                {
                    Say($"leaves {name}: out of reach");
                    _skipped = true;
                    yield break;
                }
                if ((waited += 0.5f) > WayOpensSeconds)
                {
                    Fail($"nowhere to stand by {name}");
                    yield break;
                }
                foreach (var a in Idle(0.5f)) yield return a;
            }
            foreach (var a in WalkTo(spot.Value, 0.3f)) yield return a;
            if (Done) yield break;
            for (int press = 0; press < (untilGone ? 14 : 1); press++)
            {
                bool onIt = false;
                foreach (var a in LookAt(thing, r => onIt = r)) yield return a;
                if (thing.IsRemoved || !thing.ActiveInHierarchy) yield break;
                if (!onIt)
                {
                    refused.Add(spot.Value);
                    break;
                }
                foreach (var a in Tap(Bound(GameAction.Use))) yield return a;
                foreach (var a in Idle(0.35f)) yield return a;
                if (!untilGone) yield break;
                if (thing.IsRemoved || !thing.ActiveInHierarchy) yield break;
            }
            if (!untilGone && attempt > 0) break;
        }
        Fail($"the hand does not reach {name}");
    }

    private IEnumerable<Act> WalkGoal(string name)
    {
        var thing = FindObject(name);
        if (thing == null)
        {
            Fail($"no {name} here");
            yield break;
        }
        var spot = SpotBeside(thing, new());
        if (spot == null)
        {
            Fail($"nowhere to stand by {name}");
            yield break;
        }
        foreach (var a in WalkTo(spot.Value, 0.4f)) yield return a;
    }

    private IEnumerable<Act> EnterGoal(string name)
    {
        var way = FindObject(name, o => o.GetComponent<Collider>() is { IsTrigger: true });
        if (way == null)
        {
            Fail($"no {name} here");
            yield break;
        }
        var box = Bounds(way);
        Vector3? found;
        float waited = 0;
        // a wall that sinks or a grate that lowers may still be opening the way
        while ((found = FloorInside(box)) == null)
        {
            if ((waited += 0.5f) > WayOpensSeconds)
            {
                Fail($"no walkable floor leads into {name}");
                yield break;
            }
            foreach (var a in Idle(0.5f)) yield return a;
        }
        var door = found.Value;
        string scene = _rt.Scene.Name;
        foreach (var a in WalkTo(door, 0.3f, () => _rt.PendingScene != null || box.Contains(PlayerPosition))) yield return a;
        for (float t = 0; t < 15; t += Dt)
        {
            if (_rt.Scene.Name != scene) yield break;
            var p = PlayerPosition;
            bool inside = p.X > box.Min.X && p.X < box.Max.X && p.Z > box.Min.Z && p.Z < box.Max.Z;
            // inside the travel point: stand and let the journey start
            yield return inside ? Act.None : Steer(box.Center with { Y = p.Y }, walk: true, pitchTo: 0);
        }
        Fail($"walked into {name}, but no scene was loaded");
    }

    private IEnumerable<Act> StepGoal(string name)
    {
        var volume = FindObject(name, o => o.GetComponent<Collider>() != null);
        if (volume == null)
        {
            Fail($"no {name} here");
            yield break;
        }
        var box = Bounds(volume);
        Vector3? found;
        float waited = 0;
        while ((found = FloorInside(box)) == null)
        {
            if ((waited += 0.5f) > WayOpensSeconds)
            {
                Fail($"no walkable floor leads onto {name}");
                yield break;
            }
            foreach (var a in Idle(0.5f)) yield return a;
        }
        var floor = found.Value;
        bool Inside()
        {
            var p = PlayerPosition;
            return p.X > box.Min.X && p.X < box.Max.X && p.Z > box.Min.Z && p.Z < box.Max.Z;
        }
        foreach (var a in WalkTo(floor, 0.25f, Inside)) yield return a;
        for (float t = 0; t < 4 && !Inside(); t += Dt) yield return Steer(box.Center with { Y = PlayerPosition.Y }, walk: true, pitchTo: 0);
        if (!Inside())
        {
            Fail($"cannot step onto {name}");
            yield break;
        }
        foreach (var a in Idle(0.4f)) yield return a;
    }

    /// <summary>The walkable floor inside a volume's footprint (a stair well's steps, not the floor beside it) the player can walk to.</summary>
    private Vector3? FloorInside(Aabb box)
    {
        Vector3? best = null;
        float bestLength = float.PositiveInfinity;
        for (float y = box.Min.Y - 1.5f; y <= box.Max.Y; y += 0.5f)
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                {
                    var probe = new Vector3(box.Min.X + box.Size.X * (i + 0.5f) / 3, y, box.Min.Z + box.Size.Z * (j + 0.5f) / 3);
                    if (!NavPoint(probe, out var q, 0.6f)) continue;
                    if (q.X <= box.Min.X || q.X >= box.Max.X || q.Z <= box.Min.Z || q.Z >= box.Max.Z) continue;
                    float length = WalkLength(q) + Vector2.Distance(new(q.X, q.Z), new(box.Center.X, box.Center.Z));
                    if (length < bestLength)
                    {
                        bestLength = length;
                        best = q;
                    }
                }
        if (best != null) return best;
        return NavPoint(box.Center with { Y = box.Min.Y }, out var near, 3f) && !float.IsPositiveInfinity(WalkLength(near)) ? near : null;
    }

    private IEnumerable<Act> OpenBackpack()
    {
        for (int tries = 0; tries < 3; tries++)
        {
            foreach (var a in Tap(Bound(GameAction.Backpack))) yield return a;
            for (float t = 0; t < 1; t += Dt)
            {
                if (FindObject("PanelBackPack") != null) yield break;
                yield return Act.None;
            }
        }
        Fail("the backpack does not open");
    }

    private IEnumerable<Act> CloseBackpack()
    {
        if (FindButton("PanelBackPack/CloseButton") != null)
            foreach (var a in PressGoal("PanelBackPack/CloseButton")) yield return a;
        foreach (var a in Idle(0.1f)) yield return a;
    }

    private IEnumerable<Act> CraftGoal(AutopilotRoute.Goal g)
    {
        int before = Count(g.Makes);
        foreach (var name in g.Items.Distinct())
            if (Count(name) < g.Items.Count(i => i == name))
            {
                if (g.Optional)
                {
                    Say($"makes no {g.Makes}: not enough {name}");
                    _skipped = true;
                    yield break;
                }
                Fail($"no {name} in the backpack for the {g.Makes}");
                yield break;
            }
        foreach (var a in OpenBackpack()) yield return a;
        for (int i = 0; i < g.Items.Count && !Done; i++)
        {
            foreach (var a in PressGoal($"PanelBackPack/{g.Items[i]}Picture")) yield return a;
            foreach (var a in PressGoal($"PanelBackPack/Craft{i + 1}")) yield return a;
        }
        foreach (var a in PressGoal("PanelBackPack/CraftButton")) yield return a;
        foreach (var a in Idle(0.1f)) yield return a;
        foreach (var a in CloseBackpack()) yield return a;
        if (!Done && Count(g.Makes) <= before) Fail($"the backpack made no {g.Makes} of {string.Join(", ", g.Items)}");
    }

    private IEnumerable<Act> HoldGoal(string item)
    {
        if (Count(item) <= 0)
        {
            Fail($"no {item} in the backpack to take");
            yield break;
        }
        foreach (var a in OpenBackpack()) yield return a;
        foreach (var a in PressGoal($"PanelBackPack/{item}Picture")) yield return a;
        foreach (var a in PressGoal("PanelBackPack/TakeButton")) yield return a;
        foreach (var a in Idle(0.1f)) yield return a;
        foreach (var a in CloseBackpack()) yield return a;
    }

    private IEnumerable<Act> ThrowGoal(string name)
    {
        var thing = FindObject(name, o => o.GetComponent<Collider>() != null) ?? FindObject(name);
        if (thing == null)
        {
            Fail($"no {name} here");
            yield break;
        }
        var box = Bounds(thing);
        // a thrown thing leaves the hand at a fixed speed and falls: aim above the mark by the arc
        var cam = Fps?.cameraR;
        for (float t = 0; t < 3 && cam != null; t += Dt)
        {
            var d = box.Center - cam.Position;
            float x = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            float pitch = LaunchAngle(x, d.Y) ?? MathF.Atan2(d.Y, x) * MathX.Rad2Deg;
            var fps = Fps!;
            float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
            if (MathF.Abs(Wrap(yaw - fps.bodyRotationX)) < 0.4f && MathF.Abs(pitch - fps.camRotationY) < 0.4f && t > 0.5f) break;
            yield return Steer(box.Center, walk: false, pitchTo: pitch);
        }
        foreach (var a in Tap(Bound(GameAction.Throw))) yield return a;
        foreach (var a in Idle(1.5f)) yield return a;
    }

    /// <summary>
    /// Takes the reward offer some times over: the reward key opens it, its watch button asks for the
    /// advertisement (closed by the dismiss list when it shows), the gift screen is closed and the offer
    /// with it. Without an advertisement to watch it gives up for this time.
    /// </summary>
    private IEnumerable<Act> RewardGoal(int times)
    {
        int got = 0, missed = 0;
        // an advertisement not ready yet is asked for again a little later, three times at most in a row
        for (int i = 0; got < times && missed < 3 && !Done; i++)
        {
            int before = VariblesGlobal._InventarB3;
            foreach (var a in Tap(Bound(GameAction.Reward))) yield return a;
            Button? watch = null;
            for (float t = 0; t < 3 && (watch == null || !Clickable(watch)); t += Dt)
            {
                watch = FindButton("PanelGetRawerd/ButtonWatch");
                yield return Act.None;
            }
            if (watch == null || !Clickable(watch))
            {
                missed++;
                foreach (var a in Idle(3)) yield return a;
                continue;
            }
            foreach (var a in PressNow(watch, "PanelGetRawerd/ButtonWatch")) yield return a;
            // the advertisement plays and is closed; the gift comes on the first frame after it
            for (float t = 0; t < 15 && VariblesGlobal._InventarB3 <= before; t += Dt) yield return Act.None;
            for (float t = 0; t < 2; t += Dt)
            {
                if (FindButton("CanvasRewardGift/ButtonClose") is { } close && Clickable(close))
                {
                    foreach (var a in PressNow(close, "CanvasRewardGift/ButtonClose")) yield return a;
                    break;
                }
                yield return Act.None;
            }
            if (FindButton("PanelGetRawerd/ButtonNo") is { } no && Clickable(no))
                foreach (var a in PressNow(no, "PanelGetRawerd/ButtonNo")) yield return a;
            foreach (var a in Idle(0.2f)) yield return a;
            if (VariblesGlobal._InventarB3 <= before)
            {
                missed++;
                foreach (var a in Idle(3)) yield return a;
                continue;
            }
            got++;
            missed = 0;
        }
        if (got < times) Say($"takes {got} of {times} rewards: no advertisement to watch");
    }

    /// <summary>The speed a thrown stone or potion leaves the hand with: one physics step of the throw's push on its mass of 1.</summary>
    private float ThrowSpeed => ThrownObject.ThrowForce * _rt.Time.FixedDeltaTime;

    /// <summary>The lower pitch in degrees that carries a throw <paramref name="x"/> across and <paramref name="y"/> up, or null when out of range.</summary>
    private float? LaunchAngle(float x, float y)
    {
        float v = ThrowSpeed, g = 9.81f;
        float root = v * v * v * v - g * (g * x * x + 2 * y * v * v);
        if (root < 0 || x < 0.01f) return null;
        return MathF.Atan((v * v - MathF.Sqrt(root)) / (g * x)) * MathX.Rad2Deg;
    }

    /// <summary>
    /// Reads the book at its lectern until the finale loads. The nun comes for the reader: while a potion
    /// can be thrown at her it stuns her, a concealment potion hides the reader, and with neither the book
    /// is shut and the autopilot walks away from her until she is far, then reads on.
    /// </summary>
    private IEnumerable<Act> ReadGoal(string lectern)
    {
        for (float t = 0; t < 1800; t += Dt)
        {
            var reading = FindObject("BookRead");
            var nun = _rt.Scene.FindObjectOfType<Nun>();
            bool nunActive = nun != null && nun.GameObject.ActiveInHierarchy && nun._State is not (3 or 4 or 7);
            float d = nunActive ? Vector3.Distance(nun!.Transform.Position, PlayerPosition) : float.PositiveInfinity;
            bool concealed = VariblesGlobal._TimerHide >= 0;
            bool danger = nunActive && d < 11 && !concealed;
            if (danger)
            {
                if (reading != null)
                {
                    foreach (var a in PressGoal("BookRead/CloseReading")) yield return a;
                    continue;
                }
                // a stun holds her where she stands, and each time she wakes nearer: once she is close a
                // concealment potion, which sends her off on her rounds, serves better
                bool closeBy = d < 5 && VariblesGlobal._InventarSuper > 0;
                if (VariblesGlobal._InventarBomb > 0 && d < 16 && !closeBy)
                {
                    Say("throws an Explosion Potion at the nun");
                    foreach (var a in HoldGoal("Bomb")) yield return a;
                    // aimed where she will be when it lands: she may be walking
                    foreach (var a in ThrowAt(() => Ahead(nun!.Transform.Position, nun._NavMeshAgent?.Velocity ?? Vector3.Zero) + new Vector3(0, 1.2f, 0))) yield return a;
                    continue;
                }
                if (VariblesGlobal._InventarSuper > 0)
                {
                    Say("drinks a Concealment Potion to read unseen");
                    foreach (var a in HoldGoal("Super")) yield return a;
                    continue;
                }
                foreach (var a in WalkAwayFrom(nun!)) yield return a;
                continue;
            }
            if (reading == null)
            {
                foreach (var a in UseGoal(lectern, untilGone: false, optional: false)) yield return a;
                foreach (var a in Idle(0.3f)) yield return a;
                continue;
            }
            yield return Act.None;
        }
        Fail("the book was not read to its end");
    }

    /// <summary>Walks to the patrol point that lies farthest from the nun (and not past her), for a few seconds.</summary>
    private IEnumerable<Act> WalkAwayFrom(Nun nun)
    {
        Vector3? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var point in _rt.Scene.FindGameObjectsWithTag("Bots"))
        {
            if (!NavPoint(point.Transform.Position, out var at, 2f)) continue;
            float length = WalkLength(at);
            if (float.IsPositiveInfinity(length) || length > 40) continue;
            float score = Vector3.Distance(at, nun.Transform.Position) - 0.3f * length;
            foreach (var c in _path.Corners)
                if (Vector3.Distance(c, nun.Transform.Position) < 4) score -= 30;
            if (score > bestScore)
            {
                bestScore = score;
                best = at;
            }
        }
        if (best == null)
        {
            foreach (var a in Idle(0.5f)) yield return a;
            yield break;
        }
        float walked = 0;
        foreach (var a in WalkTo(best.Value, 0.5f, () => (walked += Dt) > 6 || Vector3.Distance(nun.Transform.Position, PlayerPosition) > 16, mustArrive: false))
            yield return a;
    }

    /// <summary>Where a walker at <paramref name="at"/> will be when a throw from the eyes reaches it.</summary>
    private Vector3 Ahead(Vector3 at, Vector3 velocity)
    {
        var cam = Fps?.cameraR;
        if (cam == null) return at;
        float flight = Vector3.Distance(cam.Position, at) / MathF.Max(ThrowSpeed, 1f);
        return at + (velocity with { Y = 0 }) * flight;
    }

    /// <summary>Throws what is in hand at a point: the view turned onto the arc that carries it there.</summary>
    private IEnumerable<Act> ThrowAt(Vector3 target) => ThrowAt(() => target);

    /// <summary>Throws what is in hand at a point that may move while the view turns onto it.</summary>
    private IEnumerable<Act> ThrowAt(Func<Vector3> aim)
    {
        var cam = Fps?.cameraR;
        for (float t = 0; t < 2 && cam != null; t += Dt)
        {
            var target = aim();
            var d = target - cam.Position;
            float x = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            float pitch = LaunchAngle(x, d.Y) ?? MathF.Atan2(d.Y, x) * MathX.Rad2Deg;
            var fps = Fps!;
            float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
            if (MathF.Abs(Wrap(yaw - fps.bodyRotationX)) < 0.6f && MathF.Abs(pitch - fps.camRotationY) < 0.6f && t > 0.2f) break;
            yield return Steer(target, walk: false, pitchTo: pitch);
        }
        foreach (var a in Tap(Bound(GameAction.Throw))) yield return a;
        foreach (var a in Idle(0.5f)) yield return a;
    }

    // ---------------------------------------------------------------- the skeletons

    /// <summary>
    /// A skeleton that hunts the player and has come within <paramref name="hunting"/> metres, or has come
    /// close whatever it does, else null (a stunned one, or one that struck, is none). While a concealment
    /// potion works, only one close by as it wears off is a threat.
    /// </summary>
    private Skelet? SkeletonThreat(float hunting)
    {
        bool concealed = VariblesGlobal._TimerHide >= 0;
        if (concealed && VariblesGlobal._TimerHide > 1.2f) return null;
        Skelet? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var s in _rt.Scene.FindObjectsOfType<Skelet>())
        {
            if (!s.GameObject.ActiveInHierarchy || s.GameObject.IsRemoved || s._State is 3 or 4 or 5) continue;
            float d = Vector3.Distance(s.Transform.Position, PlayerPosition);
            bool threat = concealed ? d < 8 : (s._SeePlayerTimer > 0 && d < hunting) || d < Skelet.ProximityRange + 1.5f;
            if (threat && d < best)
            {
                best = d;
                nearest = s;
            }
        }
        return nearest;
    }

    /// <summary>The leg keeps the skeletons off on this difficulty.</summary>
    private bool Evading => Leg is { } leg && leg.Evade.Contains(Difficulty);

    /// <summary>
    /// Whether a skeleton that does not see the player where he stands would see him a step ahead: its
    /// line of sight is free, he is within its range and its view. One already close is no reason to stand.
    /// </summary>
    private bool StepsIntoSight()
    {
        var fps = Fps;
        if (fps == null || VariblesGlobal._TimerHide >= 0) return false;
        var forward = fps.Transform.Forward with { Y = 0 };
        if (forward.LengthSquared() < 1e-6f) return false;
        var here = PlayerPosition + new Vector3(0, 0.6f, 0);
        var ahead = here + Vector3.Normalize(forward) * 0.9f;
        foreach (var s in _rt.Scene.FindObjectsOfType<Skelet>())
        {
            if (!s.GameObject.ActiveInHierarchy || s.GameObject.IsRemoved || s._State is 3 or 4 or 5) continue;
            if (s._SeePlayerTimer > 0 || Vector3.Distance(s.Transform.Position, PlayerPosition) < Skelet.ProximityRange + 2) continue;
            if (SkeletonSees(s, ahead) && !SkeletonSees(s, here)) return true;
        }
        return false;
    }

    /// <summary>A skeleton's sight of a point: within its range and its view, and nothing but the player between.</summary>
    private bool SkeletonSees(Skelet s, Vector3 point)
    {
        var head = s.Transform.Position + new Vector3(0, 1.6f, 0);
        var d = point - head;
        float length = d.Length();
        // a little more than its range and its view: it turns as it walks
        if (length > Skelet.SightRange + 1 || length < 0.01f) return false;
        if (EnemyTools.Angle(d / length, s.Transform.Forward) > Skelet.SightAngle + 10) return false;
        if (!_rt.Physics.Raycast(head, d / length, out var hit, length)) return true;
        return hit.GameObject.CompareTag("Player") || hit.GameObject == s.GameObject || hit.Transform.IsChildOf(s.Transform);
    }

    /// <summary>Takes an explosion potion in hand and throws it where the skeleton will be when it lands.</summary>
    private IEnumerable<Act> ThrowPotionAt(Skelet skeleton)
    {
        foreach (var a in HoldGoal("Bomb")) yield return a;
        Vector3 Aim()
        {
            var body = skeleton.Transform.Position + new Vector3(0, 1.0f, 0);
            var toward = (PlayerPosition - skeleton.Transform.Position) with { Y = 0 };
            float d = toward.Length();
            // it comes on at its walking speed while the potion flies
            float lead = MathF.Min(d - 1.5f, (skeleton._NavMeshAgent?.Speed ?? 0) * d / MathF.Max(ThrowSpeed, 1f));
            return lead > 0 && d > 0.01f ? body + toward / d * lead : body;
        }
        foreach (var a in ThrowAt(Aim)) yield return a;
    }

    // ---------------------------------------------------------------- the nun

    /// <summary>The nun when she is close or hunting the player, else null.</summary>
    private Nun? NunThreat()
    {
        var nun = _rt.Scene.FindObjectOfType<Nun>();
        if (nun == null || !nun.GameObject.ActiveInHierarchy || nun._State is 3 or 4 or 7) return null;
        float d = Vector3.Distance(nun.Transform.Position, PlayerPosition);
        return d < CloseRange || (Hunting(nun) && d < 30) ? nun : null;
    }

    /// <summary>Closer than this the nun is a danger whatever she is doing.</summary>
    private const float CloseRange = 7f;

    /// <summary>She has seen the player, or walks to where he stands.</summary>
    private bool Hunting(Nun nun) =>
        nun._SeePlayerTimer > 0 || (nun._State is 1 or 2 && Vector3.Distance(nun._PositionGo, PlayerPosition) < 6);

    private bool Inside(G0_HideZone zone)
    {
        var box = Bounds(zone.GameObject);
        var p = PlayerPosition;
        return p.X > box.Min.X && p.X < box.Max.X && p.Z > box.Min.Z && p.Z < box.Max.Z;
    }

    /// <summary>Runs to the hiding place the nun is not in the way of, and waits there until she has gone.</summary>
    private IEnumerable<Act> Hide(Nun nun)
    {
        var zones = _rt.Scene.FindObjectsOfType<G0_HideZone>();
        G0_HideZone? best = null;
        Vector3 bestDoor = default;
        float bestScore = float.PositiveInfinity;
        foreach (var z in zones)
        {
            var box = Bounds(z.GameObject);
            if (!NavPoint(box.Center with { Y = box.Min.Y }, out var door, 3f)) continue;
            float length = WalkLength(door);
            if (float.IsPositiveInfinity(length)) continue;
            float score = length;
            // a way that runs past her is no way out
            foreach (var c in _path.Corners)
                if (Vector3.Distance(c, nun.Transform.Position) < 5) score += 40;
            if (Vector3.Distance(door, nun.Transform.Position) < 6) score += 60;
            if (score < bestScore)
            {
                bestScore = score;
                best = z;
                bestDoor = door;
            }
        }
        if (best == null) yield break;
        Say($"hides from the nun in {best.GameObject.Name}");
        if (!Inside(best))
            foreach (var a in WalkTo(bestDoor, 0.3f, () => Inside(best), mustArrive: false)) yield return a;
        var centre = Bounds(best.GameObject).Center;
        for (float t = 0; t < 3 && !Inside(best); t += Dt) yield return Steer(centre with { Y = PlayerPosition.Y }, walk: true, pitchTo: 0);
        // in the booth: wait until she has gone her way
        float calm = 0;
        for (float t = 0; t < 25; t += Dt)
        {
            calm = NunThreat() == null ? calm + Dt : 0;
            if (calm > 1f) break;
            if (t + Dt >= 25)
            {
                // she keeps watch at the booth: the autopilot goes on with its goals for a while instead
                _hideAgainAt = GameTime + 20;
                Say("the nun waits by the hiding place; goes on regardless");
            }
            var p = PlayerPosition;
            yield return Inside(best) ? Steer(nun.Transform.Position + new Vector3(0, 1.5f, 0), walk: false) : Steer(centre with { Y = p.Y }, walk: true, pitchTo: 0);
        }
        if (GameTime >= _hideAgainAt) Say("leaves the hiding place");
    }
}
