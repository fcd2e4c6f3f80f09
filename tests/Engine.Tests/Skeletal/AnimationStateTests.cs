/*
 * Checks skeletal playback without a host: track timing, loop counts, events, queued animations,
 * skins and the mesh built from a pose. Body makes a fresh Armature from the shared fixture, and
 * the tests move it on with AdvanceTime. The expected numbers come from the fixture's key frames,
 * so a change there has to be carried over here.
 */
using System.Numerics;
using PoemHost.Engine.Skeletal;

namespace PoemHost.Engine.Tests.Skeletal;

public class AnimationStateTests
{
    private static Armature Body() => new(SkeletonFixture.Data().FindArmature("body")!);

    [Fact]
    public void Poses_bones_between_key_frames_and_swaps_attachments()
    {
        var a = Body();
        a.State.SetAnimation(0, "wave", loop: false);
        // Half of the 1 s turn to 90° gives 45°. The eye's attachment is swapped at 0.6 s, so it
        // is still open now and shut at 0.7 s.
        a.AdvanceTime(0.5f);
        var arm = a.Skeleton.FindBone("arm")!;
        Assert.Equal(45f, arm.Rotation, 3);
        Assert.Equal("open", a.Skeleton.FindSlot("eye")!.AttachmentName);
        a.AdvanceTime(0.2f);
        Assert.Equal("shut", a.Skeleton.FindSlot("eye")!.AttachmentName);
        // World matrix: the arm sits 10 to the right of the root.
        Assert.Equal(new Vector2(10, 0), arm.World.Translation);
    }

    [Fact]
    public void A_counted_animation_completes_each_loop_then_holds_its_last_pose()
    {
        var a = Body();
        var completes = 0;
        // The 2 is a play count. Loops end at 1 s and 2 s, so totals of 0.9, 1.1 and 6.1 s give 0,
        // 1 and 2 completions, and the arm then stays at its last key of 90°.
        var entry = a.State.SetAnimation(0, "wave", 2);
        entry.Complete += _ => completes++;
        a.AdvanceTime(0.9f);
        Assert.Equal(0, completes);
        a.AdvanceTime(0.2f);
        Assert.Equal(1, completes);
        a.AdvanceTime(5f);
        Assert.Equal(2, completes);
        Assert.True(entry.IsComplete);
        Assert.Equal(90f, a.Skeleton.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void Key_frame_events_fire_once_per_loop_even_across_a_long_step()
    {
        var a = Body();
        var hits = new List<string>();
        a.State.SetAnimation(0, "wave", loop: true).Event += (_, e) => hits.Add(e.Name);
        a.AdvanceTime(3.2f); // 0.5, 1.5 and 2.5 fall inside
        Assert.Equal(3, hits.Count);
    }

    [Fact]
    public void Queued_animation_starts_after_the_previous_one_ends_and_ends_it()
    {
        var a = Body();
        var log = new List<string>();
        // Subscribed before SetAnimation so that the start of the first animation is logged too.
        a.State.Start += e => log.Add("start " + e);
        a.State.End += e => log.Add("end " + e);
        a.State.SetAnimation(0, "wave", loop: false);
        var idle = a.State.AddAnimation(0, "idle", loop: true, delay: 0);
        a.AdvanceTime(0.99f);
        Assert.Equal("wave", a.State.GetCurrent(0)!.Animation.Name);
        // The total is 1.25 s and the first animation ends at 1 s, so the 0.25 s left over is
        // passed on to the queued one.
        a.AdvanceTime(0.26f);
        Assert.Same(idle, a.State.GetCurrent(0));
        Assert.Equal(0.25f, idle.TrackTime, 3);
        Assert.Equal(["start wave", "end wave", "start idle"], log);
    }

    [Fact]
    public void Handlers_may_start_another_animation_while_events_are_dispatched()
    {
        var a = Body();
        // The handler replaces the current track entry while AdvanceTime is still raising events,
        // and its choice must still stand afterwards.
        a.State.SetAnimation(0, "wave", loop: false).Complete += _ => a.State.SetAnimation(0, "idle", loop: true);
        a.AdvanceTime(1.1f);
        Assert.Equal("idle", a.State.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void Skins_by_name_and_new_skins_change_the_attachments()
    {
        var a = Body();
        var slot = a.Skeleton.FindSlot("armSlot")!;
        Assert.Equal(10f, slot.Attachment!.Size.X);
        Assert.True(a.Skeleton.SetSkin("gold"));
        Assert.Equal(20f, slot.Attachment!.Size.X);
        Assert.False(a.Skeleton.SetSkin("missing"));

        var custom = SkeletonGraphic.NewSkin("custom");
        // Attachments are keyed by slot index and name, so "stick" has to match the name the slot
        // shows. The with expression makes a resized copy, leaving the gold skin's attachment as
        // it was.
        custom.SetAttachment(slot.Index, "stick", slot.Attachment with { Size = new Vector2(3, 3) });
        a.Skeleton.SetSkin(custom);
        Assert.Equal(3f, slot.Attachment!.Size.X);
    }

    [Fact]
    public void Mesh_has_a_quad_per_visible_attachment_with_child_armatures_in_place()
    {
        var a = Body();
        // Four vertices per quad in slot order: 0 to 3 for the stick, 4 to 7 for the eye, 8 to 11
        // for the brim. The brim is 6 wide, so its left edge is at 10 - 3 = 7.
        var mesh = new List<PoemHost.Engine.Rendering.UIVertex>();
        SkeletonMesh.Build(a, mesh, Color.White);
        Assert.Equal(12, mesh.Count); // stick, eye and the hat's brim
        // The stick (10 wide, 5 right of the arm bone at x 10) spans x 10..20; red from its attachment colour.
        Assert.Equal(10f, mesh[0].Position.X, 3);
        Assert.Equal(20f, mesh[2].Position.X, 3);
        Assert.Equal(new Color32(255, 0, 0), mesh[0].Color);
        // The brim follows the arm bone: centred at x 10.
        Assert.Equal(7f, mesh[8].Position.X, 3);
    }
}
