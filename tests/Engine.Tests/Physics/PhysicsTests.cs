/*
 * Runs scenes of boxes, circles and spheres through a headless host and checks what the physics
 * layer reports: query hits, body motion, trigger messages and bytes allocated. Each test builds
 * its objects in the callback given to Hosts.WithScene, which fills the captured locals, then
 * advances frames with Step or RunFrames and asserts on transforms, bodies or logs. Box makes most
 * of the colliders, while ContactLog and ContactCounter are behaviours that record trigger
 * messages. The allocation tests run warm-up frames first and read the thread's byte counter right
 * around the measured frames, so setup and assertions must stay outside that window.
 */
using System.Numerics;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Tests.Core;

namespace PlaySurface.Engine.Tests.Physics;

/// <summary>
/// The physics library keeps some pools of its own across worlds; a test that counts this thread's allocations
/// must not share them with physics running in parallel, so these tests run on their own.
/// </summary>
[CollectionDefinition(nameof(PhysicsAlone), DisableParallelization = true)]
public sealed class PhysicsAlone { }

/// <summary>
/// xUnit matches this name to the definition above. Without the attribute the class would fall into
/// a collection of its own and could run beside other test classes.
/// </summary>
[Collection(nameof(PhysicsAlone))]
public class PhysicsTests
{
    /// <summary>
    /// Frame length in seconds, equal to the default Time.fixedDeltaTime, so a frame of this length
    /// makes one physics step. The expected values depend on it: 50 frames are one second.
    /// </summary>
    private const double Fixed = 0.02;

