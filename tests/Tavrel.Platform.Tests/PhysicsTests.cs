/*
 * Checks contacts, body movement and the fixed physics step by stepping a headless engine.
 * PhysicsTests places a few named boxes whose Probe components write to one shared journal, and
 * reads the contact entries back from it. BroadPhaseTests fills a random field, collects the
 * reported contacts as pairs of ids, and compares them with a pair-by-pair overlap test. Contacts
 * are reported when an overlap begins, so moves and switches have to be followed by a step before
 * their effect can be read.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

public class PhysicsTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];

    /// <summary>
    /// The object is authored, fully set up and then committed. The probe is labelled with the
    /// object's name, so an entry such as "a.contact:Shield" gives the receiver first and the other
    /// side's tag second.
    /// </summary>
    private SceneObject Box(string name, string tag, Vector2 at, float size = 1)
    {
        var obj = _host.Engine.Author(name);
        obj.Tag = tag;
        obj.Transform.LocalPosition = new Vector3(at, 0);
        obj.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(size));
        obj.AddComponent<Probe>(p => { p.journal = _journal; p.label = name; });
        _host.Engine.Commit(obj);
        return obj;
    }

    /// <summary>
    /// The query is lazy and runs over the whole journal at each use, so counts are totals since
    /// the test began, not since the last assertion.
    /// </summary>
    private IEnumerable<string> Contacts => _journal.Where(j => j.Contains("contact"));

    [Fact]
    public void One_overlap_begins_once_on_both_sides_and_again_after_parting()
    {
        var a = Box("a", "Enemy", Vector2.Zero);
        Box("b", "Shield", new Vector2(0.5f, 0));
        _host.Step(10);
        Assert.Equal(["a.contact:Shield", "b.contact:Enemy"], Contacts);

        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        // The parting has to be seen by a step. Moving away and back without one would look like a
        // single unbroken overlap, and the total would stay at 2 instead of reaching 4.
        _host.Step(2);
        a.Transform.LocalPosition = Vector3.Zero;
        _host.Step(2);
        Assert.Equal(4, Contacts.Count());
    }

    [Fact]
    public void A_collider_switched_off_reports_nothing_until_switched_on()
    {
        var a = Box("a", "Enemy", Vector2.Zero);
        a.GetComponent<BoxCollider2D>()!.Enabled = false;
        Box("b", "Shield", Vector2.Zero);
        _host.Step(5);
        Assert.Empty(Contacts);
        a.GetComponent<BoxCollider2D>()!.Enabled = true;
        _host.Step(2);
        // Switching on inside an existing overlap counts as a beginning, with one report for each
        // side.
        Assert.Equal(2, Contacts.Count());
    }

    [Fact]
    public void Circles_touch_boxes_by_distance_not_by_bounds()
    {
        var circle = _host.Engine.Author("c");
        circle.AddComponent<CircleCollider2D>(c => c.Radius = 0.5f);
        circle.AddComponent<Probe>(p => { p.journal = _journal; p.label = "c"; });
        circle.Transform.LocalPosition = new Vector3(0, 0, 0);
        _host.Engine.Commit(circle);
        Box("corner", "Enemy", new Vector2(0.9f, 0.9f), size: 0.5f); // bounds overlap, shapes do not
        _host.Step(3);
        Assert.Empty(Contacts);
    }

    [Fact]
    public void No_step_runs_at_time_scale_zero()
    {
        Box("a", "Enemy", Vector2.Zero);
        Box("b", "Shield", Vector2.Zero);
        // The boxes lie on top of each other, so a single physics step would already leave contact
        // entries.
        _host.Engine.Time.TimeScale = 0;
        _host.Step(30);
        Assert.Empty(Contacts);
        Assert.DoesNotContain("a.physics", _journal);
        Assert.Equal(0, _host.Engine.Physics.StepsRun);
    }

    [Fact]
    public void A_body_moves_during_the_step_in_fixed_increments()
    {
        var ship = _host.Engine.CreateObject("ship");
        var body = ship.AddComponent<Rigidbody2D>();
        ship.AddComponent<Pusher>(p => p.body = body);
        _host.Step(60); // 1 s of game time: one physics step per engine step
        Assert.Equal(60, _host.Engine.Physics.StepsRun);
        // 60 steps of 5 x 1/60 make 5 units.
        Assert.Equal(5f, ship.Transform.Position.X, 3);

        // Steps of another game length (a time scale) still bank game time into whole physics steps.
        _host.Step(60, timeScale: 1.506f); // 1.506 s: 90 whole steps of 1/60, the rest banked
        Assert.Equal(150, _host.Engine.Physics.StepsRun);
        // The 90 further steps add 90 x 5/60 = 7.5 to the 5 already covered.
        Assert.Equal(12.5f, ship.Transform.Position.X, 3);
    }

    private sealed class Pusher : Component
    {
        public Rigidbody2D body = null!;
        /// <summary>
        /// DeltaTime read inside this hook has to be the fixed 1/60 s even under another time
        /// scale; the distances expected by the test depend on it.
        /// </summary>
        protected override void OnPhysicsStep() => body.MovePosition(body.Position + new Vector2(5f * Time.DeltaTime, 0));
    }

    [Fact]
    public void An_objects_own_shapes_never_touch_each_other()
    {
        var a = Box("a", "Ship", Vector2.Zero);
        a.AddComponent<CircleCollider2D>(c => c.Radius = 0.4f);
        _host.Step(3);
        Assert.Empty(Contacts);

        Box("b", "Enemy", new Vector2(0.2f, 0));
        // The probe is on the object, not on a shape, so it hears of a contact through either of
        // a's two shapes. Sorting keeps the order of reports out of the comparison.
        _host.Step(2);
        // b meets both of a's shapes: a hears of b twice, b hears of a twice.
        Assert.Equal(["a.contact:Enemy", "a.contact:Enemy", "b.contact:Ship", "b.contact:Ship"], Contacts.Order());
    }

    [Fact]
    public void Layers_set_apart_never_touch()
    {
        var a = Box("a", "Bullet", Vector2.Zero);
        var b = Box("b", "Bullet", Vector2.Zero);
        // Both boxes share layer 3 and one position, so the layer rule is all that keeps them from
        // reporting. It is set before the first step, as a contact begun earlier would already be
        // in the journal.
        a.Layer = 3;
        b.Layer = 3;
        _host.Engine.Physics.SetLayerCollision(3, 3, false);
        _host.Step(3);
        Assert.Empty(Contacts);
    }
}

public class BroadPhaseTests
{
    private sealed class PairRecorder : Component
    {
        /// <summary>
        /// One set is shared by the recorders of a field. Pairs are ordered (receiver, other), so
        /// one overlap should yield two entries, such as (3, 7) and (7, 3).
        /// </summary>
        public HashSet<(int, int)> pairs = null!;
        public int id;

        protected override void OnTriggerEnter(Collider2D other)
        {
            int otherId = other.GetComponent<PairRecorder>()!.id;
            // Add returns false for a pair already present, which catches a repeat that the set
            // would otherwise swallow. The check reaches back to the last time the set was
            // cleared.
            Assert.True(pairs.Add((id, otherId)), $"contact {id}->{otherId} reported twice");
        }
    }

    // A field of boxes, circles and a few walls, placed and turned at random, each reporting its contacts.
    private static List<Collider2D> Field(HeadlessHost host, Random random, HashSet<(int, int)> reported, int count = 300)
    {
        // A collider's index here equals the id in its recorder. Overlapping builds its pairs from
        // these indexes, so the two sets compare only while that holds.
        var colliders = new List<Collider2D>();
        for (int i = 0; i < count; i++)
        {
            var obj = host.Engine.Author($"c{i}");
            obj.Transform.LocalPosition = new Vector3(random.NextSingle() * 20 - 10, random.NextSingle() * 20 - 10, 0);
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, random.NextSingle() * 6);
            // Of 300 objects, 6 become walls, 144 circles and 150 boxes. The wall arm has to come
            // first, since multiples of 50 are also even. A wall is 40 long in a field 20 wide, so
            // it can cross very many small shapes.
            Collider2D collider = (i % 50) switch
            {
                0 => obj.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(40, 0.5f)), // a wall
                _ when i % 2 == 0 => obj.AddComponent<CircleCollider2D>(c => c.Radius = random.NextSingle() * 0.6f + 0.05f),
                _ => obj.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(random.NextSingle() + 0.1f, random.NextSingle() + 0.1f)),
            };
            // A for loop has one variable for all its rounds, so the callback gets a copy that
            // cannot change under it.
            int id = i;
            obj.AddComponent<PairRecorder>(r => { r.pairs = reported; r.id = id; });
            host.Engine.Commit(obj);
            colliders.Add(collider);
        }
        return colliders;
    }

    // Every ordered pair of switched-on colliders whose shapes overlap, tested one by one.
    private static HashSet<(int, int)> Overlapping(List<Collider2D> colliders)
    {
        var pairs = new HashSet<(int, int)>();
        for (int a = 0; a < colliders.Count; a++)
        {
            // Starting at a + 1 tests a pair once and skips a collider against itself; both orders
            // are then added, because both sides report. This is slow, about 45,000 tests for 300
            // colliders, but does not rest on the contact reports it is used to judge.
            for (int b = a + 1; b < colliders.Count; b++)
            {
                if (!colliders[a].IsActiveAndEnabled || !colliders[b].IsActiveAndEnabled || !colliders[a].Overlaps(colliders[b])) continue;
                pairs.Add((a, b));
                pairs.Add((b, a));
            }
        }
        return pairs;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Reports_exactly_the_overlapping_pairs_of_a_random_field(int seed)
    {
        var host = new HeadlessHost();
        var reported = new HashSet<(int, int)>();
        var colliders = Field(host, new Random(seed), reported);

        host.Step();

        var expected = Overlapping(colliders);
        // Without this, a field with no overlaps would pass by comparing two empty sets.
        Assert.NotEmpty(expected);
        Assert.Equal(expected.Order(), reported.Order());
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Contacts_follow_shapes_that_change_and_colliders_that_come_and_go(int seed)
    {
        // Switching a third off each round leaves enough holes for the collider list to close them,
        // so the step's copy of each shape has to move with its collider as well as follow its changes.
        var random = new Random(seed);
        var host = new HeadlessHost();
        var reported = new HashSet<(int, int)>();
        var colliders = Field(host, random, reported);
        // Empty at the start, so the first round expects all current overlaps to be reported as
        // new.
        var before = new HashSet<(int, int)>();
        for (int round = 0; round < 5; round++)
        {
            if (round > 0)
            {
                // ToList fixes this list before the next line switches more off. Left lazy, it
                // would be read afterwards, and colliders could go off and on again within one
                // round with no step between.
                var switchedOff = colliders.Where(c => !c.Enabled).ToList();
                foreach (var c in colliders.Where(c => c.Enabled && random.Next(3) == 0).ToList()) c.Enabled = false;
                foreach (var c in switchedOff.Where(_ => random.Next(2) == 0)) c.Enabled = true;
                foreach (var c in colliders.Where(_ => random.Next(3) == 0))
                {
                    c.Offset = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
                    if (c is BoxCollider2D box) box.Size = new Vector2(random.NextSingle() * 2 + 0.1f, random.NextSingle() + 0.1f);
                    if (c is CircleCollider2D circle) circle.Radius = random.NextSingle() + 0.05f;
                }
            }
            // Clearing leaves just this round's reports to compare, and lets PairRecorder accept a
            // pair that parted and met again.
            reported.Clear();
            host.Step();

            var now = Overlapping(colliders);
            // An overlap that lasted from the round before must stay silent. A pair with a
            // switched-off collider is missing from its round's set, so it counts as new when it
            // returns.
            Assert.Equal(now.Except(before).Order(), reported.Order());
            before = now;
        }
    }
}
