/*
 * Checks how the physics step moves bodies, blocks them at colliders and reports contacts and
 * trigger overlaps to both sides. Most tests build a PhysicsFixture, change its body or platform,
 * run fixed steps of 0.02 s, and then compare positions with the lists its recorders filled. Some
 * hang code on WhenBegins, which runs inside the begin notice, to change velocity or collision
 * rules in the middle of a landing. The allocation test instead calls the physics step directly
 * with its own notice list. Expected heights follow from the fixture's sizes: platform top 0.25
 * plus half a body gives a resting centre of 0.75.
 */
using System.Numerics;

namespace Lompat.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    /// <summary>
    /// Tolerance for positions, in units. It absorbs float rounding but not a missed step, which at
    /// 8 units/s would be 0.16 off.
    /// </summary>
    private const float Near = 1e-3f;

    // Body 1x1 against a 3x0.5 platform at the origin, 40 steps of 0.02 s.
    public static TheoryData<string, bool, float, float, float, float, float, bool, float, float> Approaches => new()
    {
        // name, oneWay, start x, y, velocity x, y, gravity scale, contact?, end x, y
        { "falls onto one-way", true, 0, 2, 0, 0, 1, true, 0, 0.75f },
        { "falls onto solid", false, 0, 2, 0, 0, 1, true, 0, 0.75f },
        { "rises through one-way", true, 0, -1.5f, 0, 8, 0, false, 0, 4.9f },
        { "rises through one-way, level with its top after a step", true, 0, -1.75f, 0, 5, 0, false, 0, 2.25f },
        { "rises into solid", false, 0, -1.5f, 0, 8, 0, true, 0, -0.75f },
        { "crosses one-way sideways", true, -3, 0, 8, 0, 0, false, 3.4f, 0 },
        { "runs into solid sideways", false, -3, 0, 8, 0, 0, true, -2, 0 },
    };

    /// <summary>
    /// Unblocked rows end at start + velocity * 0.8 s: -1.5 + 8 * 0.8 = 4.9, and -3 + 8 * 0.8 =
    /// 3.4. Blocked rows end half a body from the face they hit: -0.25 - 0.5 = -0.75 from below,
    /// -1.5 - 0.5 = -2 from the left. In the "level with its top" row the body climbs 0.1 a step,
    /// so after 25 steps its underside is at 0.25, where a rising body could be mistaken for a
    /// landed one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Approaches))]
    public void Approach_is_blocked_and_reported_only_where_the_box_is_solid(
        string name, bool oneWay, float x, float y, float vx, float vy, float gravityScale, bool contact, float endX, float endY)
    {
        var f = new PhysicsFixture(oneWay, new Vector2(x, y), new Vector2(vx, vy), gravityScale);

        f.Steps(40);

        var at = f.Body.Transform.Position;
        Assert.True(MathF.Abs(at.X - endX) < Near && MathF.Abs(at.Y - endY) < Near, $"{name}: ended at {at}");
        Assert.Empty(f.BodyNotices.Ends); // a resting or pressing body stays in contact
        Assert.Empty(f.PlatformNotices.Ends);
        if (!contact)
        {
            Assert.Empty(f.BodyNotices.Begins);
            Assert.Empty(f.PlatformNotices.Begins);
            return;
        }

        var mine = Assert.Single(f.BodyNotices.Begins);
        var theirs = Assert.Single(f.PlatformNotices.Begins);
        Assert.Same(f.BodyBox, mine.Self);
        Assert.Same(f.PlatformBox, mine.Other);
        Assert.Same(f.PlatformBox, theirs.Self);
        Assert.Same(f.Body, theirs.OtherObject);

        // The body moved into the platform: seen from the body, the platform approaches along the normal.
        Assert.True(Vector2.Dot(mine.RelativeVelocity, mine.Normal) > 0, $"{name}: {mine.RelativeVelocity} along {mine.Normal}");
        // Each side gets the same event from its own view, so normal and relative velocity are
        // both negated for the platform.
        Assert.Equal(-mine.Normal, theirs.Normal);
        Assert.Equal(-mine.RelativeVelocity, theirs.RelativeVelocity);
        // The velocity into the surface is removed outright, not just reduced, so this compares
        // with exact zero.
        Assert.Equal(0f, Vector2.Dot(f.Rb.Velocity, mine.Normal));
    }

    [Fact]
    public void Landing_reports_the_fall_speed_as_an_upward_relative_velocity()
    {
        var f = new PhysicsFixture(oneWay: true);

        f.StepUntilLanded();

        // Relative velocity is other minus self: a still platform minus a body falling at about 5
        // gives about +5 for the body and -5 for the platform. It holds the speed before the
        // landing stopped the body.
        var c = f.BodyNotices.Begins[0];
        Assert.Equal(Vector2.UnitY, c.Normal);
        Assert.True(c.RelativeVelocity.Y > 4f, $"relative {c.RelativeVelocity}"); // fell 1.25 units: about 5 units/s
        Assert.True(f.PlatformNotices.Begins[0].RelativeVelocity.Y < -4f);
    }

    [Fact]
    public void Body_that_rose_through_a_one_way_platform_lands_on_it_coming_down()
    {
        var f = new PhysicsFixture(oneWay: true, bodyAt: new Vector2(0, -1.5f), velocity: new Vector2(0, 8));
        var landedAt = float.NaN;
        // Reads the height inside the notice, which shows that the body has already been placed on
        // the surface when game code hears of the landing.
        f.BodyNotices.WhenBegins = _ => landedAt = f.BodyY;

        f.Steps(150);

        var c = Assert.Single(f.BodyNotices.Begins);
        Assert.True(c.RelativeVelocity.Y > 0);
        Assert.True(MathF.Abs(landedAt - 0.75f) < Near, $"landed at {landedAt}");
        Assert.True(MathF.Abs(f.BodyY - 0.75f) < Near);
    }

    [Fact]
    public void Body_thrown_up_in_the_begin_handler_separates_with_an_end_and_lands_again()
    {
        var f = new PhysicsFixture(oneWay: true);
        // The handler replaces the fall with an upward speed of 10, which must survive the rest of
        // the landing step. The next step then lifts the body by nearly 10 * 0.02 = 0.2, more than
        // the 0.1 checked below.
        f.BodyNotices.WhenBegins = _ => f.Rb.Velocity = new Vector2(f.Rb.Velocity.X, 10);

        f.StepUntilLanded();
        Assert.Empty(f.BodyNotices.Ends);
        var landedY = f.BodyY;

        f.Steps(1);

        var end = Assert.Single(f.BodyNotices.Ends);
        Assert.Same(f.PlatformBox, end.Other);
        Assert.Single(f.PlatformNotices.Ends);
        Assert.True(f.BodyY > landedY + 0.1f);

        // Stops in the very step of the second landing. The handler has thrown the body up again
        // by then, but it has not moved yet, so its height still equals the first landing's.
        for (var i = 0; i < 300 && f.BodyNotices.Begins.Count < 2; i++)
        {
            f.Steps(1);
        }

        Assert.Equal(2, f.BodyNotices.Begins.Count);
        Assert.True(MathF.Abs(f.BodyY - landedY) < Near);
    }

    public static TheoryData<string, bool, bool> TriggerCases => new()
    {
        // name, trigger on the body (else on the platform), kinematic body
        { "dynamic body through a static trigger", false, false },
        { "body's trigger through a static solid", true, false },
        { "kinematic body through a static trigger", false, true },
    };

    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void Trigger_overlap_begins_and_ends_on_both_sides_without_blocking(string name, bool triggerOnBody, bool kinematic)
    {
        // The body moves 0.16 a step and overlaps while its centre is within 1.5 + 0.5 = 2 of the
        // platform's. After 20 steps it is at 0.2, inside; after 40 at 3.4, clear. The platform is
        // solid, so only the trigger flag or the kinematic body lets it through.
        var f = new PhysicsFixture(oneWay: false, bodyAt: new Vector2(-3, 0), velocity: new Vector2(8, 0), gravityScale: 0);
        (triggerOnBody ? f.BodyBox : f.PlatformBox).IsTrigger = true;
        f.Rb.IsKinematic = kinematic;

        f.Steps(20); // overlapping now

        Assert.Same(f.PlatformBox, Assert.Single(f.BodyNotices.TriggerBegins));
        Assert.Same(f.BodyBox, Assert.Single(f.PlatformNotices.TriggerBegins));
        Assert.Empty(f.BodyNotices.TriggerEnds);

        f.Steps(20); // past it

        Assert.Same(f.PlatformBox, Assert.Single(f.BodyNotices.TriggerEnds));
        Assert.Same(f.BodyBox, Assert.Single(f.PlatformNotices.TriggerEnds));
        Assert.Single(f.BodyNotices.TriggerBegins);
        Assert.Equal(0, f.BodyNotices.ContactCount + f.PlatformNotices.ContactCount);
        Assert.True(MathF.Abs(f.Body.Transform.Position.X - 3.4f) < Near, $"{name}: at {f.Body.Transform.Position}");
    }

    public enum IgnoreWhen
    {
        BeforeFalling,
        InBeginHandler,
        BeforeFallingThenRestored,
    }

    /// <summary>
    /// A pair ignored during the begin notice still closes that contact, so each side hears one
    /// begin and one end before the body drops.
    /// </summary>
    public static TheoryData<IgnoreWhen, int, int, bool> IgnoreCases => new()
    {
        // when, begins, ends, falls through
        { IgnoreWhen.BeforeFalling, 0, 0, true },
        { IgnoreWhen.InBeginHandler, 1, 1, true },
        { IgnoreWhen.BeforeFallingThenRestored, 1, 0, false },
    };

    [Theory]
    [MemberData(nameof(IgnoreCases))]
    public void Ignored_pair_neither_collides_nor_reports(IgnoreWhen when, int begins, int ends, bool fallsThrough)
    {
        var f = new PhysicsFixture(oneWay: false);
        var world = f.Runtime.Physics;
        switch (when)
        {
            case IgnoreWhen.BeforeFalling:
                world.IgnorePair(f.BodyBox, f.PlatformBox);
                break;
            case IgnoreWhen.InBeginHandler:
                f.BodyNotices.WhenBegins = c => world.IgnorePair(c.Other, c.Self);
                break;
            // The restoring call names the two colliders the other way round, so the pair has to
            // be matched regardless of order.
            case IgnoreWhen.BeforeFallingThenRestored:
                world.IgnorePair(f.PlatformBox, f.BodyBox);
                world.IgnorePair(f.BodyBox, f.PlatformBox, ignore: false);
                break;
        }

        // The landing comes after about half a second of these 1.2, which leaves the handler case
        // time to fall from 0.75 to below -1.
        f.Steps(60);

        foreach (var side in new[] { f.BodyNotices, f.PlatformNotices })
        {
            Assert.Equal(begins, side.Begins.Count);
            Assert.Equal(ends, side.Ends.Count);
        }

        Assert.Equal(fallsThrough, f.BodyY < -1f);
    }

    public enum Removal
    {
        DisablePlatformCollider,
        DisableBodyCollider,
        DeactivatePlatform,
        DestroyPlatform,
        DisableBody,
    }

    /// <summary>
    /// A platform that is deactivated or destroyed gets no end notice itself, but the body still
    /// does. A disabled collider leaves its object active, so both sides hear. Disabling the
    /// Rigidbody closes the contact too, yet the body stays put, as nothing moves it any more.
    /// </summary>
    public static TheoryData<Removal, bool, bool> RemovalCases => new()
    {
        // what is removed, platform hears the end, body falls afterwards
        { Removal.DisablePlatformCollider, true, true },
        { Removal.DisableBodyCollider, true, true },
        { Removal.DeactivatePlatform, false, true },
        { Removal.DestroyPlatform, false, true },
        { Removal.DisableBody, true, false },
    };

    [Theory]
    [MemberData(nameof(RemovalCases))]
    public void Removing_a_side_ends_its_open_contact_at_the_next_step(Removal removal, bool platformHearsEnd, bool bodyFalls)
    {
        var f = new PhysicsFixture(oneWay: true);
        f.StepUntilLanded();
        f.Steps(5);
        Assert.Empty(f.BodyNotices.Ends);
        var restingY = f.BodyY;

        switch (removal)
        {
            case Removal.DisablePlatformCollider:
                f.PlatformBox.Enabled = false;
                break;
            case Removal.DisableBodyCollider:
                f.BodyBox.Enabled = false;
                break;
            case Removal.DeactivatePlatform:
                f.Platform.SetActive(false);
                break;
            case Removal.DestroyPlatform:
                f.Runtime.Destroy(f.Platform);
                break;
            case Removal.DisableBody:
                f.Rb.Enabled = false;
                break;
        }

        f.Steps(1);

        var end = Assert.Single(f.BodyNotices.Ends);
        Assert.Same(f.BodyBox, end.Self);
        Assert.Same(f.PlatformBox, end.Other);
        Assert.Equal(platformHearsEnd ? 1 : 0, f.PlatformNotices.Ends.Count);

        f.Steps(30);

        Assert.Single(f.BodyNotices.Begins);
        Assert.Single(f.BodyNotices.Ends);
        Assert.Equal(bodyFalls, f.BodyY < restingY - 0.5f);
    }

    [Fact]
    public void Kinematic_body_ignores_gravity_and_passes_static_solids_without_contact()
    {
        // Two seconds at this velocity lead from (0, 2) to (1, -2), straight through a solid
        // platform. Any gravity would show in both the velocity and the end position.
        var f = new PhysicsFixture(oneWay: false, velocity: new Vector2(0.5f, -2));
        f.Rb.IsKinematic = true;

        f.Steps(100); // 2 s: from y 2 through the platform to -2

        Assert.Equal(new Vector2(0.5f, -2), f.Rb.Velocity);
        var at = f.Body.Transform.Position;
        Assert.True(Vector2.Distance(at, new Vector2(1, -2)) < Near, $"at {at}");
        Assert.Equal(0, f.BodyNotices.ContactCount + f.PlatformNotices.ContactCount);
    }

    [Fact]
    public void Dynamic_body_lands_on_a_kinematic_platform_and_sees_its_velocity()
    {
        var f = new PhysicsFixture(oneWay: true);
        // The Rigidbody makes the platform's motion known to the physics, so the contact carries
        // it; compare the platform moved by its transform, which counts as still.
        var carrier = f.Platform.AddComponent(new Rigidbody { IsKinematic = true, Velocity = new Vector2(1, 0) });

        f.StepUntilLanded();

        var c = f.BodyNotices.Begins[0];
        Assert.Equal(1f, c.RelativeVelocity.X, 4); // other minus self: the platform slides, the body does not
        Assert.True(c.RelativeVelocity.Y > 0);
        Assert.Equal(new Vector2(1, 0), carrier.Velocity);
        Assert.True(MathF.Abs(f.BodyY - 0.75f) < Near);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Frozen_axis_does_not_move_and_reads_no_velocity(bool freezeX, bool freezeY)
    {
        // Starts at y 10 so that the platform is out of reach for all 10 steps. The comparisons
        // below work both ways: a frozen axis must stay exactly put, and a free one must have
        // moved.
        var f = new PhysicsFixture(bodyAt: new Vector2(0, 10), velocity: new Vector2(3, 4));
        f.Rb.FreezePositionX = freezeX;
        f.Rb.FreezePositionY = freezeY;

        f.Steps(10);

        var at = f.Body.Transform.Position;
        Assert.Equal(freezeX, at.X == 0);
        Assert.Equal(freezeY, at.Y == 10);
        Assert.Equal(freezeX, f.Rb.Velocity.X == 0);
        Assert.Equal(freezeY, f.Rb.Velocity.Y == 0);
        if (!freezeX)
        {
            Assert.Equal(0.6f, at.X, 4);
        }
    }

    [Fact]
    public void Collider_on_a_child_moves_with_the_body_and_both_objects_hear_its_contact()
    {
        var f = new PhysicsFixture(oneWay: true, bodyAt: new Vector2(0, 3));
        // With the body's own box off, only the child's collider can land. Its contact names the
        // feet box as Self for both recorders, and the platform sees the child, not the root, as
        // the other object.
        f.BodyBox.Enabled = false;
        var feet = f.Body.CreateChild("Feet", new Vector2(0, -1));
        var feetBox = feet.AddComponent(new BoxCollider { Size = new Vector2(1, 0.2f) });
        var feetNotices = feet.AddComponent<NoticeRecorder>();

        f.StepUntilLanded();

        Assert.Same(feetBox, Assert.Single(f.BodyNotices.Begins).Self);
        Assert.Same(feetBox, Assert.Single(feetNotices.Begins).Self);
        Assert.Same(feet, Assert.Single(f.PlatformNotices.Begins).OtherObject);
        Assert.True(MathF.Abs(f.BodyY - (PhysicsFixture.PlatformTop + 0.1f + 1f)) < Near, $"body at {f.BodyY}");
    }

    [Fact]
    public void Platform_moved_by_its_transform_is_met_where_it_is_now_and_counts_as_still()
    {
        // The body falls at x 4, clear of the platform's start; the platform slides under it.
        var f = new PhysicsFixture(oneWay: true, bodyAt: new Vector2(4, 2));
        // The platform is moved before each step and gains 0.1, so it reaches under the body only
        // once its centre passes x 2, after about 20 steps. A collider position remembered from
        // the start would let the body fall past.
        for (var i = 0; i < 100 && f.BodyNotices.Begins.Count == 0; i++)
        {
            f.Platform.Transform.Position += new Vector2(0.1f, 0);
            f.Steps(1);
        }

        var c = Assert.Single(f.BodyNotices.Begins);
        Assert.Equal(0f, c.RelativeVelocity.X);
        Assert.True(c.RelativeVelocity.Y > 0);
        Assert.True(MathF.Abs(f.BodyY - 0.75f) < Near);
    }

    [Fact]
    public void Falling_body_lands_on_a_resting_dynamic_body_and_both_hear_it()
    {
        var f = new PhysicsFixture(oneWay: true);
        var top = f.Runtime.CreateObject("Top");
        top.Transform.Position = new Vector2(0.2f, 4);
        top.AddComponent<Rigidbody>();
        var topBox = top.AddComponent<BoxCollider>();
        var topNotices = top.AddComponent<NoticeRecorder>();

        f.Steps(120);

        // The lower body rests at 0.75, and two half heights of 0.5 put the upper one at 1.75. The
        // lower body also has its begin with the platform, hence the search in its list below.
        Assert.True(MathF.Abs(top.Transform.Position.Y - 1.75f) < Near, $"top at {top.Transform.Position}");
        var c = Assert.Single(topNotices.Begins);
        Assert.Same(f.BodyBox, c.Other);
        Assert.Equal(Vector2.UnitY, c.Normal);
        Assert.Contains(f.BodyNotices.Begins, x => x.Other == topBox && x.Normal == -Vector2.UnitY);
    }

    [Fact]
    public void Steady_state_step_allocates_nothing()
    {
        var f = new PhysicsFixture(oneWay: true);
        // Fills the world with platforms and triggers above the landing body. They take part in
        // the step's work but are never touched, so they cause no notices.
        for (var i = 0; i < 60; i++)
        {
            var p = f.Runtime.CreateObject("P" + i);
            p.Transform.Position = new Vector2(i % 6 - 3, 3 + i);
            p.AddComponent(new BoxCollider { Size = new Vector2(1.2f, 0.3f), OneWay = true });
        }

        for (var i = 0; i < 20; i++)
        {
            var t = f.Runtime.CreateObject("T" + i);
            t.Transform.Position = new Vector2(i % 5 - 2, 3.5f + 3 * i);
            t.AddComponent(new BoxCollider { IsTrigger = true });
        }

        f.StepUntilLanded();
        // One list is reused, since Clear keeps its capacity. The first 50 steps let it and any
        // other buffers reach their full size before the counting starts.
        var notices = new List<PhysicsNotice>();
        for (var i = 0; i < 50; i++)
        {
            notices.Clear();
            f.Runtime.Physics.Step(PhysicsFixture.Dt, notices);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            notices.Clear();
            f.Runtime.Physics.Step(PhysicsFixture.Dt, notices);
        }

        // Read before the asserts, so that nothing they allocate is counted. The counter covers
        // this thread alone, which keeps tests running in parallel out of the result.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Empty(notices);
        Assert.Equal(0L, allocated);
        Assert.True(MathF.Abs(f.BodyY - 0.75f) < Near); // still resting, still in contact
        Assert.Empty(f.BodyNotices.Ends);
    }
}
