/*
 * Pins down when the runtime calls a component's callbacks, when a destroyed object really goes,
 * and how sequences wait and end. Each test makes its own runtime through TestKit, hangs a
 * component on an object, moves time on with rt.Frames and compares the strings the component
 * wrote down. Recorder entries read label.event, with "r" as the label where a test sets none.
 * Journal and label have to be set before the object joins an active scene, because joining is
 * what runs created and enabled. The frame counts assume 60 frames to a second of game time.
 */
using System.Collections;
using Dentwave.Engine.Core;

namespace Dentwave.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_the_fixed_order()
    {
        var rt = TestKit.NewRuntime();
        var journal = new List<string>();
        var r2 = new SceneObject("late").AddComponent<Recorder>();
        r2.Journal = journal;
        r2.Label = "t";
        rt.ActiveScene.Add(r2.SceneObject);
        // No frame has run yet: Add itself calls created and enabled, in that order.
        Assert.Equal(new[] { "t.created", "t.enabled" }, journal);

        journal.Clear();
        rt.Frames(2);
        // The first-frame callback comes once, ahead of the first physics step; the second frame
        // repeats only physics, frame and after.
        Assert.Equal(new[] { "t.first", "t.physics", "t.frame", "t.after", "t.physics", "t.frame", "t.after" }, journal);

        journal.Clear();
        r2.SceneObject.SetActive(false);
        rt.Frames(1);
        r2.SceneObject.SetActive(true);
        // Destroy only marks the object, so it still gets one whole frame before disabled and
        // destroyed. The frame spent inactive leaves no entry at all, and switching back on gives
        // enabled but no second t.first.
        rt.Destroy(r2.SceneObject);
        rt.Frames(1);
        Assert.Equal(new[] { "t.disabled", "t.enabled", "t.physics", "t.frame", "t.after", "t.disabled", "t.destroyed" }, journal);
        Assert.True(r2.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Makes one Recorder child from the callback named by When, so that each phase of a frame can
    /// be tried as the moment of birth.
    /// </summary>
    sealed class Spawner : Component
    {
        public string When = "";
        public List<string> Journal = new();
        bool done;

        void Spawn(string when)
        {
            // OnFrame and the others come round every frame; the flag keeps it to a single child.
            if (done || When != when) return;
            done = true;
            var child = new SceneObject("spawned").AddComponent<Recorder>();
            child.Journal = Journal;
            child.Label = "n";
            Engine.ActiveScene.Add(child.SceneObject);
        }

        public override void OnFirstFrame()
        {
            Spawn("first");
            // A sequence runs to its first yield inside StartSequence, so InSequence yields before
            // it spawns; otherwise the child would be born in OnFirstFrame again.
            StartSequence(InSequence());
        }

        IEnumerator InSequence()
        {
            yield return null;
            Spawn("sequence");
        }

        public override void OnFrame() => Spawn("frame");
        public override void OnPhysicsStep() => Spawn("physics");
        public override void OnAfterFrame() => Spawn("after");
    }

    [Theory]
    [InlineData("first")]
    [InlineData("physics")]
    [InlineData("frame")]
    [InlineData("sequence")]
    [InlineData("after")]
    public void A_component_made_during_a_frame_gets_its_first_frame_before_any_step(string when)
    {
        var rt = TestKit.NewRuntime();
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        spawner.When = when;
        rt.ActiveScene.Add(spawner.SceneObject);
        // Four frames are enough for the slowest case, "sequence", which spawns a frame late, and
        // still leave the child frames of its own.
        rt.Frames(4);
        // Created and enabled may come at once, so they are skipped. Whatever phase the child was
        // born in, the next entry has to be n.first, with no physics, frame or after ahead of it.
        var steps = spawner.Journal.SkipWhile(e => e is "n.created" or "n.enabled").ToList();
        Assert.Equal("n.first", steps.First());
        Assert.Single(steps, "n.first");
        Assert.Contains("n.frame", steps);
    }

    [Fact]
    public void Scene_builders_set_fields_before_created_runs()
    {
        var seen = new List<string>();
        var rt = TestKit.NewRuntime(("s", scene =>
        {
            var o = scene.Create("a");
            var c = o.AddComponent<Recorder>();
            c.Journal = seen;
            c.Label = "built";
        }));
        // The "built" label proves the order: had created run inside AddComponent, the entry would
        // not carry a label that is set two lines later.
        Assert.Equal(new[] { "built.created", "built.enabled" }, seen);
        rt.Frames(1);
        Assert.Contains("built.first", seen);
    }

    [Fact]
    public void Components_on_inactive_objects_wait_until_activated()
    {
        var rt = TestKit.NewRuntime();
        var journal = new List<string>();
        var panel = new SceneObject("panel");
        panel.SetActive(false);
        panel.AddComponent<Recorder>().Journal = journal;
        rt.ActiveScene.Add(panel);
        rt.Frames(3);
        // Even created is held back while the object is inactive, not just the frame callbacks.
        Assert.Empty(journal);
        panel.SetActive(true);
        rt.Frames(1);
        Assert.Equal(new[] { "r.created", "r.enabled", "r.first", "r.physics", "r.frame", "r.after" }, journal);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_or_after_the_delay()
    {
        var rt = TestKit.NewRuntime();
        var a = rt.CreateObject("a");
        var child = a.CreateChild("child");
        var b = rt.CreateObject("b");
        rt.Destroy(a);
        // The object can still be found until the frame ends, and its child then goes with it.
        Assert.NotNull(rt.Find("a"));
        Assert.False(child.IsDestroyed);
        rt.Frames(1);
        Assert.Null(rt.Find("a"));
        Assert.True(child.IsDestroyed);

        rt.Destroy(b, 1f);
        // 50 frames are 0.83 s, short of the delay; 15 more make 1.08 s, just past it.
        rt.Frames(50);
        Assert.NotNull(rt.Find("b"));
        rt.Frames(15);
        Assert.Null(rt.Find("b"));

        // A delay counts game time: paused, nothing goes.
        var c = rt.CreateObject("c");
        rt.Destroy(c, 0.5f);
        rt.Time.TimeScale = 0;
        rt.Frames(120);
        Assert.NotNull(rt.Find("c"));
        rt.Time.TimeScale = 1;
        rt.Frames(40);
        Assert.Null(rt.Find("c"));
    }

    [Fact]
    public void Find_by_name_tag_and_type()
    {
        var rt = TestKit.NewRuntime();
        var root = rt.CreateObject("MainScript");
        var hidden = root.CreateChild("Panel");
        hidden.CreateChild("Button");
        hidden.SetActive(false);
        root.CreateChild("Police").Tag = "Police";
        root.AddComponent<Recorder>();

        Assert.Same(root, rt.Find("MainScript"));
        // Find passes over inactive objects, while FindChild below follows a path through the
        // inactive Panel.
        Assert.Null(rt.Find("Panel"));
        Assert.Same(hidden, rt.FindIncludingInactive("Panel"));
        Assert.NotNull(root.FindChild("Panel/Button"));
        Assert.Single(rt.FindTagged("Police"));
        Assert.Same(root.GetComponent<Recorder>(), rt.FindComponent<Recorder>());
    }

    sealed class Counter : Component
    {
        public List<string> Steps = new();
        public IEnumerator Scaled()
        {
            Steps.Add("start");
            yield return new WaitSeconds(1f);
            Steps.Add("after 1s");
            yield return null;
            Steps.Add("next frame");
        }
        /// <summary>Switches its own component off in its last step, at once or after a wait.</summary>
        public IEnumerator SwitchOff(bool wait)
        {
            if (wait) yield return new WaitSeconds(0.5f);
            // Switching the component off ends its sequences, but the step under way runs to its
            // end, so "off" is still noted. Without the wait, this happens before StartSequence
            // has returned.
            Enabled = false;
            Steps.Add("off");
        }
        public IEnumerator Real()
        {
            yield return new WaitRealSeconds(0.5f);
            Steps.Add("real 0.5s");
        }
    }

    [Fact]
    public void Waiting_sequences_follow_scaled_and_real_time()
    {
        var rt = TestKit.NewRuntime();
        var c = rt.CreateObject("c").AddComponent<Counter>();
        c.StartSequence(c.Scaled());
        c.StartSequence(c.Real());
        // Only the part before the first yield has run; no frame has passed.
        Assert.Equal(new[] { "start" }, c.Steps);

        rt.Time.TimeScale = 0;
        rt.Frames(120);
        // Paused: scaled waits stand still, real ones run.
        Assert.Equal(new[] { "start", "real 0.5s" }, c.Steps);

        rt.Time.TimeScale = 1;
        // 59 frames are 0.98 s, too few for the 1 s wait. Two more pass it with a frame to spare
        // for rounding, and the yield of null then resumes one frame later.
        rt.Frames(59);
        Assert.DoesNotContain("after 1s", c.Steps);
        rt.Frames(2);
        Assert.Contains("after 1s", c.Steps);
        rt.Frames(1);
        Assert.Equal("next frame", c.Steps[^1]);
    }

    [Fact]
    public void Stopping_disabling_or_destroying_ends_sequences()
    {
        var rt = TestKit.NewRuntime();
        var a = rt.CreateObject("a").AddComponent<Counter>();
        var b = rt.CreateObject("b").AddComponent<Counter>();
        var d = rt.CreateObject("d").AddComponent<Counter>();
        a.StartSequence(a.Scaled());
        b.StartSequence(b.Scaled());
        d.StartSequence(d.Scaled());
        a.StopAllSequences();
        b.Enabled = false;
        rt.Destroy(d.SceneObject);
        // 120 frames are twice the 1 s wait, so a sequence still alive would have added "after
        // 1s".
        rt.Frames(120);
        Assert.Equal(new[] { "start" }, a.Steps);
        Assert.Equal(new[] { "start" }, b.Steps);
        Assert.Equal(new[] { "start" }, d.Steps);
        Assert.Equal(0, rt.Sequences.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sequence_that_switches_its_own_component_off_ends_there(bool wait)
    {
        var rt = TestKit.NewRuntime();
        string name = "switchesOff" + wait;
        var c = rt.CreateObject(name).AddComponent<Counter>();
        var s = c.StartSequence(c.SwitchOff(wait));
        rt.Frames(60);
        Assert.Equal(new[] { "off" }, c.Steps);
        Assert.False(s.IsRunning);
        // The log is shared between tests, so the object's name, such as switchesOffTrue, picks
        // out this case's own lines.
        Assert.DoesNotContain(Log.Recent, l => l.Contains($"on '{name}' failed"));
    }
}