    /// <summary>
    /// Makes an object with a box collider centred on it and no rigidbody; tests that need a body
    /// add one to the result. The size is the full width and height, so a size of 2 at x = 5 spans
    /// 4 to 6. The angle turns it counter-clockwise about Z.
    /// </summary>
    private static GameObject Box(string name, Vector2 at, Vector2 size, bool trigger = false, float angleDeg = 0)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        if (angleDeg != 0) go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angleDeg * Mathf.Deg2Rad);
        go.AddComponent<BoxCollider2D>(c => { c.size = size; c.isTrigger = trigger; });
        return go;
    }

    [Fact]
    public void Raycast_reports_distance_point_normal_and_respects_layers_triggers_and_reach()
    {
        GameObject wall = null!, tilted = null!, zone = null!;
        using var host = Hosts.WithScene(() =>
        {
            wall = Box("wall", new Vector2(5, 0), new Vector2(2, 2));
            tilted = Box("tilted", new Vector2(0, 5), new Vector2(2, 2), angleDeg: 45);
            zone = Box("zone", new Vector2(-5, 0), new Vector2(2, 2), trigger: true);
            zone.layer = 8;
        });
        host.Step(Fixed);

        // The wall spans x from 4 to 6, so the ray from the origin meets its left face at 4, and
        // the normal points back towards the start.
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.True(hit);
        Assert.Same(wall.GetComponent<BoxCollider2D>(), hit.collider);
        Assert.Equal(4f, hit.distance, 3);
        Assert.Equal(new Vector2(4, 0), hit.point);
        Assert.Equal(-1f, hit.normal.X, 3);

        // A corner of a box turned 45° is √2 nearer than its side would be.
        Assert.Equal(5 - MathF.Sqrt(2), Physics2D.Raycast(Vector2.Zero, new Vector2(0, 3)).distance, 3);

        // The near face is at 4, so a reach of 3.9 stops just short of it.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 3.9f));              // out of reach
        Assert.True(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX));                     // triggers count by default
        // The last argument is a bit mask of layers, not a layer number. The zone is on layer 8,
        // so 1 << 9 leaves it out and 1 << 8 lets it in.
        Assert.False(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX, 100, 1 << 9));       // not on layer 9
        Assert.True(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX, 100, 1 << 8));
        // This switch is static and not tied to the scene, so it is turned back on before the
        // queries that follow.
        Physics2D.queriesHitTriggers = false;
        Assert.False(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX));
        Physics2D.queriesHitTriggers = true;

        // A zero-length ray asks what lies under a point: a touch on a piece.
        var under = Physics2D.Raycast(new Vector2(5.5f, 0.5f), Vector2.Zero);
        Assert.Same(wall.GetComponent<BoxCollider2D>(), under.collider);
        Assert.Equal(0f, under.distance);
        // This point is outside both nearby boxes: the wall starts at x = 4, and the turned box
        // reaches only √2 from (0, 5).
        Assert.False(Physics2D.Raycast(new Vector2(2, 2), Vector2.Zero));
        // Just inside the wall's lower left corner at (4, -1), so a box tested as a circle or with
        // too small a size would miss it.
        Assert.Same(wall.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(4.1f, -0.9f)));

        // Queries see a collider where code has just moved it, and no longer see a disabled one.
        wall.transform.position = new Vector3(8, 0, 0);
        Assert.Equal(7f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).distance, 3);
        wall.GetComponent<BoxCollider2D>()!.size = new Vector2(4, 2);
        Assert.Equal(6f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).distance, 3);
        wall.GetComponent<BoxCollider2D>()!.enabled = false;
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX));
    }

    [Fact]
    public void Dynamic_body_falls_under_gravity_step_by_step_and_lands_on_the_ground()
    {
        Rigidbody2D falling = null!, floating = null!, heavy = null!, lander = null!;
        using var host = Hosts.WithScene(() =>
        {
            // Adds the rigidbody after its collider and sets the gravity scale in the setup
            // callback. The x positions are far enough apart that the four bodies never touch, and
            // only the lander is above the ground, which spans x from 15 to 25.
            Rigidbody2D Body(string name, float x, float y, float gravityScale)
            {
                var go = Box(name, new Vector2(x, y), Vector2.One);
                return go.AddComponent<Rigidbody2D>(rb => rb.gravityScale = gravityScale);
            }
            falling = Body("falling", 0, 10, 1);
            floating = Body("floating", 5, 10, 0);
            heavy = Body("double", 10, 10, 2);
            lander = Body("lander", 20, 3, 1);
            Box("ground", new Vector2(20, 0), new Vector2(10, 1));
        });
        // The sums below use Fixed as the solver's step, which holds only while the engine's
        // default step is the same.
        Assert.Equal(0.02f, Time.fixedDeltaTime);

        const int n = 50;
        host.RunFrames(n, Fixed);                       // one fixed step per frame

        // Semi-implicit Euler, as the solver integrates: v += g·dt, then y += v·dt, n times.
        double euler = 10 - 9.81 * Fixed * Fixed * n * (n + 1) / 2;
        Assert.Equal(euler, falling.transform.position.Y, 2);
        Assert.Equal(10 - 0.5 * 9.81 * 1.0, falling.transform.position.Y, 0);    // about ½gt² after 1 s
        Assert.Equal(-9.81f, falling.velocity.Y, 2);
        Assert.Equal(10f, floating.transform.position.Y, 4);
        Assert.Equal(10 - 2 * 9.81 * Fixed * Fixed * n * (n + 1) / 2, heavy.transform.position.Y, 1);

        // Three seconds in all by now, ample for a fall of 2. The ground is 1 high around y = 0
        // and the box's half height is 0.5, so its centre rests near 1.
        host.RunFrames(100, Fixed);
        Assert.InRange(lander.transform.position.Y, 0.97f, 1.03f);                 // resting on the ground's top at 0.5
        Assert.Equal(20f, lander.transform.position.X, 2);
    }

    [Fact]
    public void Kinematic_bodies_move_by_velocity_static_ones_follow_their_transform()
    {
        Rigidbody2D kin = null!, stat = null!;
        using var host = Hosts.WithScene(() =>
        {
            kin = Box("kin", Vector2.Zero, Vector2.One).AddComponent<Rigidbody2D>(rb => { rb.bodyType = RigidbodyType2D.Kinematic; rb.velocity = new Vector2(2, 0); });
            stat = Box("static", new Vector2(0, 5), Vector2.One).AddComponent<Rigidbody2D>(rb => rb.bodyType = RigidbodyType2D.Static);
        });
        host.RunFrames(50, Fixed);
        // A speed of 2 for 50 steps of 0.02 s gives 2 units. The y stays at 0 because gravity does
        // not act on a kinematic body.
        Assert.Equal(2f, kin.transform.position.X, 3);
        Assert.Equal(0f, kin.transform.position.Y, 4);
        // The step carries the new transform position into the body. The ray then starts at (3,
        // 0), clear of the kinematic box, which is near x = 2, so the static box is the one it
        // meets.
        stat.transform.position = new Vector3(3, 5, 0);
        host.Step(Fixed);
        Assert.Equal(3f, stat.transform.position.X, 4);
        Assert.Equal(3f, stat.position.X, 4);
        Assert.Same(stat.GetComponent<BoxCollider2D>(), Physics2D.Raycast(new Vector2(3, 0), Vector2.UnitY).collider);

        // Switching to dynamic lets gravity take it.
        stat.bodyType = RigidbodyType2D.Dynamic;
        // Ten steps drop it by about 9.81 · 0.0004 · 55 ≈ 0.22, enough to tell falling from
        // staying at 5.
        host.RunFrames(10, Fixed);
        Assert.True(stat.transform.position.Y < 5);
    }

    /// <summary>Writes each trigger message it gets as "frame Kind other".</summary>
    private sealed class ContactLog : Behaviour
    {
        public List<string> lines = new();
        private void Add(string kind, string other) => lines.Add(Time.frameCount + " " + kind + " " + other);
        protected override void OnTriggerEnter2D(Collider2D other) => Add("Enter2D", other.name);
        protected override void OnTriggerStay2D(Collider2D other) => Add("Stay2D", other.name);
        protected override void OnTriggerExit2D(Collider2D other) => Add("Exit2D", other.name);
        protected override void OnTriggerEnter(Collider other) => Add("Enter", other.name);
        protected override void OnTriggerStay(Collider other) => Add("Stay", other.name);
        protected override void OnTriggerExit(Collider other) => Add("Exit", other.name);
    }

    [Fact]
    public void Trigger_2D_enter_stay_exit_across_frames_reach_both_objects()
    {
        GameObject zone = null!, mover = null!, bystander = null!;
        using var host = Hosts.WithScene(() =>
        {
            zone = Box("zone", Vector2.Zero, new Vector2(2, 2), trigger: true);
            zone.AddComponent<ContactLog>();
            mover = new GameObject("mover");
            mover.transform.position = new Vector3(5, 0, 0);
            mover.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
            // Kinematic, so gravity leaves it alone and it stays where the test puts it. The body
            // is also what entitles the pair to trigger messages.
            mover.AddComponent<Rigidbody2D>(rb => rb.bodyType = RigidbodyType2D.Kinematic);
            mover.AddComponent<ContactLog>();
            bystander = Box("bystander", new Vector2(0.5f, 0), Vector2.One);   // no rigidbody: a static collider
            bystander.AddComponent<ContactLog>();
        });
        var zoneLog = zone.GetComponent<ContactLog>()!.lines;
        var moverLog = mover.GetComponent<ContactLog>()!.lines;

        host.Step();                                           // frame 1: apart
        // The circle's left edge is at 1.2 - 0.5 = 0.7, inside the zone's edge at 1. It overlaps
        // the bystander too, but neither of those is a trigger, so that pair must not appear in
        // the logs.
        mover.transform.position = new Vector3(1.2f, 0, 0);   // moved by code, no physics step needed
        host.Step();                                           // frame 2
        host.Step();                                           // frame 3
        mover.transform.position = new Vector3(1.6f, 0, 0);   // 1.6 − 0.5 > 1: just out
        host.Step();                                           // frame 4
        host.Step();                                           // frame 5

        Assert.Equal(new[] { "2 Enter2D mover", "3 Stay2D mover", "4 Exit2D mover" }, zoneLog);
        Assert.Equal(new[] { "2 Enter2D zone", "3 Stay2D zone", "4 Exit2D zone" }, moverLog);
        // Two colliders without a rigidbody never make a contact, trigger or not.
        Assert.Empty(bystander.GetComponent<ContactLog>()!.lines);
    }

    [Fact]
    public void Trigger_exit_is_raised_when_a_side_is_disabled_deactivated_or_destroyed()
    {
        GameObject zone = null!;
        var movers = new GameObject[3];
        using var host = Hosts.WithScene(() =>
        {
            zone = Box("zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
            zone.AddComponent<ContactLog>();
            for (int i = 0; i < 3; i++)
            {
                // The three boxes sit at x = -1, 0 and 1, wholly inside the zone and clear of each
                // other. Zero gravity below keeps them there.
                movers[i] = Box("m" + i, new Vector2(i - 1, 0), new Vector2(0.5f, 0.5f));
                movers[i].AddComponent<Rigidbody2D>(rb => rb.gravityScale = 0);
                movers[i].AddComponent<ContactLog>();
            }
        });
        var log = zone.GetComponent<ContactLog>()!.lines;
        host.Step();
        Assert.Equal(3, log.Count(l => l.Contains("Enter2D")));
        log.Clear();

        // Three ways of leaving, all in the same frame: collider off, object inactive, object
        // destroyed. Each must give the zone one exit that still carries the other object's name.
        movers[0].GetComponent<BoxCollider2D>()!.enabled = false;
        movers[1].SetActive(false);
        GameObject.Destroy(movers[2]);
        host.Step();
        // Sorted before comparing, so the test does not depend on the order in which the exits of
        // one frame are sent.
        Assert.Equal(new[] { "2 Exit2D m0", "2 Exit2D m1", "2 Exit2D m2" }, log.Order().ToArray());
        // The object whose collider was switched off still hears about it; the others are gone or asleep.
        Assert.Contains("2 Exit2D zone", movers[0].GetComponent<ContactLog>()!.lines);
        Assert.DoesNotContain("2 Exit2D zone", movers[1].GetComponent<ContactLog>()!.lines);

        log.Clear();
        host.Step();
        Assert.Empty(log);                                     // exactly once
        // Still in the same place, yet it must count as a new contact: an Enter in frame 4, not a
        // Stay carried over from before.
        movers[0].GetComponent<BoxCollider2D>()!.enabled = true;
        host.Step();
        Assert.Equal(new[] { "4 Enter2D m0" }, log);
    }

    [Fact]
    public void Trigger_3D_boxes_and_spheres_need_a_rigidbody_and_respect_rotation()
    {
        GameObject obstacle = null!, runner = null!;
        using var host = Hosts.WithScene(() =>
        {
            obstacle = new GameObject("obstacle");
            // A turn of 45° about Y points a vertical edge of the box at the runner, √2 from the
            // centre instead of 1.
            obstacle.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
            obstacle.AddComponent<BoxCollider>(c => { c.size = new Vector3(2, 2, 2); c.isTrigger = true; });
            obstacle.AddComponent<ContactLog>();
            runner = new GameObject("runner");
            runner.transform.position = new Vector3(0, 0, -5);
            runner.AddComponent<SphereCollider>(c => c.radius = 0.25f);
            runner.AddComponent<ContactLog>();
        });
        var log = obstacle.GetComponent<ContactLog>()!.lines;

        // Without the rotation the face would be at z = -1, and the sphere, reaching to -1.3 +
        // 0.25 = -1.05, would miss it. The overlap therefore exists only if the turn is respected.
        runner.transform.position = new Vector3(0, 0, -1.3f);   // inside the turned box's corner (√2 ≈ 1.41 out), not its face
        host.Step();
        Assert.Empty(log);                                      // no rigidbody on either side yet

        // Nothing moves here: adding a body to one side is enough for the existing overlap to be
        // reported as an Enter in the next frame.
        runner.AddComponent<Rigidbody>();
        host.Step();
        Assert.Equal(new[] { "2 Enter runner" }, log);
        // The centre is 1.2 · √2 ≈ 1.70 out along the diagonal, so the sphere reaches in to about
        // 1.45, still outside the turned face at 1.
        runner.transform.position = new Vector3(1.2f, 0, -1.2f); // beyond the face at distance 1 along the diagonal
        host.Step();
        Assert.Equal("3 Exit runner", log[^1]);
        runner.transform.position = new Vector3(0.5f, 0, -0.5f);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "2 Enter runner", "3 Exit runner", "4 Enter runner", "5 Stay runner" }, log);
        Assert.Equal("5 Stay obstacle", runner.GetComponent<ContactLog>()!.lines[^1]);

        GameObject.Destroy(runner);
        host.Step();
        Assert.Equal("6 Exit runner", log[^1]);
    }

    [Fact]
    public void Collider_bounds_and_point_tests_follow_the_transform()
    {
        BoxCollider2D box = null!;
        using var host = Hosts.WithScene(() =>
        {
            var go = new GameObject("b");
            go.transform.position = new Vector3(1, 2, 3);
            go.transform.localScale = new Vector3(2, 1, 1);
            box = go.AddComponent<BoxCollider2D>(c => { c.size = new Vector2(1, 2); c.offset = new Vector2(0.5f, 0); });
        });
        // No step has run, so the bounds come straight from the transform. The offset is scaled
        // too: the centre is 1 + 0.5 · 2 = 2 in x, and the width is 1 · 2 = 2. The box spans 1 to
        // 3 both ways, takes its depth from the transform and has no thickness.
        Assert.Equal(new Vector3(2, 2, 3), box.boundsCenter);
        Assert.Equal(new Vector3(2, 2, 0), box.boundsSize);
        Assert.True(box.BoundsContain(new Vector3(2.9f, 1.1f, 3)));
        // The bounds test compares z as well, unlike OverlapPoint, which takes a 2D point.
        Assert.False(box.BoundsContain(new Vector3(2.9f, 1.1f, 0)));   // another depth
        Assert.True(box.OverlapPoint(new Vector2(1.1f, 2.9f)));
        Assert.False(box.OverlapPoint(new Vector2(3.1f, 2)));
    }

    /// <summary>
    /// Only adds to integers, so its handlers allocate nothing and cannot disturb a byte count.
    /// Stays from the 2D and 3D messages go into the same field.
    /// </summary>
    private sealed class ContactCounter : Behaviour
    {
        public int enters, stays, exits;
        protected override void OnTriggerEnter2D(Collider2D other) => enters++;
        protected override void OnTriggerStay2D(Collider2D other) => stays++;
        protected override void OnTriggerExit2D(Collider2D other) => exits++;
        protected override void OnTriggerStay(Collider other) => stays++;
    }

    [Fact]
    public void Physics_and_triggers_allocate_nothing_per_frame_in_steady_state()
    {
        ContactCounter sphereCount = null!;
        var counters = new List<ContactCounter>();
        using var host = Hosts.WithScene(() =>
        {
            Box("ground", new Vector2(0, -1), new Vector2(60, 1));
            for (int i = 0; i < 20; i++)
            {
                // Boxes 1 wide at a spacing of 2.5 never touch each other. They fall onto the
                // ground's top at -0.5 and rest with their centres near 0, inside the zone, which
                // spans y from -1 to 1.
                var go = Box("body" + i, new Vector2(i * 2.5f - 25, 2), Vector2.One);
                go.AddComponent<Rigidbody2D>();
                counters.Add(go.AddComponent<ContactCounter>());
            }
            Box("zone", new Vector2(0, 0), new Vector2(60, 2), trigger: true);
            var s = new GameObject("sphere");
            s.AddComponent<SphereCollider>(c => c.isTrigger = true);
            s.AddComponent<Rigidbody>();
            sphereCount = s.AddComponent<ContactCounter>();
            // The sphere and this cube are both left at their default position, so they overlap
            // and keep a 3D pair alive as well.
            new GameObject("cube").AddComponent<BoxCollider>();
        });
        host.RunFrames(300, Fixed);                           // settle, fill the pair tables, warm up
        // Summed before the byte counter is read, because the LINQ call and its delegate may
        // allocate. The matching sum below comes after the second reading for the same reason.
        int staysBefore = counters.Sum(c => c.stays);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(100, Fixed);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(staysBefore + 20 * 100, counters.Sum(c => c.stays));   // all twenty sit in the zone, every frame
        // Counts from the start of the test, warm-up included, so this shows that the 3D pair was
        // live, not its exact rate.
        Assert.True(sphereCount.stays >= 100);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_switched_off_rigidbody_is_parked_with_its_fixtures_and_comes_back_where_its_transform_is()
    {
        GameObject piece = null!;
        using var host = Hosts.WithScene(() =>
        {
            // Unswept, so the allocations counted below are the parking's alone.
            Box("ground", new Vector2(0, -1), new Vector2(40, 1))
                .AddComponent<Rigidbody2D>(b => { b.bodyType = RigidbodyType2D.Static; b.collisionDetectionMode = CollisionDetectionMode2D.Discrete; });
            piece = new GameObject("piece");
            piece.transform.position = new Vector3(0, 3, 0);
            piece.AddComponent<Rigidbody2D>(b => b.freezeRotation = true);
            piece.AddComponent<BoxCollider2D>(c => c.offset = new Vector2(-0.5f, 0));
            piece.AddComponent<BoxCollider2D>(c => c.offset = new Vector2(0.5f, 0));
        });
        var rb = piece.GetComponent<Rigidbody2D>()!;
        var cells = piece.GetComponents<BoxCollider2D>();
        host.RunFrames(5, Fixed);
        // The body and fixtures are kept to compare by reference later: coming back must reuse
        // these very objects, not build equal ones.
        var body = rb.body;
        var fixtures = cells.Select(c => c.fixture).ToArray();

        piece.SetActive(false);
        host.RunFrames(3, Fixed);
        // The ray goes from y = 10 down to 2, so it cannot reach the ground. The piece was near y
        // = 2.9 when switched off and would have been hit if its fixtures were still in the world.
        Assert.False(Physics2D.Raycast(new Vector2(-0.5f, 10), -Vector2.UnitY, 8));     // parked: not in the way
        // Moved while inactive, so the parked body must take up this position when it returns, not
        // the one it was parked at.
        piece.transform.position = new Vector3(10, 3, 0);
        piece.SetActive(true);
        host.RunFrames(2, Fixed);
        Assert.Same(body, rb.body);
        Assert.Equal(fixtures, cells.Select(c => c.fixture));
        Assert.All(cells, c => Assert.Same(body, c.fixture!.Body));
        Assert.Equal(10f, rb.position.X, 3);
        Assert.InRange(rb.position.Y, 2.5f, 3f);                                         // falling again from there

        // One cell switched off alone leaves the body; switched on, the same fixture goes back on.
        cells[0].enabled = false;
        Assert.Same(cells[1], Physics2D.OverlapPoint(new Vector2(10.5f, rb.position.Y)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(9.5f, rb.position.Y)));
        cells[0].enabled = true;
        Assert.Same(cells[0], Physics2D.OverlapPoint(new Vector2(9.5f, rb.position.Y)));
        Assert.Same(fixtures[0], cells[0].fixture);

        host.RunFrames(150, Fixed);
        Assert.InRange(rb.position.Y, -0.03f, 0.03f);                                    // landed on the ground's top
        // One full round of parking and returning, with a step after each half so that both
        // changes are carried through the simulation.
        void OffAndOn()
        {
            piece.SetActive(false);
            host.Step(Fixed);
            piece.SetActive(true);
            host.Step(Fixed);
        }
        // One round outside the count, so that first-use costs are not charged to the twenty
        // measured ones.
        OffAndOn();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) OffAndOn();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Destroyed, the body leaves the world.
        var world = body!.World;
        GameObject.Destroy(piece);
        host.Step(Fixed);
        Assert.Null(body.World);
        Assert.DoesNotContain(body, world!.BodyList);
    }

    [Fact]
    public void Bodies_moving_through_triggers_and_sliding_on_an_unswept_floor_allocate_nothing_per_step()
    {
        ContactCounter inZone = null!;
        Rigidbody2D slider = null!, drifter = null!;
        GameObject zone = null!;
        using var host = Hosts.WithScene(() =>
        {
            // The floor's top is at -0.5, where the slider's lower side starts, so the slider is
            // in contact from the outset. The drifter is up in the zone, which spans y from 3 to
            // 7.
            var floor = Box("floor", new Vector2(0, -1), new Vector2(400, 1));
            floor.AddComponent<Rigidbody2D>(b => { b.bodyType = RigidbodyType2D.Static; b.collisionDetectionMode = CollisionDetectionMode2D.Discrete; });
            zone = Box("zone", new Vector2(0, 5), new Vector2(400, 4), trigger: true);
            var s = Box("slider", new Vector2(-100, 0), Vector2.One);
            slider = s.AddComponent<Rigidbody2D>(b => b.freezeRotation = true);
            var d = Box("drifter", new Vector2(-100, 5), Vector2.One);
            drifter = d.AddComponent<Rigidbody2D>(b => b.gravityScale = 0);
            inZone = d.AddComponent<ContactCounter>();
        });
        // One frame of the load. The speeds are set again each time, since friction would slow the
        // slider. The zone's scale cycles through 1.00 to 1.06, so its shape changes from frame to
        // frame while the drifter stays inside.
        void Frame(int i)
        {
            slider.velocity = new Vector2(3, slider.velocity.Y);    // kept moving, never asleep
            drifter.velocity = new Vector2(3, 0);
            zone.transform.localScale = new Vector3(1 + i % 7 * 0.01f, 1, 1);   // a trigger set off at a new size
            host.Step(Fixed);
        }
        for (int i = 0; i < 100; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(slider.IsAwake() && drifter.IsAwake());
        Assert.InRange(slider.position.Y, -0.03f, 0.03f);           // on the floor, not through it
        // 300 frames have run; the first gives an Enter and the other 299 a Stay. Resizing the
        // zone must therefore not break the contact and start it again.
        Assert.True(inZone.stays >= 299);                           // trigger contacts as before
        Assert.Equal(0, allocated);
        // The last frame had i = 199, and 199 % 7 = 3, so the scale is 1.03 and the zone's right
        // edge is at 206. At its unscaled size the edge would be at 200 and this point would miss.
        Assert.Same(zone.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(202, 5)));   // queries see its size now
    }
    /// <summary>
    /// Bytes of the step in which 30 hovering boxes first come near a floor (a contact each), after the same
    /// boxes have been moved about once elsewhere, with or without contacts reserved beforehand.
    /// </summary>
    private static long FirstMeetingBytes(int reserve)
    {
        var boxes = new Rigidbody2D[30];
        using var host = Hosts.WithScene(() =>
        {
            Box("floor", Vector2.Zero, new Vector2(100, 1)).AddComponent<Rigidbody2D>(b => { b.bodyType = RigidbodyType2D.Static; b.collisionDetectionMode = CollisionDetectionMode2D.Discrete; });
            // A spacing of 2 keeps the boxes, each 1 wide, from meeting each other, so the
            // contacts counted are those with the floor: one per box.
            for (int i = 0; i < boxes.Length; i++)
                boxes[i] = Box("box" + i, new Vector2(i * 2 - 30, 50), Vector2.One).AddComponent<Rigidbody2D>(b => { b.gravityScale = 0; b.collisionDetectionMode = CollisionDetectionMode2D.Discrete; });
        });
        void MoveAllTo(float y)
        {
            foreach (var b in boxes) b.transform.position = new Vector3(b.transform.position.X, y, 0);
        }
        host.RunFrames(3, Fixed);
        MoveAllTo(30);                  // the same moves once, with nothing to meet
        host.RunFrames(3, Fixed);
        // A speed is set just for the check below: if reserving ran a step of simulated time, this
        // box would shift. It is cleared again before the next step so that the box stays level
        // with the rest.
        boxes[0].velocity = new Vector2(0, -5);
        var was = boxes[0].position;
        Physics2D.ReserveContacts(reserve);
        Assert.Equal(was, boxes[0].position);                           // reserving takes no time: a moving box stays put
        boxes[0].velocity = Vector2.Zero;
        host.Step(Fixed);
        // The floor's top is at 0.5 and a box's lower side at 1.05 - 0.5 = 0.55, a gap of 0.05.
        // The move is made before the byte counter is read, so only the step is measured.
        MoveAllTo(1.05f);               // hovering just above the floor: near enough for a contact, not touching
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(Fixed);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return bytes;
    }

    [Fact]
    public void Reserved_contacts_let_many_pairs_meet_for_the_first_time_without_allocating()
    {
        // This first half proves that the scene really makes the library allocate, at least 6000
        // bytes for 30 pairs. Without it, the zero below could simply mean that no pairs met. The
        // reserve of 40 leaves room beyond the 30 needed.
        Assert.True(FirstMeetingBytes(0) >= 30 * 200, "without a reserve the library makes a contact per pair");
        Assert.Equal(0, FirstMeetingBytes(40));
    }
}
