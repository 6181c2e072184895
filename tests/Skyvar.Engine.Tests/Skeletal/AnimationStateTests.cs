/*
 * Checks how AnimationState plays, queues and replaces animations on its tracks, and which events
 * it raises in which order. Each test sets or adds an entry, advances time with Update, directly
 * or through Rigs.Run, and then reads the log from Rigs.Watch, the entry's own handlers or the
 * entry's times. Update moves time and raises events, while a skeleton's pose changes in Apply, so
 * the pose tests call Apply after each change. Times are in seconds, and "once" and "cycle" both
 * last one.
 */
using Skyvar.Content.Skeletons;
using Skyvar.Engine.Skeletal;

namespace Skyvar.Engine.Tests.Skeletal;

public class AnimationStateTests
{
    const float Eps = 1e-4f;

    [Fact]
    public void A_one_shot_completes_once_fires_its_events_once_and_holds_its_last_frame()
    {
        var data = Rigs.Probe();
        var state = new AnimationState(data);
        var log = Rigs.Watch(state);
        var entry = state.SetAnimation(0, "once", false);
        // Runs two seconds past the end, so a completion or event that repeated would show up in
        // the log. AnimationTime must stop at the clip's length of 1.
        Rigs.Run(state, 3f, 0.1f);

        Assert.Equal(new[] { "start:once", "event:once:begin", "event:once:mid", "event:once:last", "complete:once" }, log);
        Assert.Same(entry, state.GetCurrent(0));
        Assert.True(entry.IsComplete);
        Assert.Equal(1f, entry.AnimationTime, Eps);
    }

    /// <summary>
    /// For example, 14 steps of 0.25 reach 3.5: wraps at 1, 2 and 3, a fourth "mid" in the
    /// unfinished round, and "tick" at 0, 1, 2 and 3. The counts must depend on the time covered
    /// and not on the step size, so one step of 2.5 still reports both of its wraps.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 34, 3, 3, 4)]
    [InlineData(0.25f, 14, 3, 4, 4)]
    [InlineData(2.5f, 1, 2, 3, 3)]   // one long step across two wraps
    [InlineData(1f, 3, 3, 3, 4)]     // steps that land exactly on the wraps
    public void A_loop_completes_on_every_wrap_and_fires_its_events_every_time_round(float dt, int steps, int loops, int mids, int ticks)
    {
        var state = new AnimationState(Rigs.Probe());
        var log = Rigs.Watch(state);
        var entry = state.SetAnimation(0, "cycle", true);
        int watched = 0;
        // Counts through the entry's own event as well, which must agree with the completions
        // logged for the whole state.
        entry.Complete += _ => watched++;
        for (int i = 0; i < steps; i++) state.Update(dt);

        Assert.Equal(loops, watched);
        Assert.Equal(loops, log.Count(l => l == "complete:cycle"));
        Assert.Equal(mids, log.Count(l => l == "event:cycle:mid"));
        // The event at 0 fires at the start and again at every wrap.
        Assert.Equal(ticks, log.Count(l => l == "event:cycle:tick"));
    }

    [Fact]
    public void Complete_fires_before_the_queued_entry_starts_and_the_rest_of_the_step_carries_into_it()
    {
        var state = new AnimationState(Rigs.Probe());
        var log = Rigs.Watch(state);
        var first = state.SetAnimation(0, "once", false);
        var next = state.AddAnimation(0, "other", true, 0f);
        // A delay of 0 means the end of the entry before it, so the stored Delay becomes 1.
        Assert.Equal(1f, next.Delay, Eps);
        Rigs.Run(state, 0.9f, 0.15f);
        log.Clear();

        // The step passes the end by 0.05, and that remainder goes to the next entry, whose event
        // at its start fires in the same step. The finished entry's TrackTime stays at the
        // handover time of 1, not 1.05.
        state.Update(0.15f); // 0.9 → 1.05
        Assert.Equal(new[] { "event:once:last", "complete:once", "end:once", "start:other", "event:other:go" }, log);
        Assert.Same(next, state.GetCurrent(0));
        Assert.Equal(0.05f, next.TrackTime, Eps);
        Assert.Equal(1f, first.TrackTime, Eps);
    }

    [Fact]
    public void A_loop_handing_over_at_its_wrap_fires_nothing_of_the_loop_that_never_plays()
    {
        var state = new AnimationState(Rigs.Probe());
        var log = Rigs.Watch(state);
        state.SetAnimation(0, "cycle", true);
        state.AddAnimation(0, "other", false, 0f);
        state.Update(0.5f);
        log.Clear();
        // Goes from 0.5 to 1.1, over the wrap at 1 where the queued entry takes over. "tick" at
        // the start of another round must not be logged, as that round never plays.
        state.Update(0.6f);
        Assert.Equal(new[] { "complete:cycle", "end:cycle", "start:other", "event:other:go" }, log);
    }

