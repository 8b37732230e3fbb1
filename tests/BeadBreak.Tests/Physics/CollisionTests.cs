/*
 * Checks how moving spheres meet boxes, other spheres and triggers, and what each side is told
 * about it. Ball and Box build objects that carry a Recorder, FixedSteps advances a headless game
 * one physics step at a time, and the tests then compare positions with the recorded contacts and
 * trigger events. The expected numbers rest on a step of 0.02 seconds: a speed of 5 moves a body
 * 0.1 units per step, and a speed of 15 moves it 0.3. The last test uses plain counters instead of
 * recorders, because it measures allocated memory.
 */
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Physics;

/// <summary>
/// xUnit runs the tests of one collection one after another, not in parallel with each other.
/// </summary>
[Collection(MeasuresAllocation.Name)]
public class CollisionTests
{
    /// <summary>
    /// Copies the values out of each contact instead of keeping the contact, and adds the step
    /// number so that tests can check for one contact per step. Reading Points[0] requires at least
    /// one point in each contact.
    /// </summary>
    private sealed class Recorder : Component, IContactReceiver, ITriggerReceiver
    {
        public readonly List<(Collider Other, Vector3 Normal, Vector3 PointNormal, bool First, int Points, long Step)> Contacts = new();
        public readonly List<(Collider Other, bool Enter)> Triggers = new();
        /// <summary>
        /// Several recorders can be given the same list. It then shows the order in which different
        /// objects were told, which their separate lists cannot.
        /// </summary>
        public List<string>? SharedLog;

        public void OnContact(in Contact contact)
        {
            Contacts.Add((contact.Other, contact.Normal, contact.Points[0].Normal, contact.IsFirst, contact.Points.Length, Host.Time.FixedStepCount));
            SharedLog?.Add(GameObject.Name);
        }

        public void OnTriggerEnter(Collider other) => Triggers.Add((other, true));
        public void OnTriggerExit(Collider other) => Triggers.Add((other, false));
    }

    /// <summary>
    /// The body starts without a set velocity, so callers set one. With the usual radius of 0.4, a
    /// ball under a face at height 1.5 touches it with its centre at 1.1, the number many tests
    /// expect.
    /// </summary>
    private static (Rigidbody Body, SphereCollider Sphere, Recorder Rec) Ball(Vector2 at, float radius = 0.4f)
    {
        var obj = new GameObject("Ball");
        obj.Transform.Position = new Vector3(at, 0f);
        var body = obj.AddComponent<Rigidbody>();
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        return (body, sphere, obj.AddComponent<Recorder>());
    }

