/*
 * Checks the components that play skeletons inside a scene: ArmatureComponent, built through
 * ArmatureFactory, and SkeletonGraphic. Build creates a host on a virtual clock, registers the
 * fixture's data and returns a component showing the body armature. The tests then start
 * animations and step the host, which advances the component's armature and any child armatures.
 */
using PoemHost.Engine.Scene;
using PoemHost.Engine.Skeletal;
using PoemHost.Engine.Timing;

namespace PoemHost.Engine.Tests.Skeletal;

public class ArmatureComponentTests
{
    private static (EngineHost host, ArmatureComponent armature) Build()
    {
        // The host comes first because the scene object below is made without naming one. The data
        // must also be registered before the factory can look up "body" in "toy".
        var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        ArmatureFactory.Factory.AddSkeletonData(SkeletonFixture.Data());
        var component = ArmatureFactory.Factory.BuildArmatureComponent("body", "toy", gameObject: new SceneObject("logo"))!;
        return (host, component);
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(3, 3, 1)]
    [InlineData(0, 4, 0)] // for ever: a loop end every second, never "complete"
    public void Play_times_give_loop_completes_and_one_complete(int playTimes, int loops, int completes)
    {
        var (host, armature) = Build();
        using var _ = host;
        var seen = new List<string>();
        armature.AddEventListener(ArmatureEvent.LOOP_COMPLETE, (t, _) => seen.Add(t));
        armature.AddEventListener(ArmatureEvent.COMPLETE, (t, _) => seen.Add(t));
        armature.animation!.Play("wave", playTimes);
        // The loop lasts 1 s, so endless play passes the ends at 1, 2, 3 and 4 s; the extra 0.05 s
        // keeps the last one off the edge of the run.
        host.StepSeconds(4.05f, 0.05f);
        Assert.Equal(loops, seen.Count(s => s == "loopComplete"));
        Assert.Equal(completes, seen.Count(s => s == "complete"));
        // The final loop raises both events, with "complete" after "loopComplete".
        if (completes == 1) Assert.Equal("complete", seen[^1]);
    }

    [Fact]
    public void Stop_holds_the_pose_and_reset_returns_to_setup()
    {
        var (host, armature) = Build();
        using var _ = host;
        armature.animation!.Play("wave", 1);
        host.StepSeconds(0.5f, 0.05f);
        armature.animation.Stop();
        var held = armature.armature!.Skeleton.FindBone("arm")!.Rotation;
        host.StepSeconds(0.3f, 0.05f);
        Assert.Equal(held, armature.armature.Skeleton.FindBone("arm")!.Rotation);
        armature.animation.Reset();
        Assert.Equal(0f, armature.armature.Skeleton.FindBone("arm")!.Rotation);
        Assert.False(armature.animation.IsPlaying);
    }

    [Fact]
    public void Factory_reuses_the_component_and_logs_unknown_armatures()
    {
        var (host, armature) = Build();
        using var _ = host;
        var errors = new List<string>();
        host.Logs.AddListener(e => errors.Add(e.Message));
        // The object already has an ArmatureComponent, so the factory swaps the armature inside it
        // instead of adding a second one.
        var again = ArmatureFactory.Factory.BuildArmatureComponent("hat", "toy", gameObject: armature.SceneObject);
        Assert.Same(armature, again);
        Assert.Equal("hat", armature.armature!.Name);
        // An unknown name gives null and a log entry naming it, not an exception.
        Assert.Null(ArmatureFactory.Factory.BuildArmatureComponent("nobody", "toy"));
        Assert.Contains(errors, m => m.Contains("nobody"));
    }

    [Fact]
    public void Child_armatures_play_in_their_slot()
    {
        var (host, armature) = Build();
        using var _ = host;
        var hat = armature.armature!.Skeleton.FindSlot("hat")!.ChildArmature!;
        // Only the parent's component is stepped, and it carries the child armature along: a
        // quarter of the 360° spin is 90°. The body's idle animation moves the arm but doesn't
        // turn the hat's own root.
        hat.State.SetAnimation(0, "spin", loop: true);
        armature.animation!.Play("idle");
        host.StepSeconds(0.25f, 0.05f);
        Assert.Equal(90f, hat.Skeleton.Bones[0].Rotation, 2);
    }

    [Fact]
    public void Skeleton_graphic_starts_its_animation_and_follows_time_scale()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var obj = new SceneObject("spine");
        // Kept inactive while the fields are filled in, since Awake would otherwise run inside
        // AddComponent before they are set.
        obj.SetActive(false);
        var graphic = obj.AddComponent<SkeletonGraphic>();
        graphic.skeletonDataAsset = SkeletonFixture.Data();
        graphic.startingAnimation = "wave";
        graphic.timeScale = 0.5f;
        obj.SetActive(true);
        // One second at a time scale of 0.5 plays half of the turn, which is 45°.
        host.StepSeconds(1f, 0.05f);
        Assert.Equal(45f, graphic.Skeleton!.FindBone("arm")!.Rotation, 1);
    }

    [Fact]
    public void Armatures_draw_as_ui_graphics_that_follow_the_pose()
    {
        var (host, armature) = Build();
        using var _ = host;
        armature.Rebuild();
        // Three quads, for stick, eye and brim, take 4 vertices and 6 indices each.
        Assert.Equal(12, armature.Mesh.Length);
        Assert.Equal(18, armature.MeshIndices.Length);
        var before = armature.Mesh[0].Position;
        armature.animation!.Play("wave");
        host.StepSeconds(0.5f, 0.05f);
        Assert.True(armature.IsVerticesDirty);
        // Stepping changes the pose and marks the vertices dirty; Mesh shows the new pose after a
        // rebuild.
        armature.Rebuild();
        Assert.NotEqual(before, armature.Mesh[0].Position);
    }
}