    // Queued after "once" (1 s) or "cycle" (1 s loop, queued at track time 1.3): when the queued entry takes over.
    [Theory]
    [InlineData("once", 0f, 0f, 1f)]
    [InlineData("once", 0f, -0.25f, 0.75f)]
    [InlineData("once", 0f, 0.4f, 0.4f)]
    [InlineData("cycle", 1.3f, 0f, 2f)]        // the end of the loop running when queued
    [InlineData("cycle", 1.3f, -0.5f, 1.5f)]
    [InlineData("once", 2.5f, 0f, 2.5f)]       // already finished: at once
    public void Queued_entries_start_at_the_previous_end_plus_a_negative_delay_or_at_a_positive_one(string firstName, float playedBefore, float delay, float startsAt)
    {
        var state = new AnimationState(Rigs.Probe());
        var first = state.SetAnimation(0, firstName, firstName == "cycle");
        // Played time matters for loops: at 1.3 the running round ends at 2, so a delay of -0.5
        // gives 1.5. A one-shot already at 2.5 gets 2.5, since its end at 1 has passed.
        state.Update(playedBefore);
        float firstTimeAtStart = -1f;
        var queued = state.AddAnimation(0, "other", false, delay);
        // The handler is added after queueing and still sees the start, so even an overdue entry
        // waits for the next Update to take over.
        queued.Start += _ => firstTimeAtStart = first.TrackTime;
        Assert.Equal(startsAt, queued.Delay, Eps);
        // The step limit makes a handover that never comes fail the test instead of hanging it.
        for (int i = 0; i < 40 && state.GetCurrent(0) != queued; i++) state.Update(0.1f);

        Assert.Same(queued, state.GetCurrent(0));
        // A start between two steps still reads the exact handover time: with steps of 0.1 and a
        // delay of 0.75, the first entry shows 0.75 and not 0.8.
        Assert.Equal(Math.Max(startsAt, playedBefore), firstTimeAtStart, 1e-3f);
    }

    [Fact]
    public void An_add_on_an_empty_track_starts_at_once()
    {
        var state = new AnimationState(Rigs.Probe());
        // With nothing to wait for, the delay of 5 is ignored and the entry is current before any
        // Update. Using track 2 makes the count 3, with track 0 left empty.
        var e = state.AddAnimation(2, "other", false, 5f);
        Assert.Same(e, state.GetCurrent(2));
        Assert.Null(state.GetCurrent(0));
        Assert.Equal(3, state.TrackCount);
    }

    [Fact]
    public void A_new_animation_replaces_the_current_at_once_drops_the_queue_and_only_the_watched_entry_reports()
    {
        var state = new AnimationState(Rigs.Probe());
        var log = Rigs.Watch(state);
        var old = state.SetAnimation(0, "once", false);
        int oldCompletes = 0;
        old.Complete += _ => oldCompletes++;
        state.AddAnimation(0, "other", false, 0f);
        state.Update(0.3f);
        log.Clear();

        var fresh = state.SetAnimation(0, "once", false);
        // An interrupted entry ends without completing, and playing the same name again makes a
        // new entry that starts from 0.
        Assert.Equal(new[] { "end:once", "start:once" }, log);
        Assert.Null(fresh.Next);
        Assert.Equal(0f, fresh.TrackTime);
        int freshCompletes = 0;
        fresh.Complete += _ => freshCompletes++;
        Rigs.Run(state, 3f, 0.1f);

        // The handler on the replaced entry must stay silent although an animation of the same
        // name completes later. Code that waits on an entry relies on this.
        Assert.Equal(0, oldCompletes);
        Assert.Equal(1, freshCompletes);
        Assert.DoesNotContain("start:other", log);
    }

    [Fact]
    public void Handlers_may_unsubscribe_clear_the_track_or_play_something_else_from_inside_an_event()
    {
        var data = Rigs.Probe();
        var state = new AnimationState(data);
        var sk = new Skeleton(data);
        var entry = state.SetAnimation(0, "probe", false);
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        Action<TrackEntry> handler = null;
        int calls = 0;
        // Changes both the handler list and the track while Update is still raising the event. The
        // second handler must still run, and the queued entry must not start afterwards.
        handler = e => { calls++; e.Complete -= handler; state.ClearTrack(0); };
        entry.Complete += handler;
        entry.Complete += _ => calls++;
        state.AddAnimation(0, "other", false, 0f);
        Rigs.Run(state, 1.2f, 0.1f);
        state.Apply(sk);

        Assert.Equal(2, calls);          // both handlers of the one completion ran
        Assert.Null(state.GetCurrent(0)); // cleared, and the queued entry went with it
        var loop = state.SetAnimation(0, "cycle", true);
        // Replaces the loop from inside its own completion. The three steps of 0.35 pass the wrap
        // at 1, and Update must go on with the new entry, not the old one.
        loop.Complete += _ => state.SetAnimation(0, "once", false);
        Rigs.Run(state, 1.05f, 0.35f);
        Assert.Equal("once", state.GetCurrent(0).Animation.Name);
    }