    /// <summary>
    /// Adds no Rigidbody, so the box stands still unless a test gives it one. The size is the full
    /// extent around the centre: height 1 at y = 2 reaches from 1.5 to 2.5.
    /// </summary>
    private static (BoxCollider Box, Recorder Rec) Box(string name, Vector2 at, Vector2 size, bool trigger = false)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = new Vector3(at, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f);
        box.IsTrigger = trigger;
        return (box, obj.AddComponent<Recorder>());
    }

    private static void FixedSteps(HeadlessHost h, int n)
    {
        // Passing exactly one fixed step of time per frame gives one physics step per call, so
        // step counts turn directly into distances and contact counts.
        for (int i = 0; i < n; i++) h.StepWith(GameTime.FixedStep);
    }

    [Theory]
    [InlineData(5f)] // pushing up into the face
    [InlineData(0f)] // resting against it
    public void SphereUnderABoxStaysPutAndBothHearTheContactEveryStep(float upSpeed)
    {
        using var h = new HeadlessHost();
        var (body, sphere, ballRec, boxRec) = h.Build(() =>
        {
            // Starts the ball already touching: the block's underside is at 2 - 0.5 = 1.5, and 1.5
            // - 0.4 = 1.1.
            var b = Ball(new Vector2(0f, 1.1f));
            var (_, rec) = Box("Block", new Vector2(0f, 2f), new Vector2(2f, 1f));
            b.Body.Velocity = new Vector3(0f, upSpeed, 0f);
            return (b.Body, b.Sphere, b.Rec, rec);
        });
        h.StepWith(GameTime.FixedStep); // objects go live
        // Whatever was heard in the first step is discarded, so the ten steps that follow must
        // give exactly ten contacts on each side.
        boxRec.Contacts.Clear();
        ballRec.Contacts.Clear();

        FixedSteps(h, 10);

        Assert.Equal(1.1f, body.Position.Y, 3);
        Assert.Equal(0f, body.Position.X, 5);
        Assert.Equal(10, boxRec.Contacts.Count);
        Assert.Equal(10, ballRec.Contacts.Count);
        Assert.All(boxRec.Contacts, c =>
        {
            Assert.Same(sphere, c.Other);
            // The normal points from the other collider towards the one being told: up for the
            // block above the ball, and down for the ball.
            Assert.Equal(Vector3.UnitY, c.Normal);
            Assert.Equal(Vector3.UnitY, c.PointNormal);
            Assert.Equal(1, c.Points);
        });
        Assert.All(ballRec.Contacts, c => Assert.Equal(-Vector3.UnitY, c.Normal));
        // One per step, in consecutive steps.
        for (int i = 1; i < boxRec.Contacts.Count; i++) Assert.Equal(boxRec.Contacts[i - 1].Step + 1, boxRec.Contacts[i].Step);
    }

    [Fact]
    public void ABoxOnAnEarlierBodyStopsTheSphereAndBothHearTheContact()
    {
        using var h = new HeadlessHost();
        var (sphere, ballRec, boxRec) = h.Build(() =>
        {
            // The box's body is made first, so the sphere's body comes later in the order.
            var (box, rec) = Box("Carried", new Vector2(0f, 2f), new Vector2(2f, 1f));
            box.GameObject.AddComponent<Rigidbody>();
            var b = Ball(new Vector2(0f, 0f));
            b.Body.Velocity = new Vector3(0f, 5f, 0f);
            return (b.Sphere, b.Rec, rec);
        });
        // The gap of 1.1 units takes about 11 steps at 0.1 each, so the ball presses against the
        // box for the rest of the 40.
        FixedSteps(h, 40);

        Assert.Equal(1.1f, sphere.Transform.Position.Y, 3);
        Assert.NotEmpty(boxRec.Contacts);
        Assert.All(boxRec.Contacts, c => Assert.Equal(Vector3.UnitY, c.Normal));
        Assert.Equal(boxRec.Contacts.Count, ballRec.Contacts.Count);
        Assert.All(ballRec.Contacts, c => Assert.Equal(-Vector3.UnitY, c.Normal));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void TwoSphereBodiesMeetOncePerStepWhicheverWasMadeFirst(bool firstIsTrigger, bool moverFirst)
    {
        using var h = new HeadlessHost();
        // The centres are 2 apart and the radii add up to 0.8, so the mover has 1.2 units to go,
        // about 12 of the 30 steps.
        var (first, second) = h.Build(() => (Ball(new Vector2(0f, 0f)), Ball(new Vector2(0f, 2f))));
        // Only the first sphere becomes a trigger; one of the two is enough to let them pass
        // through each other and to have both told.
        first.Sphere.IsTrigger = firstIsTrigger;
        (moverFirst ? first : second).Body.Velocity = new Vector3(0f, moverFirst ? 5f : -5f, 0f);
        FixedSteps(h, 30);

        if (firstIsTrigger)
        {
            // Thirty steps carry the mover 3 units, in at 1.2 and out again at 2.8, so an exit
            // follows the entry. Only the first event is compared here, and only entries are
            // counted for the other sphere.
            Assert.Equal(new[] { (second.Sphere as Collider, true) }, first.Rec.Triggers.Take(1));
            Assert.Single(second.Rec.Triggers, t => t.Enter);
            Assert.Empty(first.Rec.Contacts);
            return;
        }
        // Solid: they stop touching, and each hears exactly one contact per step from then on.
        Assert.Equal(0.8f, Vector2.Distance(first.Sphere.WorldCenter, second.Sphere.WorldCenter), 3);
        Assert.NotEmpty(first.Rec.Contacts);
        Assert.Equal(first.Rec.Contacts.Count, second.Rec.Contacts.Count);
        // As many different step numbers as contacts means that no step reported the pair twice.
        Assert.Equal(first.Rec.Contacts.Count, first.Rec.Contacts.Select(c => c.Step).Distinct().Count());
        Assert.All(first.Rec.Contacts, c => Assert.Equal(-Vector3.UnitY, c.Normal));
        Assert.All(second.Rec.Contacts, c => Assert.Equal(Vector3.UnitY, c.Normal));
    }

    [Fact]
    public void FirstTouchIsMarkedOnceAndAgainAfterLeaving()
    {
        using var h = new HeadlessHost();
        var (body, boxRec) = h.Build(() =>
        {
            var b = Ball(new Vector2(0f, 0f));
            var (_, rec) = Box("Block", new Vector2(0f, 2f), new Vector2(2f, 1f));
            b.Body.Velocity = new Vector3(0f, 5f, 0f);
            return (b.Body, rec);
        });
        h.RunUntil(() => boxRec.Contacts.Count >= 5, 200);
        Assert.True(boxRec.Contacts[0].First);
        Assert.All(boxRec.Contacts.Skip(1), c => Assert.False(c.First));

        // Five steps away open a gap of about 0.5 units, which ends the touch; the next contact
        // must then count as a first one again.
        body.Velocity = new Vector3(0f, -5f, 0f);
        FixedSteps(h, 5);
        body.Velocity = new Vector3(0f, 5f, 0f);
        // Taken after the retreat, so this is the index of the first contact of the second touch.
        int before = boxRec.Contacts.Count;
        h.RunUntil(() => boxRec.Contacts.Count > before, 200);
        Assert.True(boxRec.Contacts[before].First);
    }

    /// <summary>
    /// In the second case the bar and the ball's diameter add up to 0.05 + 0.2 = 0.25, less than
    /// the 0.3 moved per step. Testing only the end position of a step could miss the wall
    /// altogether.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.4f)]
    [InlineData(0.05f, 0.1f)] // a thin bar and a small ball: one step (0.3) would jump it
    public void FastSidewaysSphereStopsAtAWallAndSlidesAlongIt(float thickness, float radius)
    {
        using var h = new HeadlessHost();
        var body = h.Build(() =>
        {
            var b = Ball(new Vector2(0f, 0f), radius);
            // The centre is moved by half the thickness so that the near face stays at x = 5.4 in
            // both cases; the ball must stop at 5.0 or 5.3, depending on its radius.
            Box("Wall", new Vector2(5.4f + thickness / 2f, 0f), new Vector2(thickness, 100f));
            b.Body.Velocity = new Vector3(15f, 5f, 0f);
            return b.Body;
        });
        h.StepWith(GameTime.FixedStep);
        float y0 = body.Position.Y;

        for (int i = 0; i < 50; i++)
        {
            FixedSteps(h, 1);
            // Checked after each step, so even a brief push into the wall that is corrected later
            // fails.
            Assert.True(body.Position.X <= 5.4f - radius + 1e-3f, $"passed into the wall: x = {body.Position.X}");
        }

        Assert.Equal(5.4f - radius, body.Position.X, 3);
        // Sliding keeps the climb: 50 steps of 0.1 units.
        Assert.Equal(y0 + 5f, body.Position.Y, 2);
    }

    [Fact]
    public void SphereWedgedUnderTwoBoxesIsHeldAndTheyHearItInCreationOrder()
    {
        using var h = new HeadlessHost();
        var log = new List<string>();
        var body = h.Build(() =>
        {
            // The two boxes meet at x = 1, right above the ball, and both undersides are at y = 1.
            // The ball touches both at once and must stop at 1 - 0.4 = 0.6 without being pushed
            // sideways.
            var b = Ball(new Vector2(1f, 0f));
            // Made right first so creation order differs from left-to-right.
            Box("Right", new Vector2(2f, 2f), new Vector2(2f, 2f)).Rec.SharedLog = log;
            Box("Left", new Vector2(0f, 2f), new Vector2(2f, 2f)).Rec.SharedLog = log;
            b.Body.Velocity = new Vector3(0f, 8f, 0f);
            return b.Body;
        });
        h.RunUntil(() => log.Count >= 6, 200);

        Assert.Equal(0.6f, body.Position.Y, 3);
        Assert.Equal(1f, body.Position.X, 3);
        // Reads the log in pairs, one pair per step. The loop condition leaves out a last entry
        // that has no partner.
        for (int i = 0; i + 1 < log.Count; i += 2) Assert.Equal(new[] { "Right", "Left" }, new[] { log[i], log[i + 1] });
    }

    [Fact]
    public void TriggerReportsEachEntryOnceAndTheExit()
    {
        using var h = new HeadlessHost();
        var (body, sphere, ballRec, trigRec) = h.Build(() =>
        {
            var b = Ball(new Vector2(0f, 0f));
            // The trigger spans y from 2.5 to 3.5, so a ball of radius 0.4 overlaps it while its
            // centre is between 2.1 and 3.9.
            var (_, rec) = Box("Item", new Vector2(0f, 3f), new Vector2(1f, 1f), trigger: true);
            b.Body.Velocity = new Vector3(0f, 5f, 0f);
            return (b.Body, b.Sphere, b.Rec, rec);
        });

        FixedSteps(h, 60); // 6 units: through the trigger and out
        Assert.True(body.Position.Y > 5f, "a trigger must not stop the sphere");
        // The ball is inside for many steps, yet exactly one entry and one exit are expected.
        Assert.Equal(new[] { (sphere as Collider, true), (sphere, false) }, trigRec.Triggers);
        Assert.Equal(2, ballRec.Triggers.Count);
        Assert.Empty(trigRec.Contacts);

        body.Velocity = new Vector3(0f, -5f, 0f);
        FixedSteps(h, 60);
        // The way back passes through once more and adds a second entry and exit to the first two.
        Assert.Equal(4, trigRec.Triggers.Count);
        Assert.True(trigRec.Triggers[2].Enter);
    }

    [Fact]
    public void SwitchedOffCollidersNeitherStopNorReport()
    {
        using var h = new HeadlessHost();
        var (body, sphere, box, boxRec) = h.Build(() =>
        {
            var b = Ball(new Vector2(0f, 0f));
            var (bx, rec) = Box("Block", new Vector2(0f, 2f), new Vector2(2f, 1f));
            b.Body.Velocity = new Vector3(0f, 5f, 0f);
            return (b.Body, b.Sphere, bx, rec);
        });
        box.Enabled = false;
        FixedSteps(h, 30);
        // A ball held by the block would stay at 1.1. Thirty steps take it to about 3, above the
        // block's top at 2.5.
        Assert.True(body.Position.Y > 2.5f);
        Assert.Empty(boxRec.Contacts);

        box.Enabled = true;
        // Now the other side is switched off: the box is live again, but the ball's own collider
        // is not.
        sphere.Enabled = false;
        // Only the position is reset; the second run relies on the body still having its speed of
        // 5.
        body.Position = new Vector3(0f, 0f, 0f);
        FixedSteps(h, 30);
        Assert.True(body.Position.Y > 2.5f);
        Assert.Empty(boxRec.Contacts);
    }

    [Fact]
    public void ComponentsAddedOrRemovedDuringPlayChangeWhoHearsAndWhatMoves()
    {
        using var h = new HeadlessHost();
        var (body, sphere, ballRec, boxRec) = h.Build(() =>
        {
            var b = Ball(new Vector2(0f, 1.1f));
            var (_, rec) = Box("Block", new Vector2(0f, 2f), new Vector2(2f, 1f));
            b.Body.Velocity = new Vector3(0f, 5f, 0f);
            return (b.Body, b.Sphere, b.Rec, rec);
        });
        FixedSteps(h, 3);
        Assert.NotEmpty(boxRec.Contacts);

        // A second receiver on the block hears from the next step; the first one, removed, hears no more.
        var late = h.Build(() => boxRec.GameObject.AddComponent<Recorder>());
        h.Build(boxRec.DestroySelf);
        FixedSteps(h, 1);
        // Counted one step after the removal, so the following steps show whether the removed
        // receiver is still being told.
        int heardBefore = boxRec.Contacts.Count;
        FixedSteps(h, 3);
        Assert.Equal(heardBefore, boxRec.Contacts.Count);
        // One step plus three: the late receiver must have heard from the very first step after it
        // was added.
        Assert.Equal(4, late.Contacts.Count);

        // Without its sphere the body no longer stops at the block; the collider knows its body until the body goes.
        Assert.Same(body, sphere.AttachedRigidbody);
        h.Build(sphere.DestroySelf);
        // The body keeps its upward speed, so with nothing left to stop it, 30 steps lift it about
        // 3 units from 1.1.
        FixedSteps(h, 30);
        Assert.True(body.Position.Y > 2.5f, $"the body stopped at {body.Position.Y}");
        // A collider added during play must find the body already on its object, and let go of it
        // once the body is destroyed.
        var added = h.Build(() => ballRec.GameObject.AddComponent<SphereCollider>());
        Assert.Same(body, added.AttachedRigidbody);
        h.Build(body.DestroySelf);
        FixedSteps(h, 1);
        Assert.Null(added.AttachedRigidbody);
    }

    [Fact]
    public void BodyMovedByItsObjectCarriesOnFromThere()
    {
        using var h = new HeadlessHost();
        var body = h.Build(() =>
        {
            var b = Ball(new Vector2(0f, 0f));
            b.Body.Velocity = new Vector3(0f, 5f, 0f);
            return b.Body;
        });
        FixedSteps(h, 3);
        // Moves the object, not the body. The next step must start from the new place, 10 + 0.1 =
        // 10.1, instead of writing the body's old position back.
        body.Transform.Position = new Vector3(3f, 10f, 0f);
        FixedSteps(h, 1);
        Assert.Equal(new Vector3(3f, 10.1f, 0f), body.Position);
        Assert.Equal(body.Position, body.Transform.Position);
    }

    /// <summary>
    /// Adds up numbers instead of storing events, since a growing list would itself allocate during
    /// the measured round.
    /// </summary>
    private sealed class Counter : Component, IContactReceiver, ITriggerReceiver
    {
        public int Contacts, Entries;
        public void OnContact(in Contact contact) => Contacts += contact.Points.Length;
        public void OnTriggerEnter(Collider other) => Entries++;
    }

    [Fact]
    public void SteadyContactsAndTriggerEntriesAllocateNothing()
    {
        using var h = new HeadlessHost();
        var items = new List<Counter>();
        var (body, block) = h.Build(() =>
        {
            var obj = new GameObject("Ball");
            obj.Transform.Position = new Vector3(0f, 1.1f, 0f);
            var b = obj.AddComponent<Rigidbody>();
            obj.AddComponent<SphereCollider>().Radius = 0.4f;
            var blockObj = new GameObject("Block");
            blockObj.Transform.Position = new Vector3(0f, 2f, 0f);
            blockObj.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 1f);
            var c = blockObj.AddComponent<Counter>();
            for (int i = 0; i < 8; i++)
            {
                var item = new GameObject("Item");
                // The eight triggers stand at x = -1.5 down to -5.0, at the ball's own height, so
                // they lie in the path of its slide to the left.
                item.Transform.Position = new Vector3(-1.5f - i * 0.5f, 1.1f, 0f);
                var box = item.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(0.2f, 0.2f, 1f);
                items.Add(item.AddComponent<Counter>());
            }
            return (b, c);
        });
        h.StepWith(GameTime.FixedStep);

        // Press on the block, then slide out left through the row of triggers, then start over; the second round is measured.
        long allocated = 0;
        // The first round lets one-time allocations happen, such as compiling methods and growing
        // buffers. Its result is overwritten by the second, which is the one asserted.
        for (int round = 0; round < 2; round++)
        {
            block.Contacts = 0;
            foreach (var item in items) item.Entries = 0;
            // Counts the bytes allocated by this thread alone, so work on other threads does not
            // show in the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int cycle = 0; cycle < 5; cycle++)
            {
                // Puts the ball back under the block. It ended the last slide at about x = -6,
                // clear of the leftmost trigger, so each cycle enters all eight anew.
                body.Position = new Vector3(0f, 1.1f, 0f);
                body.Velocity = new Vector3(0f, 5f, 0f);
                FixedSteps(h, 20);
                body.Velocity = new Vector3(-15f, 0f, 0f);
                // Twenty steps of 0.3 cover 6 units. The ball overlaps a trigger over about 1 unit
                // of its path, so no trigger is jumped between two steps.
                FixedSteps(h, 20);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Five cycles of 20 pressing steps give at least 100 contacts. This and the entry counts
        // prove that the measured round did real work, without which zero allocation would mean
        // nothing.
        Assert.True(block.Contacts >= 100);
        Assert.All(items, i => Assert.Equal(5, i.Entries));
        Assert.Equal(0, allocated);
    }
}
