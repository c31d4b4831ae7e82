/*
 * Places an enemy, its patrol points and the player at chosen distances and angles, steps the
 * simulation a counted number of frames, and checks the enemy's state number, its memory of the
 * player and where it goes. A scene is made first, then the objects, then frames are run, because
 * enemies choose their first point in their first frame. Difficulty, hiding, pause and death are
 * static fields of VariblesGlobal: tests write them to steer the enemies and read them for the
 * outcome. Durations are tested by stopping just short of a limit and then stepping past it. The
 * later tests do the same in the real "Arena" and "Game0" scenes, and for the church teleport, the
 * summoning triggers and the skeleton spawners.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The nun, the skeletons, the church's summoning triggers, hiding places and teleport, and the skeleton
/// spawners, on small scenes built in code with the game's own enemy assets. The floor's top is at 0; the
/// player stands with his position 1 above it (the middle of his capsule), the enemies with theirs on it.
/// </summary>
[Collection("Game")]
public sealed class EnemyTests() : SceneTests(new SceneHarness(gameMode: 1))
{
    // ------------------------------------------------------------------ building the scenes

    private const float PlayerHeight = 1;

    /// <summary>An empty scene with a square floor of the given side (top at 0) centred on the origin.</summary>
    private void Floor(string scene = "Test", float side = 80)
    {
        // Starts a new scene, so it has to come before the player, points and enemies are made.
        // Some behaviour depends on the scene's name, which is why callers can choose it.
        Rt.NewScene(scene);
        Game.Ground("Floor", new Vector3(side, 0.5f, side));
    }

    /// <summary>
    /// A static block with a collider and nothing drawn; in the sight test it is the wall that must
    /// hide the player.
    /// </summary>
    private GameObject Box(string name, Vector3 center, Vector3 size)
    {
        var o = Rt.Create(name);
        o.IsStatic = true;
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// The player: an object tagged "Player" with a standing capsule and the first-person controller (no
    /// keys pressed, so he stands), his position 1 above the floor.
    /// </summary>
    private GameObject Player(Vector3 at)
    {
        var p = Rt.Create("FPSController");
        p.Tag = "Player";
        p.Layer = Layers.NameToLayer("Player");
        p.Transform.Position = at;
        // A capsule 2 high has its middle 1 above its foot, which is what PlayerHeight stands for
        // in the positions given to this method.
        var c = p.AddComponent<CharacterController>();
        c.Height = 2;
        c.Radius = 0.4f;
        // Built in code and not from an asset, so the controller's reference to the capsule has to
        // be filled in by hand.
        p.AddComponent<FPSController>().m_CharacterController = c;
        return p;
    }

    /// <summary>
    /// The player's position at <paramref name="distance"/> from an enemy standing at the origin and facing
    /// +Z, <paramref name="degrees"/> off its facing (to its right); the distance is between the positions.
    /// </summary>
    private static Vector3 Around(float distance, float degrees)
    {
        // The player's position is 1 higher than the enemy's, so the horizontal part is shorter
        // than the distance asked for: 3.9 gives the root of 15.21 - 1, about 3.77. A distance
        // below 1 would give NaN.
        float flat = MathF.Sqrt(distance * distance - PlayerHeight * PlayerHeight);
        float a = degrees * MathF.PI / 180;
        return new Vector3(flat * MathF.Sin(a), PlayerHeight, flat * MathF.Cos(a));
    }

    /// <summary>
    /// A patrol point: the enemies pick their goals among objects with this tag. It has to exist
    /// before the enemy's first frame, in which the first goal is chosen.
    /// </summary>
    private GameObject Bot(Vector3 at)
    {
        var b = Rt.Create("Bot");
        b.Tag = "Bots";
        b.Transform.Position = at;
        return b;
    }

    /// <summary>
    /// With the default yaw she faces +Z, the direction from which Around measures its degrees.
    /// </summary>
    private Nun SpawnNun(Vector3 at, float yaw = 0)
    {
        var o = Rt.Spawn("Objects/NUN", at);
        o.Transform.Rotation = MathX.Euler(0, yaw, 0);
        return o.GetComponent<Nun>()!;
    }

    private Skelet SpawnSkelet(Vector3 at, float yaw = 0)
    {
        var o = Rt.Spawn("Objects/Skelet", at);
        o.Transform.Rotation = MathX.Euler(0, yaw, 0);
        return o.GetComponent<Skelet>()!;
    }

    /// <summary>An explosion potion thrown at the enemy from 3 units before it, at chest height.</summary>
    private GameObject ThrowBomb(GameObject at)
    {
        var target = at.Transform.Position + new Vector3(0, 1.2f, 0);
        // Three units in front and 0.2 higher than the point aimed at, so it flies slightly
        // downwards; the rotation points along the throw.
        var from = target + at.Transform.Forward * 3 + new Vector3(0, 0.2f, 0);
        return Rt.Instantiate(Rt.Assets.LoadTemplate("Objects/Bomb"), from, MathX.LookRotation(target - from));
    }

    /// <summary>Steps until the thrown potion is gone (it hit, or its 4 s ran out), at most 1 s.</summary>
    private void UntilGone(GameObject o)
    {
        // Sixty frames are 1 s. The loop gives up silently when they run out, so callers check
        // afterwards that the potion is gone or that the enemy is stunned.
        for (int i = 0; i < 60 && !o.IsRemoved && o.Scene != null; i++) Host.Step();
    }

    /// <summary>
    /// The first frames of an enemy: it starts and chooses a point (frame 1), sets off (frame 2) and
    /// watches for the first time (frame 3).
    /// </summary>
    private void FirstWatch() => Host.Step(3);

    /// <summary>
    /// Objects already marked as removed do not count, even if the scene should still list them.
    /// </summary>
    private int Count(string name) => Rt.Scene.AllObjects().Count(o => o.Name == name && !o.IsRemoved);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Distance on the floor plan, ignoring height, since the player's position is 1 above that of
    /// an enemy or a patrol point.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    // ------------------------------------------------------------------ difficulties

    [Theory]
    [InlineData(0, false, 0f, 0f)]
    [InlineData(1, true, 3.5f, 2.5f)]
    [InlineData(2, true, 4.5f, 4f)]
    public void The_difficulty_removes_the_enemies_or_sets_their_speed(int mode, bool present, float nunSpeed, float skeletSpeed)
    {
        // Set before the enemies are made, because they apply the difficulty as they start.
        VariblesGlobal._GameMode = mode;
        Floor();
        // About 42 units from the origin, beyond the sight of both enemies, so neither starts a
        // chase during the test.
        Player(new Vector3(30, PlayerHeight, 30));
        Bot(new Vector3(-20, 0, -20));
        var nun = SpawnNun(new Vector3(0, 0, 0));
        var skelet = SpawnSkelet(new Vector3(5, 0, 0));
        Host.Step(2);

        // On easy the two enemies go in different ways: the nun stays in the scene switched off,
        // while the skeleton is removed from it.
        Assert.Equal(present, nun.GameObject.ActiveInHierarchy);
        Assert.Equal(present, !skelet.GameObject.IsRemoved);
        if (!present)
        {
            Assert.True(nun.GameObject.Scene != null && !nun.GameObject.IsRemoved, "the nun is switched off, not removed");
            return;
        }
        Assert.Equal(nunSpeed, nun._NavMeshAgent!.Speed);
        Assert.Equal(skeletSpeed, skelet._NavMeshAgent!.Speed);
    }

    [Fact]
    public void Without_a_difficulty_the_enemies_keep_the_speed_of_their_assets()
    {
        VariblesGlobal._GameMode = -1;
        Floor();
        Player(new Vector3(30, PlayerHeight, 30));
        Bot(new Vector3(-20, 0, -20));
        var nun = SpawnNun(Vector3.Zero);
        var skelet = SpawnSkelet(new Vector3(5, 0, 0));
        // The expected speeds are read from the assets' templates, so changing an asset's speed
        // does not break this test.
        var nunAsset = Rt.Assets.LoadTemplate("Objects/NUN").GetComponent<NavMeshAgent>()!.Speed;
        var skeletAsset = Rt.Assets.LoadTemplate("Objects/Skelet").GetComponent<NavMeshAgent>()!.Speed;
        Host.Step(2);
        Assert.True(nun.GameObject.ActiveInHierarchy);
        Assert.Equal(nunAsset, nun._NavMeshAgent!.Speed);
        Assert.Equal(skeletAsset, skelet._NavMeshAgent!.Speed);
    }

    // ------------------------------------------------------------------ noticing and seeing

    [Theory]
    [InlineData(3.9f, true)]
    [InlineData(4.1f, false)]
    public void The_nun_notices_the_player_close_behind_her_back(float distance, bool noticed)
    {
        Floor();
        // Directly behind her, where she cannot see him. The two rows stand on either side of 4
        // units, the distance at which she notices him without seeing.
        var player = Player(Around(distance, 180));
        Bot(new Vector3(0, 0, 30));
        var nun = SpawnNun(Vector3.Zero);
        FirstWatch();

        if (!noticed)
        {
            Assert.Equal(0, nun._SeePlayerTimer);
            Host.StepSeconds(1);
            // Her only point lies 30 units ahead, so an unnoticed player is left farther behind
            // with every step.
            Assert.True(nun.Transform.Position.Z > 1, "she walks on to her point, away from him");
            Assert.False(VariblesGlobal._PlayerDead);
            return;
        }
        // noticed in her first watching frame: half a second of memory, and the chase begins at once
        Assert.InRange(nun._SeePlayerTimer, 0.45f, 0.5f);
        Assert.Equal(player.Transform.Position, nun._PositionGo);
        // The voice hangs on the nun herself, so it is counted among her children and not in the
        // whole scene.
        Assert.Equal(1, nun.Transform.Children.Count(c => c.GameObject.Name == "SoundFemale"));
        // she turns round to him; once he is in her view this close, she takes him
        Host.StepSeconds(2);
        Assert.True(VariblesGlobal._PlayerDead);
        var toPlayer = player.Transform.Position - nun.Transform.Position;
        // Height is dropped before normalising so that only her heading counts. A dot product
        // above 0.3 means he is within about 72 degrees of it.
        toPlayer = Vector3.Normalize(toPlayer with { Y = 0 });
        Assert.True(Vector3.Dot(nun.Transform.Forward, toPlayer) > 0.3f, "she faces him");
    }

    /// <summary>
    /// The rows bracket each limit. The nun's sight ends between 29 and 31 units, and between 69
    /// and 75 degrees to the side; the skeleton's ends between 19 and 21 units, and between 75 and
    /// 85 degrees. Negative degrees are to the left.
    /// </summary>
    [Theory]
    [InlineData("nun", 25f, 60f, false, true)]
    [InlineData("nun", 25f, -60f, false, true)]
    [InlineData("nun", 29f, 69f, false, true)]
    [InlineData("nun", 25f, 75f, false, false)]
    [InlineData("nun", 31f, 0f, false, false)]
    [InlineData("nun", 25f, 60f, true, false)]
    [InlineData("nun", 25f, 180f, false, false)]
    [InlineData("skeleton", 19f, 75f, false, true)]
    [InlineData("skeleton", 19f, -75f, false, true)]
    [InlineData("skeleton", 21f, 0f, false, false)]
    [InlineData("skeleton", 19f, 85f, false, false)]
    [InlineData("skeleton", 15f, 30f, true, false)]
    public void An_enemy_sees_the_player_within_its_range_and_view_unless_a_wall_stands_between(
        string enemy, float distance, float degrees, bool wall, bool seen)
    {
        Floor();
        var at = Around(distance, degrees);
        Player(at);
        // Half way along the line of sight, 8 wide and 4 high from the floor. For 25 units at 60
        // degrees its centre is near x 10.8, z 6.2, and the line to the player passes through it.
        if (wall)
            Box("Wall", (at * 0.5f) with { Y = 2 }, new Vector3(8, 4, 0.4f));
        // Straight ahead, so the enemy does not turn while it sets off and the row's angle still
        // holds when it first watches.
        Bot(new Vector3(0, 0, 6));

        // Reads the timer only when called, after the frames have run, and lets one assertion
        // serve both kinds of enemy.
        Func<float> memory;
        if (enemy == "nun")
        {
            var nun = SpawnNun(Vector3.Zero);
            memory = () => nun._SeePlayerTimer;
        }
        else
        {
            var skelet = SpawnSkelet(Vector3.Zero);
            memory = () => skelet._SeePlayerTimer;
        }
        FirstWatch();

        // Seeing him fills the memory completely, 4 s for the nun and 2 s for the skeleton. The
        // comparison is exact because nothing has been taken off it yet in this frame.
        Assert.Equal(seen ? (enemy == "nun" ? 4f : 2f) : 0f, memory());
        Assert.False(VariblesGlobal._PlayerDead);
    }

    [Fact]
    public void A_chase_follows_the_player_while_the_memory_lasts_then_she_returns_to_her_walk()
    {
        Floor();
        var player = Player(Around(20, 0));
        // Behind her and away from the player, so the goal of her round cannot be mistaken for his
        // position.
        Bot(new Vector3(0, 0, -30));
        var nun = SpawnNun(Vector3.Zero);
        FirstWatch();
        Assert.Equal(4, nun._SeePlayerTimer);

        // he gets out of her notice (behind a panel): she still heads for wherever he goes while she remembers him
        VariblesGlobal._PlayerHide = true;
        player.Transform.Position = new Vector3(25, PlayerHeight, 25);
        Host.Step(2);
        Assert.Equal(player.Transform.Position, nun._PositionGo);
        // her memory runs down on every other frame only: 4 s of memory last about 8 s
        Host.StepSeconds(5);
        // About 2.5 of the 4 s are used up after 5 s, leaving some 1.5. Were it to run down on
        // every frame, nothing would be left here.
        Assert.True(nun._SeePlayerTimer > 1, $"memory left after 5 s: {nun._SeePlayerTimer}");
        Host.StepSeconds(3.5f);
        Assert.True(nun._SeePlayerTimer <= 0);
        // Moves him again once she has forgotten: her goal must no longer follow, whereas during
        // the chase it did.
        player.Transform.Position = new Vector3(-25, PlayerHeight, 25);
        Host.Step(2);
        Assert.NotEqual(player.Transform.Position, nun._PositionGo);
        Assert.False(VariblesGlobal._PlayerDead);
    }

    /// <summary>Steps <paramref name="seconds"/> frame by frame; the times at which objects of that name appeared.</summary>
    private List<float> Appearances(string name, float seconds, HashSet<GameObject> seen)
    {
        var times = new List<float>();
        // Rounds up to whole frames. The small subtraction keeps a quotient such as 60.000004 from
        // turning into 61 frames.
        int frames = (int)MathF.Ceiling(seconds / Host.FrameTime - 1e-4f);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            // Looks through the whole scene after every frame. The caller's set remembers objects
            // across calls, so one that lives long is reported only in the frame in which it is
            // first found.
            foreach (var o in Rt.Scene.AllObjects())
                if (o.Name == name && seen.Add(o)) times.Add(Rt.Time.Time);
        }
        return times;
    }

    [Fact]
    public void Her_voice_sounds_at_the_first_chase_and_again_only_after_30_seconds_without_one()
    {
        Floor();
        Player(new Vector3(30, PlayerHeight, 30));
        Bot(new Vector3(0, 0, -25));
        Bot(new Vector3(0, 0, 25));
        VariblesGlobal._PlayerHide = true; // only her memory makes her chase here
        var nun = SpawnNun(Vector3.Zero);
        var voices = new HashSet<GameObject>();
        FirstWatch();

        // Writes the memory directly, which starts a chase without her seeing anyone; at half
        // speed it is over after about 0.2 s.
        nun._SeePlayerTimer = 0.1f;
        Assert.Single(Appearances("SoundFemale", 1, voices));
        Host.StepSeconds(20);
        nun._SeePlayerTimer = 0.1f;
        Assert.Empty(Appearances("SoundFemale", 1, voices));
        // This chase comes about 50 s after the voice but only 29 s after the previous chase, and
        // stays silent: the 30 s count from the last chase, not from the last voice. The final one
        // follows after 32 s and is heard.
        Host.StepSeconds(28);
        nun._SeePlayerTimer = 0.1f;
        Assert.Empty(Appearances("SoundFemale", 1, voices));
        Host.StepSeconds(31);
        nun._SeePlayerTimer = 0.1f;
        Assert.Single(Appearances("SoundFemale", 1, voices));
    }

    [Fact]
    public void A_skeleton_mutters_0_or_1_second_after_it_starts_then_every_40_to_89_seconds_and_pausing_holds_the_next()
    {
        Floor();
        Player(new Vector3(30, PlayerHeight, 30));
        Bot(new Vector3(0, 0, -25));
        VariblesGlobal._PlayerHide = true;
        var skelet = SpawnSkelet(Vector3.Zero);
        var seen = new HashSet<GameObject>();

        var first = Appearances("SkeletSay", 1.1f, seen);
        Assert.Single(first);
        // The delay before the first muttering is either nothing or one whole second, with no
        // value between; 0.05 s allow for the frames.
        Assert.True(first[0] < 0.05f || MathF.Abs(first[0] - 1) < 0.05f, $"first muttering at {first[0]} s");
        Assert.Same(skelet.Transform, seen.First().Transform.Parent);

        var later = Appearances("SkeletSay", 300, seen);
        // Even the longest waits, 89 s each, leave room for three mutterings within 300 s.
        Assert.True(later.Count >= 3, $"{later.Count} mutterings in 300 s");
        // Pairs each time with the next one to get the waits between them. The first later
        // muttering has no predecessor in this list, so its own time is put in front.
        var gaps = later.Zip(later.Skip(1), (a, b) => b - a).Prepend(later[0]);
        Assert.All(gaps, g => Assert.InRange(g, 39.9f, 89.1f));

        // while the game is paused no new cycle starts; the one under way still ends
        Host.StepSeconds(0.5f);
        VariblesGlobal._PauseGame = true;
        var paused = Appearances("SkeletSay", 200, seen);
        Assert.True(paused.Count <= 1);
        VariblesGlobal._PauseGame = false;
        var resumed = Appearances("SkeletSay", 90, seen);
        Assert.Single(resumed);
        // Ninety seconds have just been stepped since the pause ended, so the current time less 90
        // is that moment. The wait is measured from there: the time spent paused does not count
        // towards it.
        Assert.InRange(resumed[0] - (Rt.Time.Time - 90), 39.9f, 89.1f);
    }

    // ------------------------------------------------------------------ the kill

    [Fact]
    public void The_nun_kills_a_player_she_sees_within_2_units_and_after_the_revival_teleports_away()
    {
        Floor();
        // Just inside her reach of 2 and straight in her view, so the first watching frame already
        // kills.
        var player = Player(Around(1.95f, 0));
        var points = new[] { Bot(new Vector3(-20, 0, -20)), Bot(new Vector3(20, 0, -20)) };
        var nun = SpawnNun(Vector3.Zero);
        var torch = nun._Fakel!;
        // Some reading progress for the kill to wipe out; it is checked one frame after the death.
        VariblesGlobal._BookReadProgress = 55;
        Game.Canvas();
        FirstWatch();

        Assert.True(VariblesGlobal._PlayerDead);
        // State 3 is the kill and state 4 the wait for the revival. The torch goes out and the
        // memory is cleared in the same frame as the death.
        Assert.Equal(3, nun._State);
        // her death camera stands at her camera point and turns to her face
        var camera = Rt.Scene.FindObjectOfType<CameraDead>()!;
        Assert.NotNull(camera);
        Assert.Equal(nun.Transform.Position + new Vector3(0, 1.5f, 0), camera._NuN);
        Assert.Equal(nun._DeadCameraPos!.Transform.Position, camera._DeadCameraPos);
        Assert.False(torch.ActiveSelf);
        Assert.Equal(0, nun._SeePlayerTimer);
        // The full two seconds of the kill; the countdown has not begun in this frame.
        Assert.Equal(2, nun._TimerState3);
        var standsAt = nun.Transform.Position;

        Host.Step();
        Assert.Equal(0, VariblesGlobal._BookReadProgress);
        Assert.True(nun._Animator!.GetBool("kill"));
        Host.StepSeconds(0.5f);
        Assert.Equal(1, camera._State);
        var toFace = Vector3.Normalize(camera._NuN - camera.Transform.Position);
        // A dot product of 0.99 allows about 8 degrees between the view and the direction to her
        // face.
        Assert.True(Vector3.Dot(camera.Transform.Forward, toFace) > 0.99f, "the camera looks at her face");
        Assert.False(nun._Animator.GetBool("walk"));
        // the kill takes two seconds, standing still, then she waits for the revival
        Host.StepSeconds(1.35f);
        // One frame, 0.5 s and 1.35 s make about 1.87 s, still within the kill. The next 0.2 s
        // pass its end at 2 s.
        Assert.Equal(3, nun._State);
        Host.StepSeconds(0.2f);
        Assert.Equal(4, nun._State);
        Host.StepSeconds(3);
        Assert.Equal(4, nun._State);
        Near(standsAt, nun.Transform.Position, 0.01f);
        Assert.False(torch.ActiveSelf);

        // Clearing the flag is all that the nun waits for, so the test revives him directly and
        // does not go through the death panel.
        VariblesGlobal._PlayerDead = false;
        Host.Step();
        Assert.True(torch.ActiveSelf);
        Assert.Contains(points, p => Flat(p.Transform.Position, nun.Transform.Position) < 0.01f);
        Assert.True(nun.GameObject.ActiveInHierarchy);
        var revivedAt = nun.Transform.Position;
        // Takes him out of her reach and sight, so that the movement checked next is her patrol
        // and not another kill.
        player.Transform.Position = new Vector3(30, PlayerHeight, 30);
        Host.StepSeconds(1);
        Assert.True(Vector3.Distance(revivedAt, nun.Transform.Position) > 1, "she walks again");
    }

    [Fact]
    public void After_a_revival_in_the_cellar_the_nun_leaves_for_BotPointSpawnNun_and_is_switched_off()
    {
        Floor("Sklep");
        Player(Around(1.8f, 10));
        Bot(new Vector3(-20, 0, -20));
        // Found by name. In the scene "Sklep" she is sent to this object, not to one of the points
        // tagged "Bots".
        var away = Rt.Create("BotPointSpawnNun");
        away.Transform.Position = new Vector3(25, 0, 25);
        var nun = SpawnNun(Vector3.Zero);
        FirstWatch();
        Assert.True(VariblesGlobal._PlayerDead);
        // Longer than the two seconds of the kill, so she is already waiting when he is revived
        // and reacts within a single frame.
        Host.StepSeconds(2.5f);

        VariblesGlobal._PlayerDead = false;
        Host.Step();
        Assert.False(nun.GameObject.ActiveInHierarchy);
        Near(away.Transform.Position, nun.Transform.Position, 0.01f);
    }

    [Fact]
    public void A_skeleton_strikes_at_2_units_cries_and_opens_the_death_after_5_seconds_taking_the_stone_back()
    {
        Floor("Zona1");
        // Within its reach of 2 and a little to its left, well inside its view.
        Player(Around(1.9f, -20));
        var points = new[] { Bot(new Vector3(-20, 0, -20)), Bot(new Vector3(20, 0, 20)) };
        var stonePlace = Rt.Create("SpawnKamen");
        stonePlace.Transform.Position = new Vector3(8, 0, -8);
        VariblesGlobal._KamenGive = true;
        VariblesGlobal._InventarKamen = 2;
        var skelet = SpawnSkelet(Vector3.Zero);
        var canvas = Game.Canvas();
        FirstWatch();

        Assert.True(VariblesGlobal._PlayerDead);
        Assert.Equal(3, skelet._State);
        // State 3 lasts a single frame here and makes the death camera; state 4 covers the blow,
        // the cry and the wait for the revival.
        Host.Step();
        Assert.Equal(4, skelet._State);
        // its death camera sits on it where its camera point is, held still until the fall
        var camera = skelet._CameraDead2!;
        Assert.Same(skelet.Transform, camera.Transform.Parent);
        Near(skelet._PosCameraDeath!.Transform.LocalPosition, camera.Transform.LocalPosition, 0.001f);
        Assert.True(camera.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(skelet._Animator!.GetBool("attack"));
        Assert.Equal(0, skelet._SeePlayerTimer);

        Assert.Equal(0, Count("SkeletSword"));
        // The sword is heard by about 0.55 s and the scream not yet; 0.2 s later the scream has
        // come and the camera is let go.
        Host.StepSeconds(0.55f);
        Assert.Equal(1, Count("SkeletSword"));
        Assert.Equal(0, Count("Krik"));
        Host.StepSeconds(0.2f);
        Assert.Equal(1, Count("Krik"));
        // the camera falls to the left of its point, and blood covers the view
        Assert.False(camera.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Same(canvas.Transform, skelet._BloodCanvas!.Transform.Parent);
        var fallFrom = camera.Transform.Position;
        // Taken before the fall. The camera's path is measured along this direction, so a drop
        // straight down would not pass.
        var left = -skelet._PosCameraDeath.Transform.Right;
        Host.StepSeconds(0.5f);
        Assert.True(camera.Transform.Position.Y < fallFrom.Y - 0.3f, "the camera drops");
        Assert.True(Vector3.Dot(camera.Transform.Position - fallFrom, left) > 0.05f, "to the point's left");
        Assert.Equal(0, Count("PanelDead"));

        // the stone stays with him until the death panel opens
        Host.StepSeconds(3.5f);
        // The steps since the blow add up to 4.75 s here and to 5.05 s after the next 0.3, so the
        // stone changes hands together with the opening of the panel at 5 s.
        Assert.True(VariblesGlobal._KamenGive);
        Host.StepSeconds(0.3f);
        Assert.False(VariblesGlobal._KamenGive);
        Assert.Equal(1, VariblesGlobal._InventarKamen);
        var panel = Rt.Scene.Find("PanelDead");
        Assert.NotNull(panel);
        Assert.Same(canvas.Transform, panel!.Transform.Parent);
        Assert.True(camera.IsRemoved && skelet._BloodCanvas.IsRemoved);
        var stone = Rt.Scene.Find("Kamen");
        Assert.NotNull(stone);
        Near(stonePlace.Transform.Position, stone!.Transform.Position, 0.001f);

        // it waits for the revival, then teleports to a patrol point and patrols again
        Host.StepSeconds(3);
        // Nothing but the revival ends this state, however long it lasts; after that a single
        // frame brings state 0 and the teleport.
        Assert.Equal(4, skelet._State);
        VariblesGlobal._PlayerDead = false;
        Host.Step();
        Assert.Equal(0, skelet._State);
        Assert.Contains(points, p => Flat(p.Transform.Position, skelet.Transform.Position) < 0.01f);
    }

    /// <summary>
    /// The death has to run to its end without the skeleton that caused it. One row removes the
    /// skeleton before the camera has been let go, the other while it is already falling or lying.
    /// </summary>
    [Theory]
    [InlineData(0.3f)] // before its camera falls and the blood comes
    [InlineData(2f)]
    public void A_skeleton_removed_before_its_kills_panel_opens_still_leaves_the_panel_5_seconds_after_the_blow(float removedAfter)
    {
        Floor("Zona1");
        Player(Around(1.9f, -20));
        Bot(new Vector3(-20, 0, -20));
        Rt.Create("SpawnKamen").Transform.Position = new Vector3(8, 0, -8);
        VariblesGlobal._KamenGive = true;
        VariblesGlobal._InventarKamen = 1;
        var skelet = SpawnSkelet(Vector3.Zero);
        var canvas = Game.Canvas();
        FirstWatch();
        Assert.True(VariblesGlobal._PlayerDead);
        Host.Step();
        // The moment of the blow, from which the 5 s are counted; the steps below refer to it and
        // not to the time of the removal.
        float struck = Rt.Time.Time;
        var camera = skelet._CameraDead2!;

        Host.StepSeconds(removedAfter);
        ItemActions.Remove(skelet.GameObject); // a death zone, its spawner
        Host.Step();
        Assert.True(skelet.GameObject.IsRemoved);
        // The camera was a child of the skeleton, so it has to be detached before the skeleton
        // goes, or it would be removed along with it.
        Assert.False(camera.IsRemoved); // the view stays on the death camera
        // In the row of 0.3 s the blood had not come yet, so the removal itself has to bring it.
        // In the row of 2 s it must not add a second one.
        Assert.Equal(1, Count("PanelBlood"));

        // Steps to 4.8 s after the blow regardless of when the skeleton was removed; the 0.4 s
        // below lead to 5.2 s.
        Host.StepSeconds(struck + 4.8f - Rt.Time.Time);
        Assert.Equal(0, Count("PanelDead"));
        Assert.True(VariblesGlobal._KamenGive);
        Host.StepSeconds(0.4f);
        var panel = Rt.Scene.Find("PanelDead");
        Assert.NotNull(panel);
        Assert.Same(canvas.Transform, panel!.Transform.Parent);
        Assert.False(VariblesGlobal._KamenGive);
        Assert.Equal(0, VariblesGlobal._InventarKamen);
        Assert.NotNull(Rt.Scene.Find("Kamen"));
        Assert.True(camera.IsRemoved);
        Assert.Equal(0, Count("PanelBlood"));
        Assert.Equal(0, Game.Log.ErrorCount);
    }

    // ------------------------------------------------------------------ protections and hiding

    [Theory]
    [InlineData("hide")]
    [InlineData("concealment")]
    [InlineData("dead")]
    public void A_protected_player_is_neither_noticed_nor_killed(string protection)
    {
        Floor();
        Player(Around(1.5f, 0));
        Bot(new Vector3(0, 0, -30));
        switch (protection)
        {
            // Three separate flags, each of which has to be enough alone: the hiding flag, the
            // time left of the concealment potion, and being dead already.
            case "hide": VariblesGlobal._PlayerHide = true; break;
            case "concealment": VariblesGlobal._TimerHide = 30; break;
            case "dead": VariblesGlobal._PlayerDead = true; break;
        }
        var nun = SpawnNun(Vector3.Zero);
        // The player stands about 1.12 ahead of the nun, so from here he is about 1.75 away and 39
        // degrees to the left: in reach and in view of both enemies at once.
        var skelet = SpawnSkelet(new Vector3(0.9f, 0, 0));
        FirstWatch();
        Host.StepSeconds(1);

        Assert.Equal(0, nun._SeePlayerTimer);
        Assert.Equal(0, skelet._SeePlayerTimer);
        // State 2 is the walk to a point, so the enemies have gone on with their rounds as if he
        // were not there.
        Assert.Equal(2, nun._State);
        Assert.Equal(2, skelet._State);
        // In the row "dead" the test set the flag itself, and there it must merely be unchanged.
        Assert.Equal(protection == "dead", VariblesGlobal._PlayerDead);
    }

    [Fact]
    public void Backpack_hiding_lets_a_chase_run_out_and_the_concealment_potion_ends_it_at_once()
    {
        Floor();
        Player(Around(15, 0));
        Bot(new Vector3(0, 0, -30));
        var nun = SpawnNun(Vector3.Zero);
        FirstWatch();
        Assert.Equal(4, nun._SeePlayerTimer);

        VariblesGlobal._PlayerHide = true;
        Host.StepSeconds(1);
        // At half speed one second takes about 0.5 off the 4 s. Hiding stops her from renewing the
        // memory but does not clear it.
        Assert.InRange(nun._SeePlayerTimer, 3f, 3.8f);

        // the potion: the controller conceals him while its timer runs
        VariblesGlobal._PlayerHide = false;
        VariblesGlobal._TimerHide = 30;
        // One frame may be needed for the controller to raise its flag and another for the nun to
        // act on it, as the order of the two is not fixed here.
        Host.Step(2);
        Assert.True(VariblesGlobal._PlayerHideZelie);
        // Exactly zero and not merely lower: the potion wipes the memory, where the backpack only
        // lets it run out.
        Assert.Equal(0, nun._SeePlayerTimer);
        Host.StepSeconds(1);
        Assert.Equal(0, nun._SeePlayerTimer);
    }

    /// <summary>
    /// Behind her at 8 units he is neither near nor in view and stays forgotten. At 3 units he is
    /// within the 4 at which she notices him even behind her, and at 10 units ahead she sees him.
    /// </summary>
    [Theory]
    [InlineData(8f, 180f, false)]
    [InlineData(3f, 180f, true)]
    [InlineData(10f, 0f, true)]
    public void A_hiding_place_makes_the_nun_forget_the_player_unless_she_is_close_or_sees_him(float distance, float degrees, bool caughtAgain)
    {
        Floor("Game0");
        var player = Player(Around(15, 0));
        Bot(new Vector3(0, 0, 30));
        var nun = SpawnNun(Vector3.Zero);
        FirstWatch();
        Assert.Equal(4, nun._SeePlayerTimer);

        // a hiding place where the player runs to, as it stands when she looks next
        var spot = Around(distance, degrees);
        var zone = Game.Volume("HideZone", spot, new Vector3(2, 3, 2));
        zone.AddComponent<G0_HideZone>();
        Host.Step();

        // She has walked and turned since the start. Putting her back at the origin facing +Z
        // makes the row's distance and angle true again.
        nun.Transform.Position = Vector3.Zero;
        nun.Transform.Rotation = Quaternion.Identity;
        player.Transform.Position = spot;
        Host.Step();
        // The place has found the nun's object by itself; the test never hands it over.
        Assert.Same(nun.GameObject, zone.GetComponent<G0_HideZone>()!._NUN);
        // she facing away and farther than 4: forgotten for good; else she has him again next frame
        Host.Step(2);
        if (caughtAgain) Assert.True(nun._SeePlayerTimer > 0);
        else
        {
            Assert.Equal(0, nun._SeePlayerTimer);
            Host.StepSeconds(1);
            Assert.Equal(0, nun._SeePlayerTimer);
        }
    }

    [Fact]
    public void A_hiding_place_without_a_nun_does_nothing()
    {
        // On easy the nun switches herself off as she starts, so the hiding place finds none and
        // its reference stays null. Entering it then must log no error.
        VariblesGlobal._GameMode = 0;
        Floor("Game0");
        var player = Player(new Vector3(10, PlayerHeight, 10));
        Bot(new Vector3(0, 0, 30));
        var nun = SpawnNun(Vector3.Zero);
        var zone = Game.Volume("HideZone", Vector3.Zero, new Vector3(2, 3, 2));
        zone.AddComponent<G0_HideZone>();
        Host.Step(2);
        player.Transform.Position = new Vector3(0, PlayerHeight, 0);
        Host.Step(2);
        Assert.False(nun.GameObject.ActiveInHierarchy);
        Assert.Null(zone.GetComponent<G0_HideZone>()!._NUN);
        Assert.Equal(0, Game.Log.ErrorCount);
    }

    // ------------------------------------------------------------------ stuns

    [Fact]
    public void An_explosion_potion_stuns_the_nun_for_40_seconds_and_a_second_one_does_not_extend_it()
    {
        Floor();
        Player(new Vector3(30, PlayerHeight, 30));
        Bot(new Vector3(0, 0, -30));
        var nun = SpawnNun(Vector3.Zero);
        var torch = nun._Fakel!;
        // Lets her start and set off first, so the stun interrupts a walk and is not mixed up with
        // her first frames.
        Host.StepSeconds(0.5f);

        var bomb = ThrowBomb(nun.GameObject);
        UntilGone(bomb);
        // The nun's stun is state 7, the skeleton's is state 5.
        Assert.Equal(7, nun._State);
        Assert.False(torch.ActiveSelf);
        Assert.True(bomb.IsRemoved);
        Assert.Equal(1, Count("BreakZelieSound"));
        Assert.Equal(1, Count("NunScream1"));
        Assert.Equal(1, Count("NunScream2"));
        Near(nun.Transform.Position, Rt.Scene.Find("NunScream1")!.Transform.Position, 0.01f);

        var stunnedAt = nun.Transform.Position;
        float stunStart = Rt.Time.Time;
        Host.StepSeconds(20);
        Assert.True(nun._Animator!.GetBool("bomb"));
        // Thrown half way through. If it began the 40 s anew, she would stand until about 60 s and
        // the checks after 40 s would fail.
        var second = ThrowBomb(nun.GameObject);
        UntilGone(second);
        Assert.True(second.IsRemoved && Rt.Time.Time < stunStart + 20.5f, "the second potion hit her too");
        // Counted from the first hit, because the flight of the second potion has used up some
        // frames.
        Host.StepSeconds(stunStart + 39.8f - Rt.Time.Time);
        Assert.Equal(7, nun._State);
        Assert.False(torch.ActiveSelf);
        Near(stunnedAt, nun.Transform.Position, 0.01f);

        Host.StepSeconds(0.3f);
        Assert.True(torch.ActiveSelf);
        Assert.NotEqual(7, nun._State);
        Host.StepSeconds(1);
        Assert.True(Vector3.Distance(stunnedAt, nun.Transform.Position) > 0.5f, "she walks again");
    }

    [Fact]
    public void A_command_ends_the_nuns_stun_before_its_time()
    {
        Floor();
        var player = Player(new Vector3(30, PlayerHeight, 30));
        Bot(new Vector3(0, 0, -30));
        var nun = SpawnNun(Vector3.Zero);
        Host.Step(3);
        UntilGone(ThrowBomb(nun.GameObject));
        Host.StepSeconds(5);
        Assert.Equal(7, nun._State);

        // A request from outside, which she takes up in her next frame. This one sends her towards
        // the player's position, even out of a stun with some 35 s left.
        nun._StatePublic = 5;
        Host.Step();
        // She is walking again, but the torch keeps to the potion's own time: state and torch are
        // not tied to each other.
        Assert.Equal(2, nun._State);
        Assert.Equal(player.Transform.Position, nun._PositionGo);
        Assert.False(nun._Fakel!.ActiveSelf, "the torch burns again when the potion's time is up");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_explosion_potion_stuns_a_skeleton_for_10_seconds_facing_the_player_unless_he_comes_within_3(bool playerComes)
    {
        Floor();
        // To its right while it faces +Z, so it has to turn during the stun to face him.
        var player = Player(new Vector3(12, PlayerHeight, 0));
        Bot(new Vector3(0, 0, -30));
        VariblesGlobal._PlayerHide = true; // it does not go for him meanwhile
        var skelet = SpawnSkelet(Vector3.Zero);
        Host.Step(3);

        var bomb = ThrowBomb(skelet.GameObject);
        UntilGone(bomb);
        Assert.Equal(5, skelet._State);
        Assert.True(bomb.IsRemoved);
        Assert.Equal(1, Count("BreakZelieSound"));
        var stunnedAt = skelet.Transform.Position;
        Host.StepSeconds(1);
        Assert.True(skelet._Animator!.GetBool("bomb"));
        var toPlayer = Vector3.Normalize(player.Transform.Position - skelet.Transform.Position);
        Assert.True(EnemyTools.Angle(skelet.Transform.Forward, toPlayer) < 2, "it faces the player");

        if (playerComes)
        {
            // 2.5 to the side and 1 up make a distance of about 2.7, inside the 3 at which the
            // stun breaks off.
            player.Transform.Position = skelet.Transform.Position + new Vector3(2.5f, PlayerHeight, 0);
            Host.Step();
            Assert.Equal(0, skelet._State);
            return;
        }
        // With the second above this is 9.8 s, still stunned; 0.3 s later the 10 s are over.
        Host.StepSeconds(8.8f);
        Assert.Equal(5, skelet._State);
        Near(stunnedAt, skelet.Transform.Position, 0.01f);
        Host.StepSeconds(0.3f);
        Assert.NotEqual(5, skelet._State);
    }

    [Fact]
    public void Pausing_freezes_the_nun_in_place_with_her_agent_off()
    {
        Floor();
        var player = Player(Around(15, 0));
        Bot(new Vector3(0, 0, -30));
        var nun = SpawnNun(Vector3.Zero);
        FirstWatch();
        Host.StepSeconds(0.5f);
        // Compared again after the pause: besides standing still, she must not forget him while
        // the game is paused.
        float memory = nun._SeePlayerTimer;
        VariblesGlobal._PauseGame = true;
        // One frame for the pause to take hold before her position is recorded.
        Host.Step();
        var frozenAt = nun.Transform.Position;
        Host.StepSeconds(3);
        Assert.False(nun._NavMeshAgent!.Enabled);
        Near(frozenAt, nun.Transform.Position, 0.001f);
        Assert.Equal(memory, nun._SeePlayerTimer);
        Assert.False(VariblesGlobal._PlayerDead);

        VariblesGlobal._PauseGame = false;
        Host.StepSeconds(0.5f);
        Assert.True(nun._NavMeshAgent.Enabled);
        Assert.True(Vector3.Distance(frozenAt, nun.Transform.Position) > 0.3f);
        // Still nearer to him than where she froze, so the interrupted chase goes on and no new
        // round has begun.
        Assert.True(Flat(player.Transform.Position, nun.Transform.Position) < Flat(player.Transform.Position, frozenAt));
    }

    // ------------------------------------------------------------------ the arena, played

    /// <summary>"Arena" with its player and nun; its skeletons are sent away so that they leave him to her.</summary>
    private (Nun Nun, GameObject Player) Arena()
    {
        Host.LoadScene("Arena");
        Host.Step(2);
        // Removal takes effect as frames run, so one more frame is stepped before the pair is
        // returned.
        foreach (var s in Rt.Scene.FindObjectsOfType<Skelet>()) ItemActions.Remove(s.GameObject);
        var nun = Rt.Scene.Find("NUN")!.GetComponent<Nun>()!;
        var player = Rt.Scene.FindObjectOfType<FPSController>()!.GameObject;
        Host.Step();
        return (nun, player);
    }

    [Fact]
    public void In_the_arena_she_sees_the_player_coming_and_a_potion_thrown_with_R_stops_her()
    {
        var (nun, player) = Arena();
        // she comes round a column 9 m before him, facing him
        nun._TeleporteT(player.Transform.Position with { Y = 0 } + new Vector3(0, 0, 9));
        nun.Transform.Rotation = MathX.Euler(0, 180, 0);
        // From state 1 she sets off anew, so the three frames below are enough for her to watch
        // and see him.
        nun._State = 1;
        Host.Step(3);
        Assert.Equal(4, nun._SeePlayerTimer, 1);
        Assert.Equal(1, Count("SoundFemale"));

        // R throws the selected weapon, so the test puts one potion in the inventory and selects
        // it; the throw must use it up at once.
        VariblesGlobal._InventarBomb = 1;
        VariblesGlobal._SelectWeapon = "Bomb";
        Host.Tap(Key.R);
        Assert.Equal(0, VariblesGlobal._InventarBomb);
        // At most 1 s for the flight. If the potion misses, the loop ends and the assertion on the
        // state fails.
        for (int i = 0; i < 60 && nun._State != 7; i++) Host.Step();
        Assert.Equal(7, nun._State);
        Assert.False(nun._Fakel!.ActiveSelf);
        Assert.False(VariblesGlobal._PlayerDead);
        var stoppedAt = nun.Transform.Position;
        Host.StepSeconds(10);
        Near(stoppedAt, nun.Transform.Position, 0.01f);
        Assert.False(VariblesGlobal._PlayerDead);
    }

    [Fact]
    public void In_the_arena_she_catches_a_player_who_stands_and_a_booth_hides_one_who_runs_into_it()
    {
        var (nun, player) = Arena();
        var start = player.Transform.Position;
        nun._TeleporteT(start with { Y = 0 } + new Vector3(0, 0, 9));
        nun.Transform.Rotation = MathX.Euler(0, 180, 0);
        nun._State = 1;
        // Up to 10 s, enough to cover the 9 m between them, but ended as soon as she has him.
        for (int i = 0; i < 600 && !VariblesGlobal._PlayerDead; i++) Host.Step();
        Assert.True(VariblesGlobal._PlayerDead, "she walks up to him and takes him");
        // Her reach of 2 with a little slack; measured flat, so the difference in height does not
        // count.
        Assert.True(Flat(nun.Transform.Position, player.Transform.Position) <= 2.05f);
        Assert.NotNull(Rt.Scene.FindObjectOfType<CameraDead>());

        // revived, he is seen by her near a booth and slips into it
        VariblesGlobal._PlayerDead = false;
        Host.Step(2);
        var booth = Rt.Scene.Find("HideZoneBoothNW")!.Transform;
        // A spot 2.2 in front of the booth, where he stands in the open for her to see before he
        // slips inside.
        var door = booth.Position + booth.Forward * 2.2f;
        // she comes from the side: the booth's wall stands between them once he is inside
        var from = (booth.Position - booth.Right * 6 + booth.Forward * 2) with { Y = 0 };
        nun._TeleporteT(from);
        nun.Transform.Rotation = MathX.LookRotation((door - from) with { Y = 0 });
        player.Transform.Position = door with { Y = 0.95f };
        nun._State = 1;
        Host.Step(3);
        Assert.True(nun._SeePlayerTimer > 3, "she has seen him");
        player.Transform.Position = booth.Position with { Y = 0.95f };
        Host.Step(2);
        Assert.Equal(0, nun._SeePlayerTimer);
        // she goes on to where she saw him last, by the door, and may sense him there through the wall; but
        // she cannot walk into the booth, so she gives up the way to him and goes back to her rounds
        Host.StepSeconds(5);
        Assert.True(nun._SeePlayerTimer <= 0);
        // Her goal is a patrol point again, which shows that the chase is over and not just held
        // up by the booth's wall.
        Assert.Contains(Rt.Scene.FindGameObjectsWithTag("Bots"), p => p.Transform.Position == nun._PositionGo);
        Assert.True(Vector3.Distance(nun.Transform.Position, player.Transform.Position) > 4);
        Assert.False(VariblesGlobal._PlayerDead);
    }

    // ------------------------------------------------------------------ the church

    /// <summary>"Game0" as the game starts it, on normal; the nun's teleport is held off.</summary>
    private (Nun Nun, GameObject Player) Church()
    {
        Host.LoadScene("Game0");
        Host.Step(3);
        // Far above the usual 60 s, so no teleport falls into a test. It is written after the
        // first frames, when the level has already started.
        Rt.Scene.FindObjectOfType<LoadGame>()!._Game0_Timer1 = 1000;
        var nun = Rt.Scene.Find("NUN")!.GetComponent<Nun>()!;
        return (nun, Rt.Scene.FindObjectOfType<FPSController>()!.GameObject);
    }

    [Fact]
    public void The_church_holds_the_nun_her_points_her_summoning_doorways_and_the_teleport()
    {
        var (nun, _) = Church();
        Assert.True(nun._Spawn.Length >= 8);
        Assert.Equal(60, Rt.Scene.FindObjectOfType<LoadGame>()!._Game0_Timer1_Setup);
        // every patrol point can be walked to from every other
        var path = new NavMeshPath();
        // Tries each ordered pair, a point with itself included, so a way that is open in one
        // direction only would be found too. One path object is reused for all of them.
        foreach (var a in nun._Spawn)
            foreach (var b in nun._Spawn)
            {
                Rt.Navigation.CalculatePath(a.Transform.Position, b.Transform.Position, path);
                Assert.True(path.Status == NavMeshPathStatus.Complete, $"{a.Name} to {b.Name}: {path.Status}");
            }
        var calls = Rt.Scene.FindObjectsOfType<G0_CallNuN>();
        Assert.Equal(3, calls.Count);
        // A trigger needs her component and both points to summon her, so a reference left empty
        // in the scene shows up here.
        Assert.All(calls, c =>
        {
            Assert.Same(nun, c._NunComponent);
            Assert.NotNull(c._PointSpawn);
            Assert.NotNull(c._PointSpawn2);
        });
        Assert.Equal(3, Rt.Scene.FindObjectsOfType<G0_HideZone>().Count);
    }

    [Theory]
    [InlineData("HideZone1")]
    [InlineData("HideZone2")]
    [InlineData("HideZone3")]
    public void A_church_hiding_place_saves_a_player_she_has_seen_slip_into_it(string zone)
    {
        var (nun, player) = Church();
        // Brought down to the floor, because a volume's position is its middle and the search for
        // walkable ground starts from here.
        var inside = Rt.Scene.Find(zone)!.Transform.Position with { Y = 0 };
        // where she can walk nearest to the hiding place is before its opening
        Assert.True(Rt.Navigation.SamplePosition(inside, out var door, 4));
        var opening = Vector3.Normalize(door - inside);
        // The opening's direction turned by a quarter on the floor: for (0, 0, 1) it gives (1, 0,
        // 0). It runs along the wall beside the hiding place.
        var across = new Vector3(opening.Z, 0, -opening.X);
        // He starts out in the open in front of the hiding place, so that she can see him before
        // he goes in.
        player.Transform.Position = inside + opening * 2.5f + new Vector3(0, 0.95f, 0);
        // she sees him from along the wall, a little before the opening, and comes for him
        foreach (var sign in new[] { 1f, -1f })
        {
            // Eight units to one side, then to the other, moved onto walkable ground within 3.
            // Furniture may block the view from one side, so the first side from which she sees
            // him is used.
            Rt.Navigation.SamplePosition(inside + opening * 3 + across * 8 * sign, out var from, 3);
            nun._TeleporteT(from);
            nun.Transform.Rotation = MathX.LookRotation((player.Transform.Position - from) with { Y = 0 });
            nun._State = 1;
            Host.Step(3);
            if (nun._SeePlayerTimer > 3) break;
        }
        Assert.True(nun._SeePlayerTimer > 3, "she has seen him");

        player.Transform.Position = inside + new Vector3(0, 0.95f, 0);
        // Enough time for her to walk the 8 units and look for him; afterwards she must still be
        // outside her killing reach of 2.
        Host.StepSeconds(8);
        Assert.False(VariblesGlobal._PlayerDead, "she did not get him in his hiding place");
        Assert.True(Vector3.Distance(nun.Transform.Position, player.Transform.Position) > 2);
    }

    // ------------------------------------------------------------------ the church teleport

    private LoadGame _level = null!;
    /// <summary>
    /// Like _level, null until the overload of Church that takes distances has run; the level
    /// creates the player itself in its first frame.
    /// </summary>
    private GameObject _playerOfLevel = null!;

    /// <summary>
    /// A church with its level object, the nun (a plain object named "NUN" when <paramref name="withNun"/>
    /// is false) <paramref name="nunDistance"/> from the player, and teleport points at the given
    /// distances from him, in that order. Runs the first frame, then holds the nun still.
    /// </summary>
    private GameObject Church(float nunDistance, float[] points, bool withNun = true)
    {
        // The teleport goes by the scene's name, so this small scene bears that of the church.
        Rt.NewScene("Game0");
        var spawn = Rt.Create("SpawnPlayer");
        _level = Rt.Create("LoadGame").AddComponent<LoadGame>();
        // the player will stand 1.5 above the spawn point
        var player = new Vector3(0, LoadGame.SpawnHeight, 0);
        for (int i = 0; i < points.Length; i++)
        {
            // Each point lies 0.7 radians further round him, so none coincide while each keeps its
            // exact distance. They are at his height, so no slant adds to it.
            float a = i * 0.7f;
            Bot(player + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * points[i]);
        }
        GameObject nun;
        if (withNun) nun = SpawnNun(player + new Vector3(0, 0, -nunDistance)).GameObject;
        else
        {
            // A bare object has no behaviour that could move it or switch it off on easy, so a
            // change of its position comes from the teleport.
            nun = Rt.Create("NUN");
            nun.Transform.Position = player + new Vector3(0, 0, -nunDistance);
        }
        Host.Step();
        _playerOfLevel = _level._Player!;
        // he has played the level's first frame (one frame's push down, with no floor here to stop it):
        // he stands where he was put from now on
        _playerOfLevel.GetComponent<FPSController>()!.Enabled = false;
        // The loose tolerance covers the fall of that one frame. He is then put back exactly, as
        // the distances tested differ by only 0.1.
        Near(player, _playerOfLevel.Transform.Position, 0.3f);
        var mover = _playerOfLevel.GetComponent<CharacterController>()!;
        mover.Enabled = false;
        _playerOfLevel.Transform.Position = player;
        mover.Enabled = true;
        Assert.Same(nun, _level._Nun);
        // Comes last, after the level has started. It keeps the nun from walking off, while the
        // teleport's timer goes on.
        VariblesGlobal._PauseGame = true;
        return nun;
    }

    /// <summary>
    /// She has to be at least 50 away, so 50 counts and 49.9 does not. Points at 40 and at 60 are
    /// both passed over, which leaves index 2 in the third row. Among fitting points the first in
    /// order wins, as 55 does before 45.
    /// </summary>
    [Theory]
    [InlineData(49.9f, new[] { 45f }, -1)]
    [InlineData(50f, new[] { 45f }, 0)]
    [InlineData(70f, new[] { 40f, 60f, 50f }, 2)]
    [InlineData(70f, new[] { 55f, 45f }, 0)]
    [InlineData(70f, new[] { 30f, 39.9f, 60.1f, 90f }, -1)]
    public void The_church_teleport_puts_a_far_nun_at_the_first_point_40_to_60_units_from_the_player(float nunDistance, float[] points, int chosen)
    {
        var nun = Church(nunDistance, points);
        var startedAt = nun.Transform.Position;
        // Less than one frame, so the timer runs out within the next step.
        _level._Game0_Timer1 = 0.01f;
        Host.Step();

        if (chosen < 0)
        {
            Near(startedAt, nun.Transform.Position, 0.001f);
            // With no fitting point, or the nun too near, the timer is not set back, so the test
            // is repeated in the following frames.
            Assert.True(_level._Game0_Timer1 <= 0, "the timer stays expired");
            Assert.Equal(0, Count("SoundTeleport"));
            return;
        }
        // The index refers to the order in which the points were made, which _Spawn has to keep.
        var target = _level._Spawn[chosen].Transform.Position;
        Near(target, nun.Transform.Position, 0.001f);
        Assert.Equal(60, _level._Game0_Timer1);
        var sound = Rt.Scene.Find("SoundTeleport");
        Assert.NotNull(sound);
        Near(target, sound!.Transform.Position, 0.001f);
        var behaviour = nun.GetComponent<Nun>()!;
        // The order to go after him may still be waiting or may already have been taken up in this
        // frame, depending on which component ran first, so either place counts.
        Assert.True(behaviour._StatePublic == 5 || behaviour._State == 5, "she is sent after the player");
    }

    [Fact]
    public void The_church_teleport_waits_its_interval_and_repeats_the_test_every_frame_once_expired()
    {
        var nun = Church(70, [45]);
        // With the first frame already run this is still under 60 s.
        Host.StepSeconds(59.8f);
        Assert.Equal(0, Count("SoundTeleport"));

        // the nun comes near: the timer is out, and she is moved the first frame she is 50 away again
        nun.Transform.Position = _playerOfLevel.Transform.Position + new Vector3(0, 0, -20);
        // Brings the time past 60 s with the nun only 20 away, so the timer is out but she is not
        // moved.
        Host.StepSeconds(1);
        Assert.True(_level._Game0_Timer1 <= 0);
        Assert.Equal(0, Count("SoundTeleport"));
        nun.Transform.Position = _playerOfLevel.Transform.Position + new Vector3(0, 0, -51);
        Host.Step();
        Assert.Equal(1, Count("SoundTeleport"));
        Near(_level._Spawn[0].Transform.Position, nun.Transform.Position, 0.001f);
        Assert.Equal(60, _level._Game0_Timer1);
    }

    [Fact]
    public void The_church_teleport_stands_still_while_the_time_scale_is_0_but_an_expired_one_still_acts()
    {
        var nun = Church(70, [45]);
        _level._Game0_Timer1 = 10;
        Rt.Time.TimeScale = 0;
        // Thirty seconds of frames in which no game time passes; the timer must keep exactly its
        // 10.
        Host.StepSeconds(30);
        Assert.Equal(10, _level._Game0_Timer1);
        Assert.Equal(0, Count("SoundTeleport"));

        // An expired timer is tested in each frame whatever the time scale, so the teleport
        // happens with time standing still.
        _level._Game0_Timer1 = 0;
        Host.Step();
        Near(_level._Spawn[0].Transform.Position, nun.Transform.Position, 0.001f);
    }

    /// <summary>
    /// Easy is the only difficulty that stops it: with -1, where none is chosen, it runs as on
    /// hard. The last row shows that normal does not help outside the church.
    /// </summary>
    [Theory]
    [InlineData(0, "Game0", false)]
    [InlineData(-1, "Game0", true)]
    [InlineData(2, "Game0", true)]
    [InlineData(1, "Sklep", false)]
    public void The_church_teleport_runs_in_the_church_unless_the_difficulty_is_easy(int mode, string scene, bool moved)
    {
        VariblesGlobal._GameMode = mode;
        var nun = Church(70, [45], withNun: false);
        // The level learnt its scene's name when it started in "Game0", so another name is written
        // over it afterwards.
        if (scene != "Game0") _level._NameScene = scene;
        var startedAt = nun.Transform.Position;
        _level._Game0_Timer1 = 0;
        Host.Step();
        Assert.Equal(moved, Vector3.Distance(startedAt, nun.Transform.Position) > 1);
    }

    // ------------------------------------------------------------------ summoning

    private G0_CallNuN _call = null!;

    /// <summary>A long hall: the player at x = -50, a summoning trigger at x = -45, the nun at <paramref name="nunX"/>.</summary>
    private (Nun Nun, GameObject Player) Summoning(float nunX, int cols, int interval)
    {
        Rt.NewScene("Game0");
        Game.Ground("Floor", new Vector3(130, 0.5f, 20));
        var player = Player(new Vector3(-50, PlayerHeight, 0));
        // At the far end of the hall, so that her own walk leads away from the call points and is
        // not taken for a summons.
        Bot(new Vector3(50, 0, 5));
        var nun = SpawnNun(new Vector3(nunX, 0, 0));
        var a = Rt.Create("CallPoint");
        a.Transform.Position = new Vector3(-30, 0, 0);
        var b = Rt.Create("CallPoint2");
        b.Transform.Position = new Vector3(-20, 0, 5);
        _call = Game.Volume("CallNun", new Vector3(-45, 1.5f, 0), new Vector3(2, 3, 20)).AddComponent<G0_CallNuN>();
        _call._PointSpawn = a;
        _call._PointSpawn2 = b;
        _call._ColsCall = cols;
        _call._TimerInterval = interval;
        // Set by hand before the first frame, so the trigger has her as soon as it starts.
        _call._NUN = nun.GameObject;
        VariblesGlobal._PlayerHide = true; // she is not to go for him here
        Host.Step(2);
        return (nun, player);
    }

    /// <summary>The player walks through the trigger and out again; true when the nun was put at the first call point.</summary>
    private bool PassThrough(Nun nun, GameObject player)
    {
        // she walks her rounds meanwhile; put her back where she was so that every pass sees the same distance
        var before = nun.Transform.Position;
        player.Transform.Position = new Vector3(-45, PlayerHeight, 0);
        // One frame inside the trigger; the summons shows at once as her position at the first
        // call point.
        Host.Step();
        bool summoned = Flat(nun.Transform.Position, new Vector3(-30, 0, 0)) < 0.05f;
        // He has to leave before the next pass, as the trigger acts on his coming in and not on
        // his standing there.
        player.Transform.Position = new Vector3(-50, PlayerHeight, 0);
        Host.Step();
        if (!summoned) return false;
        // Undoes the summons. Otherwise she would be some 15 from the trigger, too near for the
        // next pass to call her.
        nun._TeleporteT(before);
        Host.Step();
        return true;
    }

    /// <summary>
    /// The distance is from the trigger's middle, where the player stands too. At 29 she is still
    /// too near to be called, at 40 she is far enough.
    /// </summary>
    [Theory]
    [InlineData(40f, true)]
    [InlineData(10f, false)]
    [InlineData(29f, false)]
    public void A_summoning_trigger_brings_a_far_nun_to_its_point_and_sends_her_on(float distance, bool summoned)
    {
        var (nun, player) = Summoning(-45 + distance, cols: 0, interval: 0);
        player.Transform.Position = new Vector3(-45, PlayerHeight, 0);
        Host.Step();
        Assert.Equal(summoned, Flat(nun.Transform.Position, new Vector3(-30, 0, 0)) < 0.05f);
        if (!summoned)
        {
            Assert.Equal(0, _call._ColsCall);
            return;
        }
        // The count drops by one with each summons and ends below zero, since a trigger with 0
        // left still calls once.
        Assert.Equal(-1, _call._ColsCall);
        Host.Step();
        Assert.Equal(new Vector3(-20, 0, 5), nun._PositionGo);
        Host.StepSeconds(1.5f);
        // The second point is about 11.2 from the first, so being within 9.5 means she has walked
        // at least 1.7 towards it.
        Assert.True(Flat(nun.Transform.Position, new Vector3(-20, 0, 5)) < 9.5f, "she walks to the second point");
    }

    /// <summary>
    /// A count of 2 runs 2, 1, 0, -1 and so gives three summonses in five passes. With an interval
    /// of 1000 s not even the first pass works, so the interval already counts from the start.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(2, 0, 3)]
    [InlineData(5, 1000, 0)]
    public void A_summoning_trigger_summons_its_count_plus_one_times_and_not_within_its_interval(int cols, int interval, int expected)
    {
        var (nun, player) = Summoning(10, cols, interval);
        int summons = 0;
        for (int i = 0; i < 5; i++)
            if (PassThrough(nun, player)) summons++;
        Assert.Equal(expected, summons);
    }

    [Fact]
    public void Two_passes_within_the_interval_summon_once()
    {
        var (nun, player) = Summoning(10, cols: 5, interval: 3);
        // Waits out the first interval, since a new trigger does not call before it has passed.
        Host.StepSeconds(3);
        Assert.True(PassThrough(nun, player));
        Assert.False(PassThrough(nun, player));
        Host.StepSeconds(3);
        Assert.True(PassThrough(nun, player));
    }

    [Fact]
    public void A_summoning_trigger_removes_itself_on_easy_and_ignores_other_objects()
    {
        VariblesGlobal._GameMode = 0;
        Summoning(10, 0, 0);
        Assert.True(_call.GameObject.IsRemoved);

        // Back to normal with a newly built hall, because the trigger of the first one has removed
        // itself.
        VariblesGlobal._GameMode = 1;
        var (nun, _) = Summoning(10, 0, 0);
        var stone = Rt.Create("Stone");
        stone.Tag = "Stone";
        // A collider that does enter the trigger. Neither the count nor the nun may change, as
        // only the player sets it off.
        stone.AddComponent<SphereCollider>().Radius = 0.2f;
        stone.Transform.Position = new Vector3(-45, 1, 0);
        Host.Step();
        Assert.Equal(0, _call._ColsCall);
        Assert.True(Flat(nun.Transform.Position, new Vector3(-30, 0, 0)) > 1);
    }

    // ------------------------------------------------------------------ skeleton spawners

    private List<GameObject> Skeletons() =>
        Rt.Scene.AllObjects().Where(o => o.CompareTag("Skeleton") && !o.IsRemoved).ToList();

    /// <summary>Each skeleton stands at one of the points (two at one point stand apart by their radii).</summary>
    private static void AtPoints(List<GameObject> skeletons, GameObject[] points)
    {
        // Up to 0.8 off a point is accepted, because skeletons released at the same point push
        // each other aside.
        foreach (var s in skeletons)
            Assert.True(points.Any(p => Flat(p.Transform.Position, s.Transform.Position) < 0.8f),
                $"a skeleton at {s.Transform.Position}, away from the points");
    }

    private GameObject[] ZoneWithPoints(string scene)
    {
        Floor(scene);
        Player(new Vector3(30, PlayerHeight, 30));
        // He is hidden as well as far away, so the released skeletons stay on their rounds and
        // nobody dies during the test.
        VariblesGlobal._PlayerHide = true;
        return [Bot(new Vector3(-10, 0, -10)), Bot(new Vector3(10, 0, -10)), Bot(new Vector3(0, 0, 12))];
    }

    [Theory]
    [InlineData("Z1_ActivateKamen", 2)]
    [InlineData("Z2_ActivateKamen", 3)]
    public void A_stone_spawner_releases_skeletons_while_the_stone_is_carried_and_removes_them_when_it_is_lost(string spawner, int count)
    {
        var points = ZoneWithPoints("Zona1");
        var o = Rt.Create(spawner);
        // The test gets only the type's name, so the component is looked up by it and created
        // through its parameterless constructor.
        o.AddComponent((Component)Activator.CreateInstance(Rt.Types.Find(spawner)!)!);
        Host.Step();
        VariblesGlobal._KamenGive = true;
        Host.StepSeconds(0.1f);
        Assert.Empty(Skeletons());

        // released in the frame in which 0.2 s have passed
        // (the spawner started in the first frame, at the time of one frame)
        while (Skeletons().Count == 0 && Rt.Time.Time < 1) Host.Step();
        // No earlier than 0.2 s and no later than one and a half frames after it. The loop above
        // gives up at 1 s, and this range then fails.
        Assert.InRange(Rt.Time.Time, 0.2f, 0.2f + 1.5f * Host.FrameTime);
        var first = Skeletons();
        Assert.Equal(count, first.Count);
        AtPoints(first, points);
        Assert.All(first, s => Assert.Equal(Quaternion.Identity, s.Transform.Rotation));

        // Losing the stone takes them away within one frame.
        VariblesGlobal._KamenGive = false;
        Host.Step();
        Assert.Empty(Skeletons());
        Assert.All(first, s => Assert.True(s.IsRemoved || s.Scene == null));

        // The second time they come in the very next frame: the wait of 0.2 s applies only once,
        // after the spawner's start.
        VariblesGlobal._KamenGive = true;
        Host.Step();
        var second = Skeletons();
        Assert.Equal(count, second.Count);
        // They are new objects; the removed ones are not brought back.
        Assert.DoesNotContain(second, first.Contains);
    }

    /// <summary>
    /// These release in their first frame, without waiting for a stone, and the number differs by
    /// spawner.
    /// </summary>
    [Theory]
    [InlineData("Z3AktivateKamen", 3)]
    [InlineData("Z4_KamenAktivate", 1)]
    [InlineData("RR_KamenAktivate", 1)]
    public void A_start_spawner_releases_its_skeletons_at_once_and_keeps_them(string spawner, int count)
    {
        var points = ZoneWithPoints("Zona3");
        var o = Rt.Create(spawner);
        o.AddComponent((Component)Activator.CreateInstance(Rt.Types.Find(spawner)!)!);
        Host.Step();
        var released = Skeletons();
        Assert.Equal(count, released.Count);
        AtPoints(released, points);

        VariblesGlobal._KamenGive = true;
        Host.StepSeconds(1);
        VariblesGlobal._KamenGive = false;
        Host.StepSeconds(1);
        // Neither taking the stone nor losing it adds or removes a skeleton here, unlike with the
        // spawners tested above.
        Assert.Equal(count, Skeletons().Count);
    }

    [Fact]
    public void On_easy_the_spawners_release_nothing_that_stays()
    {
        VariblesGlobal._GameMode = 0;
        ZoneWithPoints("Zona2");
        // One spawner of each kind, one that releases at its start and one that waits for the
        // stone.
        Rt.Create("Z3").AddComponent<Z3AktivateKamen>();
        Rt.Create("Z2").AddComponent<Z2_ActivateKamen>();
        VariblesGlobal._KamenGive = true;
        // Covers the 0.2 s wait and leaves time for skeletons that do appear to remove themselves,
        // as they do on easy; only the end result counts.
        Host.StepSeconds(0.5f);
        Assert.Empty(Skeletons());
    }
}