    [Fact]
    public void Clearing_keeps_the_pose_but_a_replaced_animation_gives_its_keyed_values_back_to_the_setup_pose()
    {
        var data = TestSkeletons.WavingArm().GetSkeletonData();
        var state = new AnimationState(data);
        var sk = new Skeleton(data);
        var upper = sk.FindBone("upper");

        state.SetAnimation(0, "raise", false);
        state.Update(1f);
        state.Apply(sk);
        Assert.Equal(90f, upper.Rotation, Eps);
        // Clearing removes the entry without touching the skeleton, so later Apply calls have no
        // reason to reset the arm, even once "bob" plays on the track.
        state.ClearTrack(0);
        state.Apply(sk);
        Assert.Equal(90f, upper.Rotation, Eps);
        state.SetAnimation(0, "bob", true);
        state.Apply(sk);
        Assert.Equal(90f, upper.Rotation, Eps); // nothing replaced it: the cleared pose stays

        state.SetAnimation(0, "raise", false);
        state.Update(1f);
        state.Apply(sk);
        // This time "raise" is still current when "bob" takes its place, so the next Apply returns
        // the arm from 90 to its setup value of 0.
        state.SetAnimation(0, "bob", true);
        state.Apply(sk);
        Assert.Equal(0f, upper.Rotation, Eps); // "bob" never keys the arm
    }

    [Fact]
    public void A_higher_track_wins_where_both_key_the_same_bone_and_entry_time_scale_fits_a_clip_to_a_length()
    {
        var data = TestSkeletons.WavingArm().GetSkeletonData();
        var state = new AnimationState(data);
        var sk = new Skeleton(data);
        state.SetAnimation(0, "raise", false);
        state.SetAnimation(1, "wave", true);
        state.Update(0.5f);
        state.Apply(sk);
        // "raise" alone would have the arm at 90 by now; 75 comes from "wave" on track 1, applied
        // over track 0.
        Assert.Equal(75f, sk.FindBone("upper").Rotation, Eps);

        var fitted = state.SetAnimation(0, "raise", false);
        // The clip lasts 0.5 s, so a scale of 0.5 / 2 = 0.25 stretches it to 2 s. It must not be
        // complete after 1.9 s and must be after 2.1 s.
        fitted.TimeScale = 0.5f / 2f; // last 2 s
        state.ClearTrack(1);
        int done = 0;
        fitted.Complete += _ => done++;
        Rigs.Run(state, 1.9f, 0.1f);
        Assert.Equal(0, done);
        Rigs.Run(state, 0.2f, 0.1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Unknown_names_foreign_animations_and_bad_tracks_give_null_and_change_nothing()
    {
        using var t = new TestEngine();
        // The count is compared at the end, because these failed lookups must return null or false
        // without logging anything.
        int logged = t.Engine.Log.Entries.Count;
        var data = Rigs.Probe();
        var state = new AnimationState(data);
        var sk = new Skeleton(data);
        var current = state.SetAnimation(0, "once", false);
        // This animation exists but belongs to another skeleton's data, so it must be refused even
        // when passed as an object and not by name.
        var foreign = TestSkeletons.WavingArm().GetSkeletonData().FindAnimation("wave");

        Assert.Null(state.SetAnimation(0, "nope", true));
        Assert.Null(state.SetAnimation(0, (string)null, true));
        Assert.Null(state.AddAnimation(0, "nope", true, 0f));
        Assert.Null(state.SetAnimation(-1, "once", true));
        Assert.Null(state.SetAnimation(0, foreign, true));
        Assert.Null(state.GetCurrent(7));
        // The refused calls must leave the track as it was: the same entry playing and nothing
        // queued behind it.
        Assert.Same(current, state.GetCurrent(0));
        Assert.Null(current.Next);
        Assert.Null(sk.FindBone("nope"));
        Assert.Null(sk.FindSlot(null));
        Assert.False(sk.SetSkin("nope"));
        Assert.Null(data.FindSkin("nope"));
        Assert.Equal(logged, t.Engine.Log.Entries.Count);
    }

    [Fact]
    public void Zero_length_and_frozen_entries_do_not_spin()
    {
        var state = new AnimationState(Rigs.Probe());
        var log = Rigs.Watch(state);
        state.SetAnimation(0, "still", true);
        state.Update(0.1f);
        state.Update(0f);
        state.Update(0.1f);
        // A clip of length zero could wrap without end inside one Update. It completes once for
        // each step that moves time, so the step of 0 adds nothing and the count is 2.
        Assert.Equal(2, log.Count(l => l == "complete:still"));

        var once = state.SetAnimation(0, "once", false);
        // A frozen entry never reaches its end, so the queued one must keep waiting however long
        // the state runs.
        once.TimeScale = 0f;
        state.AddAnimation(0, "other", false, 0f);
        Rigs.Run(state, 5f, 0.1f);
        Assert.Same(once, state.GetCurrent(0));
        // The entry's own scale goes back to 1, which leaves the NaN on the state as the one thing
        // holding time still. TrackTime must stay 0 and not become NaN.
        state.TimeScale = float.NaN;
        once.TimeScale = 1f;
        state.Update(5f);
        Assert.Equal(0f, once.TrackTime);
    }
}
