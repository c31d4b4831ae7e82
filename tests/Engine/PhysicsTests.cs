/*
 * Checks the engine's physics through a headless host: character controller moves, ray and sphere
 * queries, trigger notices, rigid bodies and the loading of box colliders from a scene file. A
 * test builds its own host and scene, places boxes, a player or a stone with the helper methods,
 * steps time forward, then compares positions, flags or logged events with values worked out from
 * the geometry. Small behaviours supply the motion while the host steps, so their fields must be
 * set before the step that is meant to use them. Expected numbers follow from the sizes in the
 * helpers, so changing a helper's dimensions shifts the limits asserted in the tests that call it.
 */
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Tests.Engine;

public sealed class PhysicsTests
{
    // ------------------------------------------------------------------ helpers

    /// <summary>Walks its character controller like the player does: a velocity plus a steady push down.</summary>
    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// Wanted speed in units per second; tests change it between steps, and the next Update
        /// picks it up.
        /// </summary>
        public Vector3 Velocity;
        public bool Gravity = true;
        public CollisionFlags LastFlags;

        protected internal override void Update()
        {
            var cc = GetComponent<CharacterController>()!;
            // Vector3 is a struct, so this is a copy: the downward push added below never builds
            // up in Velocity from frame to frame.
            var m = Velocity;
            // The push is a speed proportional to the frame time, and the Move below multiplies by
            // the frame time again. The fall therefore has a steady speed instead of accelerating.
            if (Gravity) m.Y += -845f * Time.DeltaTime;
            // The flags describe just the latest move, so a test reads the contact of the last
            // frame stepped, not a history.
            LastFlags = cc.Move(m * Time.DeltaTime);
        }
    }

    /// <summary>Moves its object by a fixed step every frame (code-driven motion).</summary>
    private sealed class Slider : Behaviour
    {
        /// <summary>
        /// Distance per frame, not per second: it is not scaled by the frame time, so travel
        /// depends on how many frames are stepped.
        /// </summary>
        public Vector3 Step;

        protected internal override void Update() => Transform.Position += Step;
    }

    /// <summary>Writes every trigger notice of its object into a shared log.</summary>
    private sealed class TriggerLog : Behaviour
    {
        /// <summary>
        /// Tests replace this list with their own before stepping. Giving two logs the same list
        /// also records the order in which the two objects are told.
        /// </summary>
        public List<string> Events = new();

        /// <summary>
        /// The tests compare these strings word for word, with the listening object first and the
        /// other one last.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => Events.Add($"{Name} enter {other.Name}");
        protected internal override void OnTriggerExit(Collider other) => Events.Add($"{Name} exit {other.Name}");
    }

    /// <summary>Pushes its body once when it starts, the way a thrown stone does.</summary>
    private sealed class Thrower : Behaviour
    {
        public Vector3 Force;

        /// <summary>
        /// Needs a Rigidbody on the same object by the time it starts. The force is given once, so
        /// it acts for a single physics step.
        /// </summary>
        protected internal override void Start() => GetComponent<Rigidbody>()!.AddForce(Force);
    }

    /// <summary>
    /// Gives an empty scene with console logging off; callers must add every object they need, the
    /// floor included.
    /// </summary>
    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost(new RuntimeOptions { Log = new Log { Console = false } });
        host.Runtime.NewScene();
        return host;
    }

    /// <summary>
    /// The position is the centre of the box, and the scale is left alone, so size is the world
    /// size before rotation. Boxes are static by default; pass isStatic false for one that moves,
    /// because a static collider's new place is picked up once per frame and not at once.
    /// </summary>
    private static GameObject Box(Runtime rt, string name, Vector3 position, Vector3 size, Vector3 euler = default,
        bool trigger = false, int layer = 0, bool isStatic = true)
    {
        var o = rt.Create(name);
        o.IsStatic = isStatic;
        o.Layer = layer;
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// The box is 1 thick with its centre half a unit below the wanted top: top 0 gives a centre at
    /// y = -0.5, a surface at y = 0, and x and z running from -30 to 30.
    /// </summary>
    private static GameObject Floor(Runtime rt, float top = 0f) => Box(rt, "Floor", new Vector3(0, top - 0.5f, 0), new Vector3(60, 1, 60));

    /// <summary>A player: capsule 2 high, radius 0.5, centred on its object; <paramref name="foot"/> is the bottom.</summary>
    private static (GameObject Obj, CharacterController Cc, Walker Walk) Player(Runtime rt, Vector3 foot, string name = "Player")
    {
        var o = rt.Create(name);
        o.Tag = "Player";
        o.Layer = Layers.NameToLayer("Player");
        // The centre sits half the height (1) above the foot, plus a gap of 0.02 so that the
        // capsule does not start touching the ground.
        o.Transform.Position = foot + new Vector3(0, 1.02f, 0);
        var cc = o.AddComponent<CharacterController>();
        // Steps up to this height are climbed, which the ledge heights in the step test rely on.
        // Height and radius are left at the controller's defaults, and the 1 used in Foot depends
        // on that height.
        cc.StepOffset = 0.35f;
        var w = o.AddComponent<Walker>();
        return (o, cc, w);
    }

    /// <summary>
    /// Takes the bottom to be 1 below the object's origin. This still holds for the crouched shape,
    /// whose centre is at -0.4 and half height 0.6, giving -1 again.
    /// </summary>
    private static float Foot(CharacterController cc) => cc.Transform.Position.Y - 1f;

    // ------------------------------------------------------------------ character controller

    [Fact]
    public void Controller_slides_along_a_wall_it_walks_into_at_an_angle()
    {
        var host = NewHost();
        var rt = host.Runtime;
        Floor(rt);
        // Centre 2.05 and thickness 0.1 put the near face at z = 2, the figure the assertion on Z
        // starts from.
        Box(rt, "Wall", new Vector3(0, 1.5f, 2.05f), new Vector3(20, 3, 0.1f));
        var p = Player(rt, Vector3.Zero);
        // Normalising before scaling keeps the speed at 4, which gives 4 / √2 = 2.83 along each
        // axis. Two seconds along the wall would then cover about 5.7, so the limit of 4.5 leaves
        // room for some loss but not for sticking.
        p.Walk.Velocity = Vector3.Normalize(new Vector3(1, 0, 1)) * 4f;

        host.StepSeconds(2f);

        var pos = p.Obj.Transform.Position;
        Assert.InRange(pos.Z, 2f - 0.5f - 0.03f, 2f - 0.5f - 0.005f); // against the wall, the skin apart
        Assert.True(pos.X > 4.5f, $"slid only to x={pos.X}");       // kept going along it
        Assert.InRange(Foot(p.Cc), 0f, 0.03f);
        Assert.True(p.Cc.IsGrounded);
        Assert.True((p.Walk.LastFlags & CollisionFlags.Sides) != 0);
        Assert.InRange(p.Cc.Velocity.X, 2.5f, 3.0f); // the part of 4 m/s along the wall
    }

    /// <summary>
    /// The heights lie on both sides of the player's step offset of 0.35: 0.25 and 0.33 are below
    /// it, 0.6 and 1.5 above.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.33f, true)]
    [InlineData(0.6f, false)]
    [InlineData(1.5f, false)]
    public void Controller_climbs_a_step_but_not_a_wall(float height, bool climbs)
    {
        var host = NewHost();
        var rt = host.Runtime;
        Floor(rt);
        // Half the height as the centre rests the ledge on the floor. It reaches from z = 2 to 10,
        // so 2 seconds at 3 per second end on top of it, at about z = 6, and not beyond its far
        // edge.
        Box(rt, "Ledge", new Vector3(0, height / 2, 6), new Vector3(6, height, 8)); // front face at z = 2
        var p = Player(rt, Vector3.Zero);
        p.Walk.Velocity = new Vector3(0, 0, 3);

        host.StepSeconds(2f);

        var pos = p.Obj.Transform.Position;
        if (climbs)
        {
            Assert.True(pos.Z > 4f, $"stopped at z={pos.Z}");
            Assert.InRange(Foot(p.Cc), height, height + 0.03f);
            Assert.True(p.Cc.IsGrounded);
        }
        else
        {
            // A blocked player stops one radius (0.5) before the face at z = 2, with a gap of at
            // most 0.03, and must not have been lifted.
            Assert.InRange(pos.Z, 2f - 0.5f - 0.03f, 2f - 0.5f);
            Assert.InRange(Foot(p.Cc), 0f, 0.03f);
        }
    }

    /// <summary>
    /// Builds a slab tilted about x and returns the horizontal unit direction that leads up it. The
    /// tilt must not be zero: a level slab has no horizontal normal part, and normalising a zero
    /// vector gives NaN.
    /// </summary>
    private static Vector3 Ramp(Runtime rt, float degrees, Vector3 center)
    {
        var ramp = Box(rt, "Ramp", center, new Vector3(30, 1, 30), new Vector3(degrees, 0, 0));
        // The surface normal leans towards the downhill side, so its horizontal part, negated,
        // points uphill. A positive tilt turns +Y towards +Z, which makes uphill -Z.
        var n = Vector3.Transform(Vector3.UnitY, ramp.Transform.Rotation);
        return -Vector3.Normalize(new Vector3(n.X, 0, n.Z)); // uphill
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(40f)]
    public void Controller_stands_on_a_walkable_slope_without_sliding_and_walks_up_it(float degrees)
    {
        var host = NewHost();
        var rt = host.Runtime;
        var uphill = Ramp(rt, degrees, new Vector3(0, -0.5f, 0));
        var p = Player(rt, new Vector3(0, 2f, 0));

        host.StepSeconds(1f); // fall onto it
        Assert.True(p.Cc.IsGrounded);
        // The rest position is taken after landing, so the fall itself does not count as sliding.
        // The walker keeps pushing down during the next 3 seconds, which is what could make it
        // creep.
        var rest = p.Obj.Transform.Position;
        host.StepSeconds(3f);
        Assert.True(Vector3.Distance(rest, p.Obj.Transform.Position) < 0.005f, $"slid from {rest} to {p.Obj.Transform.Position}");

        p.Walk.Velocity = uphill * 3f;
        host.StepSeconds(1f);
        float rise = p.Obj.Transform.Position.Y - rest.Y;
        // Assumes the horizontal speed of 3 is kept on the slope for one second: at 20 degrees the
        // rise is 3 × 0.364 = 1.09, at 40 degrees 3 × 0.839 = 2.52. The range allows 20 percent
        // less or 10 percent more.
        float expected = 3f * MathF.Tan(degrees * MathX.Deg2Rad);
        Assert.InRange(rise, expected * 0.8f, expected * 1.1f);
        Assert.True(p.Cc.IsGrounded);
    }

    [Fact]
    public void Controller_does_not_climb_a_slope_steeper_than_its_limit()
    {
        var host = NewHost();
        var rt = host.Runtime;
        Floor(rt);
        var uphill = Ramp(rt, 60f, new Vector3(0, 0, -4)); // its foot meets the floor near z = -3.4
        // Confirms that the walk heads for the ramp; with the opposite sign the player would walk
        // away and the foot height below would prove nothing.
        Assert.True(uphill.Z < -0.99f);
        var p = Player(rt, Vector3.Zero);
        p.Walk.Velocity = uphill * 4f;

        host.StepSeconds(3f);

        // After 3 seconds of pushing at speed 4 the foot may have crept up by no more than 0.2.
        Assert.InRange(Foot(p.Cc), -0.01f, 0.2f);
        Assert.True(p.Cc.IsGrounded); // back on the floor at the slope's foot
        Assert.True((p.Walk.LastFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Controller_falls_to_the_floor_and_lands_grounded()
    {
        var host = NewHost();
        var rt = host.Runtime;
        Floor(rt);
        var p = Player(rt, new Vector3(0, 6, 0));

        host.Step();
        Assert.False(p.Cc.IsGrounded);
        // Read after a single frame, while the player is still in the air; the Y velocity is
        // expected near zero once it has landed.
        Assert.True(p.Cc.Velocity.Y < -10f); // the push of 845 per second per second, one frame in
        host.StepSeconds(1.5f);

        Assert.True(p.Cc.IsGrounded);
        Assert.True((p.Walk.LastFlags & CollisionFlags.Below) != 0);
        Assert.InRange(Foot(p.Cc), 0f, 0.03f);
        Assert.InRange(p.Cc.Velocity.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void Switched_off_controller_is_placed_anywhere_and_nothing_collides_with_it()
    {
        var host = NewHost();
        var rt = host.Runtime;
        Floor(rt);
        Box(rt, "Wall", new Vector3(0, 1.5f, 5), new Vector3(10, 3, 2));
        var p = Player(rt, Vector3.Zero);
        // Stops the walker from calling Move, so the controller moves from here on just where the
        // test says.
        p.Walk.Enabled = false;
        host.Step();

        p.Cc.Enabled = false;
        p.Obj.Transform.Position = new Vector3(0, 1.5f, 5); // inside the wall
        // A switched-off controller neither moves nor reports contact, although its object stands
        // inside a wall.
        Assert.Equal(CollisionFlags.None, p.Cc.Move(new Vector3(0, 0, 1)));
        host.Step();
        // Exact equality is intended: stepping must not push the object out of the wall by even a
        // small amount.
        Assert.Equal(new Vector3(0, 1.5f, 5), p.Obj.Transform.Position);
        // The mask holds just the player's layer, so the wall around it cannot answer the ray in
        // its place.
        Assert.False(rt.Physics.Raycast(new Vector3(0, 1.5f, 2), Vector3.UnitZ, out var hit, 10, Layers.GetMask("Player")), hit.ToString());

        p.Obj.Transform.Position = new Vector3(0, 1.02f, 0); // the fall recovery's order: off, place, on
        p.Cc.Enabled = true;
        // No step runs between switching on and this ray, so the controller must be back in the
        // queries at once, at its new position.
        Assert.True(rt.Physics.Raycast(new Vector3(0, 1, -3), Vector3.UnitZ, out hit, 10, Layers.GetMask("Player")));
        Assert.Same(p.Cc, hit.Collider);
        // The wall begins at z = 4, so nothing blocks this move and the full 0.1 must arrive.
        p.Cc.Move(new Vector3(0, 0, 0.1f));
        Assert.Equal(0.1f, p.Obj.Transform.Position.Z, 3);
    }

    [Fact]
    public void Controller_height_and_centre_can_change_and_it_fits_under_a_low_ceiling()
    {
        var host = NewHost();
        var rt = host.Runtime;
        Floor(rt);
        Box(rt, "Beam", new Vector3(0, 1.75f, 3), new Vector3(6, 0.5f, 1)); // underside at 1.5
        var p = Player(rt, Vector3.Zero);
        p.Walk.Velocity = new Vector3(0, 0, 3);
        host.StepSeconds(1.5f);
        // The centre of the capsule's upper round end is at about y = 1.5, level with the beam's
        // underside, so nearly the full radius meets the face at z = 2.5. The stop is near z =
        // 2.0, and the limit of 2.1 leaves a little slack.
        Assert.True(p.Obj.Transform.Position.Z < 2.5f - 0.4f); // the head stops under the beam's edge

        // Height and centre must change together: at half height 0.6 and centre -0.4 the capsule
        // runs from -1 to 0.2 around the object, so its top is 1.2 above the floor and clears the
        // beam at 1.5.
        p.Cc.Height = 1.2f;
        p.Cc.Center = new Vector3(0, -0.4f, 0); // crouch: the bottom stays where it was
        host.StepSeconds(1.5f);
        // The beam's far face is at z = 3.5, so a centre beyond 4 means the whole capsule has come
        // out on the other side.
        Assert.True(p.Obj.Transform.Position.Z > 4f);
        Assert.InRange(Foot(p.Cc), 0f, 0.03f);
    }

    // ------------------------------------------------------------------ queries

    private static Runtime RayScene()
    {
        // Four targets stand in a row along z at height 1, with near sides at z = -0.25, 0.75,
        // 1.75 and 2.75. From the usual ray start at z = -5 they are 4.75, 5.75, 6.75 and 7.75
        // away. No step is run, so queries must see colliders as soon as they are created.
        var host = NewHost();
        var rt = host.Runtime;
        Box(rt, "IgnoredVolume", new Vector3(0, 1, 0), new Vector3(2, 2, 0.5f), trigger: true, layer: Layers.IgnoreRaycast);
        Box(rt, "Volume", new Vector3(0, 1, 1), new Vector3(2, 2, 0.5f), trigger: true);
        Box(rt, "Wall", new Vector3(0, 1, 2), new Vector3(2, 2, 0.5f));
        var life = rt.Create("Chest");
        life.Layer = Layers.NameToLayer("Life");
        life.Transform.Position = new Vector3(0, 1, 3);
        life.AddComponent<SphereCollider>().Radius = 0.25f;
        return rt;
    }

    /// <summary>
    /// The rows go through the filters one by one: the default mask passes over the ignored volume,
    /// ignoring triggers moves on to the wall, the full mask brings back the ignored volume, and a
    /// layer that no object uses gives no hit.
    /// </summary>
    [Theory]
    [InlineData(Layers.DefaultMask, QueryTriggers.Collide, "Volume", 5.75f)]
    [InlineData(Layers.DefaultMask, QueryTriggers.Ignore, "Wall", 6.75f)]
    [InlineData(Layers.Everything, QueryTriggers.Collide, "IgnoredVolume", 4.75f)]
    [InlineData(1 << 8, QueryTriggers.Collide, "Chest", 7.75f)] // "Life" alone sees past the wall
    [InlineData(1 << 9, QueryTriggers.Collide, null, 0f)]
    public void Raycast_answers_the_nearest_collider_of_the_mask(int mask, QueryTriggers triggers, string? expected, float distance)
    {
        var rt = RayScene();
        // The direction has length 2 on purpose: the distance must come back in world units, 5.75
        // and not 2.875, whatever length the direction has.
        bool hit = rt.Physics.Raycast(new Vector3(0, 1, -5), new Vector3(0, 0, 2), out var h, 20f, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.GameObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 1, -5 + distance), h.Point);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
    }

    /// <summary>
    /// For the shoulder row the ray comes down at x = 1.3, which is 0.3 past the segment's end. The
    /// round end is √(0.25 - 0.09) = 0.4 high there, so the distance is 5 - 0.4 = 4.6 and the
    /// normal is (0.3, 0.4) / 0.5 = (0.6, 0.8).
    /// </summary>
    [Theory]
    // capsule along x, radius 0.5, 3 long: its segment runs from x = -1 to 1
    [InlineData(1f, 0f, 5f, 0f, 0f, -1f, 0f, 4.5f, 0f, 1f, 0f)]     // onto the side
    [InlineData(1f, 5f, 0f, 0f, -1f, 0f, 0f, 3.5f, 1f, 0f, 0f)]     // onto the round end
    [InlineData(1f, 1.3f, 5f, 0f, 0f, -1f, 0f, 4.6f, 0.6f, 0.8f, 0f)] // onto the end's shoulder
    [InlineData(2f, 0f, 5f, 0f, 0f, -1f, 0f, 4f, 0f, 1f, 0f)]       // the object scaled twice: radius 1
    [InlineData(2f, 5f, 0f, 0f, -1f, 0f, 0f, 2f, 1f, 0f, 0f)]       // ... and 6 long
    public void Raycast_meets_a_capsule_where_its_surface_is(float scale, float ox, float oy, float oz, float dx, float dy, float dz,
        float distance, float nx, float ny, float nz)
    {
        var host = NewHost();
        var o = host.Runtime.Create("Log");
        // Scale acts on radius and height alike. At scale 2 the capsule is 6 long and ends at x =
        // 3, so a ray from x = 5 travels 2.
        o.Transform.LocalScale = new Vector3(scale);
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Direction = 0;
        cap.Radius = 0.5f;
        cap.Height = 3f;

        Assert.True(host.Runtime.Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var hit));
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), hit.Normal) < 1e-3f, $"normal {hit.Normal}");
    }

    [Fact]
    public void Raycast_respects_its_length_and_does_not_hit_what_it_starts_in()
    {
        var rt = RayScene();
        var p = rt.Physics;
        // The nearest collider under the default mask is the trigger volume at 5.75, so lengths of
        // 5.7 and 5.8 fall just short of it and just reach it.
        Assert.False(p.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out _, 5.7f));
        Assert.True(p.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out _, 5.8f));
        // Starts at the wall's centre. The wall must be passed over and the next collider behind
        // it returned.
        Assert.True(p.Raycast(new Vector3(0, 1, 2), Vector3.UnitZ, out var h, 10, Layers.DefaultMask));
        Assert.Equal("Chest", h.GameObject.Name); // from inside the wall
        // A zero direction counts as no hit and does not throw.
        Assert.False(p.Raycast(new Vector3(0, 1, -5), Vector3.Zero, out _));

        var all = p.RaycastAll(new Vector3(0, 1, -5), Vector3.UnitZ, 20f, Layers.Everything);
        // The comparison is in sequence, so it also requires the hits sorted from near to far.
        Assert.Equal(new[] { "IgnoredVolume", "Volume", "Wall", "Chest" }, all.Select(x => x.GameObject.Name));
    }

    [Fact]
    public void Sphere_overlaps_find_colliders_by_distance_and_mask()
    {
        var rt = RayScene();
        var p = rt.Physics;
        // The chest's surface ends at z = 3.25, which is 0.35 from the centre: radius 0.4 reaches
        // it and 0.3 does not.
        Assert.True(p.CheckSphere(new Vector3(0, 1, 3.6f), 0.4f));
        Assert.False(p.CheckSphere(new Vector3(0, 1, 3.6f), 0.3f));
        Assert.False(p.CheckSphere(new Vector3(0, 1, 3.6f), 0.4f, Layers.GetMask("Default")));
        // The wall's edge runs at x = 1, y = 2. This centre is 0.2 away on both axes, √0.08 =
        // 0.28, within 0.3; the next one is 0.3 away on both, 0.42, and misses. Comparing the axes
        // one at a time would not tell them apart.
        Assert.True(p.CheckSphere(new Vector3(1.2f, 2.2f, 2f), 0.3f)); // near the wall's top edge
        Assert.False(p.CheckSphere(new Vector3(1.3f, 2.3f, 2f), 0.3f));
        // The names are sorted because the test does not depend on the order in which overlaps are
        // returned. The centre lies midway between the two volumes, 0.25 from either.
        var names = p.OverlapSphere(new Vector3(0, 1, 0.5f), 0.4f, Layers.Everything).Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(new[] { "IgnoredVolume", "Volume" }, names);
        Assert.Equal(new[] { "Volume" }, p.OverlapSphere(new Vector3(0, 1, 0.5f), 0.4f).Select(c => c.Name));
    }

    [Fact]
    public void Queries_see_a_collider_moved_by_code_at_once()
    {
        var host = NewHost();
        var rt = host.Runtime;
        var grate = Box(rt, "Grate", new Vector3(0, 1, 5), new Vector3(2, 2, 0.1f), isStatic: false);
        var ray = (Origin: new Vector3(0, 1, 0), Dir: Vector3.UnitZ);
        Assert.True(rt.Physics.Raycast(ray.Origin, ray.Dir, out _, 10));
        // No step runs between these moves and the rays, so a non-static collider's position must
        // be current at the moment of the query.
        grate.Transform.Position = new Vector3(0, -3, 5); // lowered
        Assert.False(rt.Physics.Raycast(ray.Origin, ray.Dir, out _, 10));
        grate.Transform.Position = new Vector3(0, 1, 3);
        Assert.True(rt.Physics.Raycast(ray.Origin, ray.Dir, out var h, 10));
        Assert.Equal(2.95f, h.Distance, 3);

        // an object marked static that code moves anyway is seen from the next frame on
        var wall = Box(rt, "Wall", new Vector3(5, 1, 0), new Vector3(0.2f, 2, 2));
        // The first step lets the static wall be taken in at x = 5; the step after the move is the
        // one that must pick up x = 3. The near face is then at 3 - 0.1 = 2.9.
        host.Step();
        wall.Transform.Position = new Vector3(3, 1, 0);
        host.Step();
        Assert.True(rt.Physics.Raycast(Vector3.UnitY, Vector3.UnitX, out h, 10));
        Assert.Equal(2.9f, h.Distance, 3);
    }

    [Fact]
    public void Tree_queries_agree_with_testing_every_collider_as_things_move_and_go()
    {
        var host = NewHost();
        var rt = host.Runtime;
        // The fixed seed repeats the same objects and probes on every run. Adding or reordering a
        // random call changes all the values drawn after it.
        var rng = new Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Vector3 V(float a, float b) => new(R(a, b), R(a, b), R(a, b));
        var objs = new List<GameObject>();
        for (int i = 0; i < 300; i++)
        {
            var o = rt.Create("o" + i);
            // Static by threes and shape by fives are independent, so every shape occurs both
            // static and movable.
            o.IsStatic = i % 3 == 0;
            o.Layer = i % 5 == 0 ? 8 : 0;
            o.Transform.Position = V(-30, 30);
            o.Transform.EulerAngles = V(0, 360);
            o.Transform.LocalScale = new Vector3(R(0.5f, 2), R(0.5f, 2), R(0.5f, 2));
            switch (i % 5)
            {
                case 0: o.AddComponent<BoxCollider>().Size = V(0.2f, 3); break;
                case 1: o.AddComponent<SphereCollider>().Radius = R(0.1f, 1.5f); break;
                case 2:
                    var cap = o.AddComponent<CapsuleCollider>();
                    cap.Radius = R(0.1f, 0.8f);
                    cap.Height = R(0.5f, 4);
                    // Here i runs 2, 7, 12 and so on, so the remainder by 3 goes through all three
                    // axes.
                    cap.Direction = i % 3;
                    break;
                case 3:
                    o.AddComponent<BoxMeshCollider>().Boxes = new[]
                    {
                        new ColliderBox(V(-1, 1), V(0.2f, 2), V(0, 90)),
                        new ColliderBox(V(-1, 1), V(0.2f, 2)),
                    };
                    break;
                default: o.AddComponent<BoxCollider>().IsTrigger = true; break;
            }
            objs.Add(o);
        }

        // Fires random rays and spheres and checks the engine's answers against a plain loop over
        // the live colliders. It draws from the shared generator, so the second call uses new
        // probes.
        void Compare()
        {
            rt.Physics.SyncTriggers(); // statics are re-read once per frame
            var live = rt.Physics.Colliders.ToList();
            for (int k = 0; k < 400; k++)
            {
                var origin = V(-35, 35);
                var dir = V(-1, 1);
                // Every fourth probe asks for layer 8 alone, which a fifth of the objects use, so
                // mask filtering is compared too.
                int mask = k % 4 == 0 ? 1 << 8 : Layers.DefaultMask;
                bool got = rt.Physics.Raycast(origin, dir, out var hit, 80f, mask);
                Collider? best = null;
                float bestT = 80f;
                // Passing the best distance so far as the ray length means a later hit has to be
                // at least as near, so the last one accepted is the nearest. The loop does not
                // skip triggers, so the query under test must count them by default as well.
                foreach (var c in live)
                    if (Layers.InMask(c.Layer, mask) && c.Raycast(origin, dir, out var h, bestT))
                    {
                        best = c;
                        bestT = h.Distance;
                    }
                Assert.Equal(best != null, got);
                // Compares distances and not colliders, because two colliders met at the same
                // distance are both right answers.
                if (got) Assert.Equal(bestT, hit.Distance, 3);

                var center = V(-30, 30);
                float radius = R(0.1f, 3);
                var found = rt.Physics.OverlapSphere(center, radius, Layers.Everything).ToHashSet();
                foreach (var c in live)
                {
                    bool inside = Vector3.Distance(c.ClosestPoint(center), center) <= radius;
                    // A disagreement counts only when the surface is more than 0.001 away from the
                    // sphere's rim; closer than that, rounding may decide either way.
                    if (inside != found.Contains(c) && MathF.Abs(Vector3.Distance(c.ClosestPoint(center), center) - radius) > 1e-3f)
                        Assert.Fail($"{c} overlap {found.Contains(c)}, closest point says {inside}");
                }
            }
            rt.Physics.Tree.Validate();
        }

        Compare();
        // Every second object moves, static ones among them, such as number 6. The groups below
        // overlap on purpose or by arithmetic: number 0 is moved, switched off and destroyed.
        foreach (var o in objs.Where((_, i) => i % 2 == 0))
        {
            o.Transform.Position += V(-4, 4);
            o.Transform.Rotate(V(0, 90));
        }
        foreach (var o in objs.Where((_, i) => i % 7 == 0)) o.SetActive(false);
        foreach (var o in objs.Where((_, i) => i % 11 == 0)) rt.Destroy(o);
        // One step runs before the second comparison, so the moves, switch-offs and removals have
        // gone through a frame.
        host.Step();
        Compare();
    }

    // ------------------------------------------------------------------ triggers

    public enum Mover { Controller, ControllerOverFlushPlate, Body, CodeMoved, TriggerOntoStandingController, MovingTriggerThroughStaticWall }

    /// <summary>
    /// Each case moves a different kind of object, or the trigger itself, yet all must produce the
    /// same four lines in the same order: the zone's notice before the visitor's, for entering and
    /// for leaving.
    /// </summary>
    [Theory]
    [InlineData(Mover.Controller)]
    [InlineData(Mover.ControllerOverFlushPlate)]
    [InlineData(Mover.Body)]
    [InlineData(Mover.CodeMoved)]
    [InlineData(Mover.TriggerOntoStandingController)]
    [InlineData(Mover.MovingTriggerThroughStaticWall)]
    public void Trigger_entered_and_left_once_each_and_both_sides_hear_it(Mover kind)
    {
        var host = NewHost();
        var rt = host.Runtime;
        var log = new List<string>();
        Floor(rt);
        GameObject zone, visitor;
        switch (kind)
        {
            case Mover.Controller:
                zone = Box(rt, "Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 1), trigger: true);
                visitor = Player(rt, new Vector3(0, 0, -4), "Visitor").Obj;
                visitor.GetComponent<Walker>()!.Velocity = new Vector3(0, 0, 4);
                break;
            case Mover.ControllerOverFlushPlate: // a pressure plate whose top is level with the floor
                // Centre -0.025 and height 0.05 put the top at exactly y = 0. The controller rests
                // slightly above the floor, so the plate has to react although the capsule does
                // not sink into it.
                zone = Box(rt, "Zone", new Vector3(0, -0.025f, 0), new Vector3(2, 0.05f, 1), trigger: true);
                visitor = Player(rt, new Vector3(0, 0, -4), "Visitor").Obj;
                visitor.GetComponent<Walker>()!.Velocity = new Vector3(0, 0, 4);
                break;
            case Mover.Body:
                // The zone spans y from 2.5 to 3.5. A ball of radius 0.2 dropped from 6 falls
                // through it and ends on the floor, well below.
                zone = Box(rt, "Zone", new Vector3(0, 3, 0), new Vector3(2, 1, 2), trigger: true);
                visitor = rt.Create("Visitor");
                visitor.Transform.Position = new Vector3(0, 6, 0);
                visitor.AddComponent<SphereCollider>().Radius = 0.2f;
                visitor.AddComponent<Rigidbody>();
                break;
            case Mover.CodeMoved:
                zone = Box(rt, "Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 1), trigger: true);
                visitor = Box(rt, "Visitor", new Vector3(-4, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), isStatic: false);
                // The two overlap while x is between -1.25 and 1.25. At 0.1 per frame from -4 the
                // visitor is clear after about 53 frames, which must fit into the 3 seconds
                // stepped below.
                visitor.AddComponent<Slider>().Step = new Vector3(0.1f, 0, 0);
                break;
            case Mover.TriggerOntoStandingController:
                visitor = Player(rt, Vector3.Zero, "Visitor").Obj;
                zone = Box(rt, "Zone", new Vector3(0, 8, 0), new Vector3(2, 1, 2), trigger: true, isStatic: false);
                // The zone meets the player's head near y = 2.5 and is below the feet near y =
                // -0.5, 85 frames from its start at 8.
                zone.AddComponent<Slider>().Step = new Vector3(0, -0.1f, 0);
                break;
            default:
                visitor = Box(rt, "Visitor", new Vector3(0, 1, 0), new Vector3(4, 2, 0.4f)); // static wall
                zone = Box(rt, "Zone", new Vector3(0, 1, -4), new Vector3(1, 1, 1), trigger: true, isStatic: false);
                zone.AddComponent<Slider>().Step = new Vector3(0, 0, 0.1f);
                break;
        }
        // Both logs write to one list, which makes the order between the two sides testable. They
        // are attached before the first step so that no notice is missed.
        zone.AddComponent<TriggerLog>().Events = log;
        visitor.AddComponent<TriggerLog>().Events = log;

        host.StepSeconds(3f);

        // (a moving trigger also meets the floor; that pair is not what this case is about)
        Assert.Equal(new[] { "Zone enter Visitor", "Visitor enter Zone", "Zone exit Visitor", "Visitor exit Zone" },
            log.Where(l => !l.Contains("Floor")));
    }

    [Fact]
    public void Trigger_moved_onto_a_standing_player_by_code_is_heard_in_the_same_frame()
    {
        var host = NewHost();
        var rt = host.Runtime;
        Floor(rt);
        var p = Player(rt, Vector3.Zero);
        var plate = Box(rt, "Plate", new Vector3(0, -5, 0), new Vector3(1, 1, 1), trigger: true, isStatic: false);
        var log = new List<string>();
        plate.AddComponent<TriggerLog>().Events = log;
        host.Step(3);
        Assert.Empty(log);

        // The plate now spans y from 0.15 to 1.15. Staying clear of the floor matters, since a
        // floor notice would also land in this log and break the exact comparison.
        plate.Transform.Position = new Vector3(0, 0.65f, 0); // armed: around the legs of the player standing there
        host.Step();
        Assert.Equal(new[] { "Plate enter Player" }, log);
        // Ten more frames of overlap must add nothing: an entry is reported once, not once per
        // frame.
        host.Step(10);
        Assert.Single(log);
        plate.Transform.Position = new Vector3(0, -5, 0);
        host.Step();
        Assert.Equal(new[] { "Plate enter Player", "Plate exit Player" }, log);
        Assert.True(p.Cc.IsGrounded);
    }

    [Fact]
    public void Removing_or_deactivating_sends_no_leave_and_coming_back_enters_again()
    {
        var host = NewHost();
        var rt = host.Runtime;
        Floor(rt);
        var log = new List<string>();
        var zone = Box(rt, "Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
        zone.AddComponent<TriggerLog>().Events = log;
        var p = Player(rt, Vector3.Zero);
        // The crate lies within the zone but clear of both the floor and the player's capsule, so
        // the zone is the one thing it overlaps.
        var other = Box(rt, "Crate", new Vector3(0.8f, 0.3f, 0.8f), new Vector3(0.3f, 0.3f, 0.3f), isStatic: false);
        host.Step(2);
        // The crate has no body and no script, so this nudge is the one motion it makes before the
        // log is read.
        other.Transform.Position += new Vector3(0, 0.01f, 0);
        host.Step(2);
        Assert.Equal(new[] { "Zone enter Player", "Zone enter Crate" }, log);

        p.Obj.SetActive(false);
        rt.Destroy(other);
        host.Step(5);
        // Still the two entries: neither switching off nor destroying an object inside the zone
        // reports an exit.
        Assert.Equal(2, log.Count);

        p.Obj.SetActive(true); // back inside: a fresh entry
        host.Step(2);
        Assert.Equal("Zone enter Player", log[^1]);
        // The player is moved away while its controller is off. As the pair is already forgotten,
        // switching on outside the zone gives neither an exit nor an entry, and the count stays at
        // 3.
        p.Cc.Enabled = false; // switching the controller off forgets the pair too
        p.Obj.Transform.Position = new Vector3(10, 1.02f, 0);
        p.Cc.Enabled = true;
        host.Step(2);
        Assert.Equal(3, log.Count);

        rt.Destroy(zone);
        host.Step(3);
        Assert.Equal(3, log.Count);
    }

    // ------------------------------------------------------------------ bodies

    public enum BodyShape { Sphere, Box, Capsule }

    /// <summary>
    /// Makes a small body of 0.5 kg, about 0.05 in half thickness whatever the shape; the capsule
    /// lies along x and is 0.25 long. Callers rely on that mass when they turn a force into a
    /// speed.
    /// </summary>
    private static Rigidbody Stone(Runtime rt, BodyShape shape, Vector3 position, string name = "Stone")
    {
        var o = rt.Create(name);
        o.Tag = "Stone";
        o.Transform.Position = position;
        switch (shape)
        {
            case BodyShape.Sphere: o.AddComponent<SphereCollider>().Radius = 0.05f; break;
            case BodyShape.Box: o.AddComponent<BoxCollider>().Size = new Vector3(0.1f); break;
            default:
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.05f;
                c.Height = 0.25f;
                c.Direction = 0;
                break;
        }
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 0.5f;
        return body;
    }

    [Theory]
    [InlineData(BodyShape.Sphere)]
    [InlineData(BodyShape.Box)]
    [InlineData(BodyShape.Capsule)]
    public void Thrown_body_stops_at_a_thin_wall(BodyShape shape)
    {
        var host = NewHost();
        var rt = host.Runtime;
        Floor(rt);
        Box(rt, "Wall", new Vector3(0, 2, 6.05f), new Vector3(4, 4, 0.1f)); // 0.1 thick, near face at z = 6
        var body = Stone(rt, shape, new Vector3(0, 1.5f, 0));
        body.GameObject.AddComponent<Thrower>().Force = new Vector3(0, 0, 1000); // one step of 1000 N on 0.5 kg

        host.Step(2); // the first physics step has run
        // 1000 N on 0.5 kg is 2000 per second squared, and 40 after one step means a step of 0.02
        // seconds. A force that lasted a second step would give 80 and fail here.
        Assert.InRange(body.Velocity.Z, 39f, 40.01f);
        host.StepSeconds(3f);

        var pos = body.Transform.Position;
        // At 40 per second the body covers 0.8 per step, eight times the wall's thickness, so
        // checking end positions alone could let it through. It may bounce back by up to 2 but
        // must not pass the near face.
        Assert.InRange(pos.Z, 4f, 6f);
        Assert.InRange(pos.Y, -0.01f, 0.1f); // fell to the floor in front of the wall
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
    }

    [Fact]
    public void Fast_body_passing_through_a_thin_trigger_within_one_step_enters_and_leaves_it()
    {
        var host = NewHost();
        var rt = host.Runtime;
        var log = new List<string>();
        // With steps of 0.8 the stone's centre goes from z = 2.4 to 3.2, while it overlaps the
        // button just between 2.9 and 3.1. No step ends inside, so both notices must come from the
        // path between positions.
        var button = Box(rt, "Button", new Vector3(0, 1.5f, 3), new Vector3(1, 1, 0.1f), trigger: true);
        button.AddComponent<TriggerLog>().Events = log;
        var body = Stone(rt, BodyShape.Sphere, new Vector3(0, 1.5f, 0));
        body.UseGravity = false;
        // VelocityChange sets the speed without regard to mass, so this is 40 per second and not
        // 80.
        body.AddForce(new Vector3(0, 0, 40), ForceMode.VelocityChange);

        host.StepSeconds(0.5f);

        Assert.True(body.Transform.Position.Z > 10f);
        Assert.Equal(new[] { "Button enter Stone", "Button exit Stone" }, log);
    }

    /// <summary>
    /// The ball's underside drops 2.0. With bounciness 0.8 the ideal rebound is 0.8² × 2.0 = 1.28,
    /// inside the wide range of 0.6 to 2; with 0 it may rise by no more than 0.02.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.02f)]
    [InlineData(0.8f, 0.6f, 2f)]
    public void Dropped_body_bounces_by_its_bounciness_and_comes_to_rest(float bounciness, float minRebound, float maxRebound)
    {
        var host = NewHost();
        var rt = host.Runtime;
        Floor(rt);
        var o = rt.Create("Ball");
        o.Transform.Position = new Vector3(0, 2.2f, 0);
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        var body = o.AddComponent<Rigidbody>();
        body.Bounciness = bounciness;

        float lowest = float.MaxValue, rebound = 0;
        bool landed = false;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            float y = o.Transform.Position.Y - 0.2f;
            if (y < 0.01f) landed = true;
            // Heights count as rebound just after the first landing; otherwise the drop height
            // itself would be taken as the highest point.
            if (landed) rebound = MathF.Max(rebound, y);
            lowest = MathF.Min(lowest, y);
        }
        Assert.True(landed);
        Assert.True(lowest > -0.02f, $"sank to {lowest}");
        Assert.InRange(rebound, minRebound, maxRebound);

        // The extra time lets the bouncing die out before the rest position and speed are checked.
        host.StepSeconds(8f);
        Assert.InRange(o.Transform.Position.Y - 0.2f, -0.01f, 0.01f);
        Assert.True(body.Velocity.Length() < 0.25f);
    }

    [Fact]
    public void Body_slides_to_a_stop_by_friction_and_forces_follow_their_mode()
    {
        var host = NewHost();
        var rt = host.Runtime;
        Floor(rt);
        var o = rt.Create("Crate");
        o.Transform.Position = new Vector3(0, 0.25f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.Friction = 0.5f;
        host.Step(5);

        // An impulse is divided by the mass, 10 / 2 = 5, and shows in the velocity at once, before
        // any step.
        body.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse); // 5 m/s at once
        Assert.Equal(5f, body.Velocity.X, 3);
        // Friction slows the crate by 0.5 × 9.81 = 4.9 per second squared, so it stops after about
        // one second and the rest of the time shows that it stays put.
        host.StepSeconds(3f);
        // slides v² / (2 μ g) = 25 / 9.81 = 2.55 m
        Assert.InRange(o.Transform.Position.X, 2.3f, 2.8f);
        Assert.True(MathF.Abs(body.Velocity.X) < 0.01f);
        Assert.InRange(o.Transform.Position.Y, 0.24f, 0.26f);

        // Once kinematic, the body must ignore the force completely, hence the exact comparison of
        // positions.
        body.IsKinematic = true;
        var kept = o.Transform.Position;
        body.AddForce(new Vector3(100, 0, 0));
        host.StepSeconds(0.5f);
        Assert.Equal(kept, o.Transform.Position);
    }

    // ------------------------------------------------------------------ data

    [Fact]
    public void Box_mesh_collider_reads_its_boxes_from_a_scene_file()
    {
        // The unique folder name keeps runs at the same time from sharing or deleting each other's
        // files.
        var root = Path.Combine(Path.GetTempPath(), "morrowveil-phys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        try
        {
            // The second box lists size before centre and the first two leave out the rotation, so
            // key order must not matter and a missing rotation must equal the default of
            // ColliderBox.
            File.WriteAllText(Path.Combine(root, "Scenes", "Stairs.yaml"), """
                objects:
                  - name: Stairs
                    static: true
                    position: [0, 0, 10]
                    components:
                      - type: BoxMeshCollider
                        boxes:
                          - {center: [0, 0.15, 0], size: [2, 0.3, 1]}
                          - {size: [2, 0.6, 1], center: [0, 0.3, 1]}
                          - {center: [0, 0.45, 2], size: [2, 0.9, 1], rotation: [0, 90, 0]}
                """);
            // The key is spelt centre where the reader knows center. Loading must fail and name
            // the key, not quietly leave the box at its default place.
            File.WriteAllText(Path.Combine(root, "Scenes", "Bad.yaml"), """
                objects:
                  - name: Stairs
                    components:
                      - type: BoxMeshCollider
                        boxes:
                          - {centre: [0, 0.15, 0]}
                """);
            var host = new HeadlessHost(new RuntimeOptions { AssetRoot = root, Log = new Log { Console = false } });
            host.LoadScene("Stairs");
            var mesh = host.Runtime.Scene.Find("Stairs")!.GetComponent<BoxMeshCollider>()!;
            Assert.Equal(3, mesh.Boxes.Length);
            Assert.Equal(new ColliderBox(new Vector3(0, 0.3f, 1), new Vector3(2, 0.6f, 1)), mesh.Boxes[1]);
            Assert.Equal(3, mesh.WorldShapes.Count);
            // The object stands at z = 10, so 10.8 is 0.8 in its own space, within the second box
            // (0.5 to 1.5) and past the first. Its top is at 0.6, giving 5 - 0.6 = 4.4.
            Assert.True(host.Runtime.Physics.Raycast(new Vector3(0, 5, 10.8f), -Vector3.UnitY, out var hit));
            Assert.Equal(4.4f, hit.Distance, 3);
            // the third box is turned a quarter: 1 deep along x, 2 wide along z
            Assert.True(host.Runtime.Physics.Raycast(new Vector3(0, 5, 12.9f), -Vector3.UnitY, out hit));
            // Unturned, the third box would end at z = 12.5 and this ray at 12.9 would miss. Its
            // top is at 0.9, hence 4.1. The next ray, at x = 0.6, would hit an unturned box but
            // must miss the turned one, which ends at x = 0.5.
            Assert.Equal(4.1f, hit.Distance, 3);
            Assert.False(host.Runtime.Physics.Raycast(new Vector3(0.6f, 5, 12f), -Vector3.UnitY, out _));

            var ex = Assert.Throws<DataException>(() => host.LoadScene("Bad"));
            Assert.Contains("centre", ex.Message);
        }
        finally
        {
            // Runs even when an assertion fails, and removes the folder with both scene files.
            Directory.Delete(root, true);
        }
    }
}
