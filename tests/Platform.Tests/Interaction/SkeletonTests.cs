/*
 * Exercises skeletal animation with small JSON rigs, comparing poses, callbacks and draw output
 * with numbers worked out by hand. The usual path is SkeletonJson.Read to a SkeletonData, from
 * which a Skeleton (the pose) and an AnimationState (the tracks) are built; Update moves time and
 * raises callbacks, Apply writes sampled values to the skeleton, and UpdateWorldTransform chains
 * the bones. Component tests leave this to SkeletonAnimation while a HeadlessHost steps frames of
 * 1/60 s. Further tests cover mixing between animations and a library where one rig extends
 * another. Tests share rig text but build their own objects, so order between them does not
 * matter.
 */
using System.Numerics;
using Platform.Core;
using Platform.Skeletons;

namespace Platform.Tests.Interaction;

/// <summary>
/// Most expected numbers here derive from Rig. Animation keys are relative to the setup pose: a
/// rotate key is added to the bone's setup rotation (90 + 45 = 135 for the arm), and a colour key
/// multiplies the slot's setup colour. Changing a setup value or key time in Rig therefore shifts
/// the expectations of many tests at once.
/// </summary>
public class SkeletonTests
{
    // root -> arm (at x 1, rotated 90) -> hand (at the arm's tip, length 2)
    const string Rig = """
    {
      "name": "test",
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 1, "rotation": 90, "length": 2 },
        { "name": "hand", "parent": "arm", "x": 2 }
      ],
      "slots": [
        { "name": "body", "bone": "root", "attachment": "body" },
        { "name": "hat", "bone": "hand", "attachment": "hat", "color": "ff000080" },
        { "name": "eyes", "bone": "root", "attachment": "open" }
      ],
      "skins": {
        "default": {
          "body": { "body": { "image": "t/body.svg", "width": 2, "height": 4 } },
          "hat": { "hat": { "image": "t/hat.svg", "x": 0.5 } },
          "eyes": { "open": { "image": "t/open.svg" }, "shut": { "image": "t/shut.svg" } }
        },
        "fancy": { "hat": { "hat": { "image": "t/top-hat.svg" } } }
      },
      "events": { "step": { "int": 3 } },
      "animations": {
        "wave": {
          "bones": {
            "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90, "curve": "stepped" }, { "time": 2, "angle": 0 } ] },
            "root": { "translate": [ { "time": 0, "x": 0, "y": 0, "curve": [0.42, 0, 0.58, 1] }, { "time": 2, "x": 4, "y": -2 } ],
                      "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 2, "x": 3, "y": 1 } ] }
          },
          "slots": {
            "eyes": { "attachment": [ { "time": 0.5, "name": "shut" }, { "time": 1.5, "name": "open" } ] },
            "hat": { "color": [ { "time": 0, "color": "ffffffff" }, { "time": 2, "color": "ffffff00" } ] }
          },
          "events": [ { "time": 0.5, "name": "step" }, { "time": 1.5, "name": "step", "int": 7 } ]
        },
        "short": { "duration": 0.5, "events": [ { "time": 0, "name": "step" } ] },
        "still": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": -90 } ] } } }
      }
    }
    """;

    /// <summary>
    /// Parses the text again on each call, so a test can change its skeleton without touching
    /// another's data. Read reports a bad rig by returning null; throwing here makes a mistake in
    /// Rig show up as a load failure and not as a null reference further on.
    /// </summary>
    static SkeletonData Data() => SkeletonJson.Read(Rig, "test") ?? throw new InvalidOperationException("test rig did not load");

    /// <summary>
    /// Worked row for 0.5 s: the arm is halfway between keys 0 and 90, so 90 + 45 = 135; scale x is
    /// halfway through the first second of a two-second run from 1 to 3, so 1.5; hat alpha is 0.5 *
    /// 0.75 = 0.375. The eyes are already "shut" because a key counts from its own time on. The
    /// root x given for 0.5 and 1.9 is not compared.
    /// </summary>
    public static TheoryData<float, float, float, float, float, string> PoseTimes => new()
    {
        // time -> arm rotation, root x, root scale x, hat alpha, eyes
        { 0f, 90f, 0f, 1f, 0.5f, "open" },
        { 0.5f, 135f, 0f, 1.5f, 0.375f, "shut" },      // root x on the bezier: checked against linear below
        { 1f, 180f, 2f, 2f, 0.25f, "shut" },
        { 1.9f, 180f, 0f, 2.9f, 0.025f, "open" },          // stepped: holds 90 until the next key
        { 2f, 90f, 4f, 3f, 0f, "open" },
        { 5f, 90f, 4f, 3f, 0f, "open" },               // after the end (not looping) the last pose holds
    };

    [Theory, MemberData(nameof(PoseTimes))]
    public void Pose_values_sampled_at_given_times(float time, float armRotation, float rootX, float rootScaleX, float hatAlpha, string eyes)
    {
        var data = Data();
        var sk = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "wave", loop: false);
        // A single Update jumps from zero to the sample time, so the pose has to follow from the
        // time alone and not from frames in between.
        state.Update(time);
        state.Apply(sk);
        sk.UpdateWorldTransform();

        Assert.Equal(armRotation, sk.FindBone("arm")!.Rotation, 3);
        Assert.Equal(rootScaleX, sk.FindBone("root")!.ScaleX, 3);
        // Two decimals leave room for 0x80 / 255 being about 0.502 and not exactly 0.5.
        Assert.Equal(hatAlpha, sk.FindSlot("hat")!.Color.W, 2);   // the setup alpha (0x80) times the key
        Assert.Equal(eyes, sk.FindSlot("eyes")!.AttachmentName);
        float x = sk.FindBone("root")!.X;
        // Matching floats exactly works here because the times arrive unchanged from the same
        // literals in PoseTimes.
        if (time is 0.5f or 1.9f)
        {
            // An ease-in-out bezier: slower than linear early, faster late, equal at the middle.
            float linear = 4f * time / 2f;
            // The straight line gives 1 at 0.5 s and 3.8 at 1.9 s, so x has to be below 1 in the
            // first case and above 3.8 in the second. This checks the shape of the curve without
            // fixing its exact values.
            Assert.True(time < 1 ? x < linear : x > linear, $"x {x} vs linear {linear}");
        }
        else Assert.Equal(rootX, x, 3);
    }

    [Fact]
    public void World_transforms_chain_through_parents()
    {
        // No AnimationState is involved, so this is the setup pose. UpdateWorldTransform has to
        // run before SkeletonPosition and SkeletonRotation are read, since those come from the
        // chained transforms and not from the bone's local values.
        var sk = new Skeleton(Data());
        sk.UpdateWorldTransform();
        var hand = sk.FindBone("hand")!;
        // arm at (1, 0) pointing up, hand 2 along it.
        Assert.Equal(1f, hand.SkeletonPosition.X, 4);
        Assert.Equal(2f, hand.SkeletonPosition.Y, 4);
        // The hand has no rotation of its own; the 90 degrees are inherited from the arm.
        Assert.Equal(90f, hand.SkeletonRotation, 3);
        // The hat sits 0.5 along the hand's x axis, which points up.
        var hat = sk.FindSlot("hat")!;
        var m = Skeleton.AttachmentMatrix(hat, hat.Attachment!);
        // M32 is the y translation of the matrix: 2 for the hand plus the attachment's x offset of
        // 0.5, turned upward by the inherited rotation.
        Assert.Equal(2.5f, m.M32, 4);
    }

    [Fact]
    public void Queued_animations_follow_in_order_with_their_callbacks()
    {
        var data = Data();
        var state = new AnimationState(data);
        var log = new List<string>();
        // The handlers are attached before the first SetAnimation so that the start of "short" is
        // logged too.
        state.Start += e => log.Add("start " + e.Name);
        state.Complete += e => log.Add("complete " + e.Name);
        state.End += e => log.Add("end " + e.Name);
        state.Event += (e, ev) => log.Add($"event {ev.Name} {ev.Int}");

        state.SetAnimation(0, "short", loop: false);
        var wave = state.AddAnimation(0, "wave", loop: true)!;          // after short completes (0.5 s)
        // The delay counts from the start of the entry before it. It is needed to end "wave",
        // which loops and would otherwise have no finish for the queue to wait on in this test.
        state.AddAnimation(0, "still", loop: false, delay: 3f);         // 3 s after wave starts
        int waveCompletes = 0;
        // Subscribes on the entry itself, next to the handler on the state. The single completion
        // at 2 s must reach both, which the count of 1 below confirms.
        wave.Complete += _ => waveCompletes++;

        state.Update(0.25f);
        // The event sits at time 0 of "short", so a key at the very start has to fire on the first
        // update, after the start callback.
        Assert.Equal(new[] { "start short", "event step 3" }, log);
        log.Clear();
        state.Update(0.5f);                                               // 0.75: short ends at 0.5, wave runs 0.25
        // The update overshoots the end of "short" by 0.25 s, and that remainder is passed on to
        // "wave" and not dropped. The later expectations build on it.
        Assert.Equal(new[] { "complete short", "end short", "start wave" }, log);
        log.Clear();
        state.Update(2f);                                                 // wave at 2.25: events at 0.5, 1.5, a loop, none yet in loop 2
        Assert.Equal(new[] { "event step 3", "event step 7", "complete wave" }, log);
        Assert.Equal(1, waveCompletes);
        log.Clear();
        state.Update(1f);                                                 // wave would be at 3.25: still takes over at 3
        // Wave moves from 2.25 to 3, passing the 0.5 event of its second loop at 2.5. The second
        // loop would finish at 4, so there is an end without another complete.
        Assert.Equal(new[] { "event step 3", "end wave", "start still", "complete still" }, log);   // a one-key animation completes at once
        Assert.Equal("still", state.GetCurrent(0)!.Name);
        // The takeover came at 3 within an update that reached 3.25, so 0.25 s is left for the new
        // entry.
        Assert.Equal(0.25f, state.GetCurrent(0)!.TrackTime, 4);
    }

    [Fact]
    public void Callbacks_may_set_the_next_animation_and_set_replaces_the_queue()
    {
        var state = new AnimationState(Data());
        var entry = state.SetAnimation(0, "short", false)!;
        // Changes the track from inside a callback that Update is raising, so Update has to cope
        // with its current entry being replaced while it is still working on it.
        entry.Complete += _ => state.SetAnimation(0, "still", true);
        // Queued behind "short" with a long delay. The SetAnimation in the callback must throw
        // this entry away; if it survived, it could take the track over later.
        state.AddAnimation(0, "wave", false, delay: 10f);
        var ended = new List<string>();
        state.End += e => ended.Add(e.Name);
        // Runs past the 0.5 s length of "short", which raises Complete and so triggers the switch.
        state.Update(0.6f);
        Assert.Equal("still", state.GetCurrent(0)!.Name);
        Assert.Equal(new[] { "short" }, ended);                 // the queued wave never started, so it has no end
        state.Update(0.1f);
        // The entry set inside the callback must be live and advance with later updates.
        Assert.True(state.GetCurrent(0)!.TrackTime > 0f);
        // Clearing a track ends its current entry, so "still" joins the ended list although it is
        // looping.
        state.ClearTrack(0);
        Assert.Null(state.GetCurrent(0));
        Assert.Equal(new[] { "short", "still" }, ended);
    }

    [Fact]
    public void Queued_after_a_finished_animation_starts_at_once_from_its_beginning()
    {
        var state = new AnimationState(Data());
        state.SetAnimation(0, "short", false);
        // A finished, non-looping entry stays on the track holding its last pose, so the
        // AddAnimation that follows still has something to queue behind.
        state.Update(3f);                                   // short (0.5 s) finished long ago
        var next = state.AddAnimation(0, "wave", false)!;
        state.Update(0.1f);
        Assert.Same(next, state.GetCurrent(0));
        // The 2.5 s that passed since "short" finished are not credited to the new entry. This
        // differs from an entry queued beforehand, which does receive the overshoot of the update
        // in which it takes over.
        Assert.Equal(0.1f, next.TrackTime, 4);
    }

    [Fact]
    public void A_delayed_first_entry_waits_and_shows_the_setup_pose()
    {
        var data = Data();
        var sk = new Skeleton(data);
        var state = new AnimationState(data);
        // The track is empty, so there is no previous entry to follow and the delay counts from
        // now.
        state.AddAnimation(0, "still", true, delay: 1f);
        state.Update(0.5f); state.Apply(sk);
        Assert.Equal(90f, sk.FindBone("arm")!.Rotation);
        state.Update(0.6f); state.Apply(sk);
        // At 1.1 s in total the entry has begun: its key of -90 on the setup 90 gives 0, with 0.1
        // s on its track time.
        Assert.Equal(0f, sk.FindBone("arm")!.Rotation);
        Assert.Equal(0.1f, state.GetCurrent(0)!.TrackTime, 4);
    }

    [Fact]
    public void Track_time_carried_to_a_new_entry_continues_in_step_without_replaying_events()
    {
        var state = new AnimationState(Data());
        state.SetAnimation(0, "wave", true);
        state.Update(1.25f);
        var events = new List<string>();
        // Subscribed after the first 1.25 s, so the event at 0.5 from the first entry is not in
        // the list. A "3" appearing here would mean that the second entry replayed it.
        state.Event += (_, ev) => events.Add(ev.Int.ToString());
        state.Complete += e => events.Add("complete");
        float t = state.GetCurrent(0)!.TrackTime;
        var next = state.SetAnimation(0, "wave", true)!;
        // Setting the time moves the playhead without treating the skipped stretch as played. The
        // new entry continues from 1.25, and events before that point stay silent.
        next.TrackTime = t;
        state.Update(0.5f);                                       // 1.25 -> 1.75 passes only the event at 1.5
        Assert.Equal(new[] { "7" }, events);
        Assert.Equal(1.75f, state.GetCurrent(0)!.TrackTime, 4);
    }

    [Fact]
    public void Higher_tracks_override_what_they_key()
    {
        var data = Data();
        var sk = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "wave", true);
        // Track 1 is applied after track 0, so where both key the same value the higher one wins.
        // For the arm, wave at 1 s gives 180 and still gives 0; the result is 0, not the 90 that
        // adding both keys to the setup rotation would give.
        state.SetAnimation(1, "still", true);
        state.Update(1f); state.Apply(sk);
        Assert.Equal(0f, sk.FindBone("arm")!.Rotation, 3);       // still's -90 on top of the setup 90
        Assert.Equal(2f, sk.FindBone("root")!.X, 3);             // wave keeps what still does not key
        // No Update lies between ClearTrack and Apply. The pose is rebuilt from the tracks that
        // remain, so the arm returns to wave's 90 + 90 = 180.
        state.ClearTrack(1); state.Apply(sk);
        Assert.Equal(180f, sk.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void Slots_clear_restore_and_follow_the_skin()
    {
        var sk = new Skeleton(Data());
        var hat = sk.FindSlot("hat")!;
        Assert.Equal("t/hat.svg", hat.Attachment!.Image);
        // Clearing is a state of the slot that outlives a skin change. It takes
        // RestoreSetupAttachment, or an animation that keys the slot's attachment, to show a
        // picture again.
        hat.ClearAttachment();
        Assert.Null(hat.Attachment);
        Assert.True(sk.SetSkin("fancy"));
        Assert.Null(hat.Attachment);                                 // still cleared under the new skin
        hat.RestoreSetupAttachment();
        Assert.Equal("t/top-hat.svg", hat.Attachment!.Image);        // the skin's picture for the setup name
        Assert.Equal("t/body.svg", sk.FindSlot("body")!.Attachment!.Image);   // falls back to the default skin
        // An unknown skin returns false and leaves the current one in place, so callers can test
        // the result without having to restore anything.
        Assert.False(sk.SetSkin("missing"));
        Assert.Equal("fancy", sk.Skin!.Name);
        // Null is a valid choice meaning no extra skin: lookups then go to the default skin, and
        // the call counts as a success.
        Assert.True(sk.SetSkin(null));
        Assert.Equal("t/hat.svg", hat.Attachment!.Image);
        Assert.Null(sk.FindSlot("nope"));
    }

    [Fact]
    public void A_cleared_slot_stays_empty_while_animating_unless_the_animation_keys_it()
    {
        var host = new HeadlessHost();
        var sa = host.World.CreateObject("rig").AddComponent<SkeletonAnimation>();
        sa.Initialize(Data());
        sa.SetAnimation(0, "wave", true);
        // Wave keys the colour of the hat but not its attachment, while it does key the attachment
        // of the eyes. The two slots cover both sides of the rule.
        sa.FindSlot("hat")!.ClearAttachment();
        sa.FindSlot("eyes")!.ClearAttachment();
        host.Step(40);                                               // 0.67 s: eyes are keyed "shut" from 0.5
        Assert.Null(sa.FindSlot("hat")!.Attachment);
        Assert.Equal("shut", sa.FindSlot("eyes")!.AttachmentName);
        sa.FindSlot("hat")!.RestoreSetupAttachment();
        // Applies the pose now, so the restored attachment can be checked without stepping another
        // frame.
        sa.ApplyNow();
        Assert.NotNull(sa.FindSlot("hat")!.Attachment);
    }

    [Fact]
    public void Time_scale_zero_freezes_a_skeleton()
    {
        var host = new HeadlessHost();
        var sa = host.World.CreateObject("rig").AddComponent<SkeletonAnimation>();
        sa.Initialize(Data());
        var entry = sa.SetAnimation(0, "wave", true)!;
        int events = 0; entry.Event += (_, _) => events++;
        // 20 frames are 0.33 s, short of the first event at 0.5. The zero expected below therefore
        // shows that no event slipped through while frozen.
        host.Step(20);
        float t = entry.TrackTime; float rot = sa.FindBone("arm")!.Rotation; float x = sa.FindBone("root")!.X;

        sa.TimeScale = 0f;
        // Two full seconds would pass both events and a loop end if time moved. The exact
        // comparisons that follow carry no tolerance because a frozen skeleton must not drift at
        // all.
        host.Step(120);
        Assert.Equal(t, entry.TrackTime);
        Assert.Equal(rot, sa.FindBone("arm")!.Rotation);
        Assert.Equal(x, sa.FindBone("root")!.X);
        Assert.Equal(0, events);

        // Restores the component's scale before zeroing the state's, so that one brake is tested
        // at a time. The same swap follows for the world clock.
        sa.TimeScale = 1f; sa.State!.TimeScale = 0f;                // the state's own scale freezes it too
        host.Step(30);
        Assert.Equal(t, entry.TrackTime);
        sa.State.TimeScale = 1f; host.World.Clock.TimeScale = 0f;   // and so does the game clock
        host.Step(30);
        Assert.Equal(t, entry.TrackTime);
        sa.UseUnscaledTime = true;                                  // unless the skeleton runs on real time
        host.Step(30);
        // 30 frames of real time are 0.5 s. The game clock is still at zero here, so the whole
        // advance comes from unscaled time.
        Assert.Equal(t + 0.5f, entry.TrackTime, 3);
    }

    [Fact]
    public void Bone_follower_tracks_the_bone_through_the_objects_transform()
    {
        var host = new HeadlessHost();
        var go = host.World.CreateObject("rig");
        go.Transform.LocalPosition = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 2, 1);
        var sa = go.AddComponent<SkeletonAnimation>();
        sa.Initialize(Data());
        var f = host.World.CreateObject("item").AddComponent<BoneFollower>();
        f.SkeletonAnimation = sa; f.BoneName = "hand";
        // One step is enough for the follower to pick up the bone. No animation is set, so the
        // hand is at its setup position (1, 2).
        host.Step();
        var p = f.Transform.Position;
        // The hand's (1, 2) is scaled by 2 to (2, 4) and then moved by 10 in x, giving (12, 4).
        Assert.Equal(12f, p.X, 3); Assert.Equal(4f, p.Y, 3);
        Assert.Equal(90f, f.Transform.Rotation, 2);
        f.Enabled = false;
        // With the rig back at the origin, a follower still running would land at x = 2.
        go.Transform.LocalPosition = Vector3.Zero;
        host.Step();
        Assert.Equal(12f, f.Transform.Position.X, 3);               // switched off: stays where it was
    }

    [Fact]
    public void Draw_items_come_back_to_front_with_colour_and_order_and_skip_hidden_slots()
    {
        var host = new HeadlessHost();
        var sa = host.World.CreateObject("rig").AddComponent<SkeletonAnimation>();
        sa.Initialize(Data());
        sa.Alpha = 0.5f;
        var items = new List<SkeletonDrawItem>();
        // Collected straight after Initialize, without a step, so the setup pose must already be
        // in place. The items come in the order of the rig's slot list: body, hat, eyes.
        Assert.Equal(3, sa.CollectDrawItems(items));
        Assert.Equal(new[] { "art/rigs/t/body.svg", "art/rigs/t/hat.svg", "art/rigs/t/open.svg" }, items.Select(i => i.Image));
        // The setup alpha is about 0.502, so half of it is 0.251, which two decimals accept as
        // 0.25.
        Assert.Equal(0.25f, items[1].Color.W, 2);                     // skeleton alpha times the slot's setup alpha
        Assert.Equal(new Vector2(2, 4), items[0].Size);
        // A slot without an attachment yields no item at all, not an empty one, so the count drops
        // from 3 to 2.
        sa.FindSlot("body")!.ClearAttachment();
        items.Clear();
        Assert.Equal(2, sa.CollectDrawItems(items));
        var b = sa.Bounds;
        // The hat's origin is at y 2.5 in the setup pose, so bounds that left out the bone
        // transforms would miss it.
        Assert.True(b.Max.Y > 2f);                                    // the hat up on the hand
    }

    /// <summary>
    /// The rows go from text that does not parse to rigs that parse but break a rule: a parent has
    /// to be listed before its child, a slot needs an existing bone, key times must not go
    /// backwards, and values must have the right JSON type.
    /// </summary>
    public static TheoryData<string, string> BrokenRigs => new()
    {
        { "not json", "{ bones: " },
        { "no bones", """{ "bones": [] }""" },
        { "parent after child", """{ "bones": [ { "name": "a", "parent": "b" }, { "name": "b" } ] }""" },
        { "slot on missing bone", """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "z" } ] }""" },
        { "keys out of order", """{ "bones": [ { "name": "a" } ], "animations": { "x": { "bones": { "a": { "rotate": [ { "time": 1 }, { "time": 0 } ] } } } } }""" },
        { "bad colour", """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "color": "red" } ] }""" },
        { "text for a number", """{ "bones": [ { "name": "a", "x": "1" } ] }""" },
    };

    [Theory, MemberData(nameof(BrokenRigs))]
    public void Broken_rigs_give_null_and_one_log_line(string name, string json)
    {
        // The name labels the row in the test output; the discard marks it as deliberately unused
        // in the body.
        _ = name;
        var log = new MemoryLog();
        // A broken rig is reported through null and the log, not through an exception, and one
        // fault gives one line.
        Assert.Null(SkeletonJson.Read(json, "broken", log));
        Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, log.Lines[0].Level);
    }

    [Fact]
    public void Unknown_names_warn_and_change_nothing()
    {
        var host = new HeadlessHost();
        // The log is swapped before the component is created, so its warnings arrive in this
        // MemoryLog.
        var log = new MemoryLog(); host.World.Log = log;
        var sa = host.World.CreateObject("rig").AddComponent<SkeletonAnimation>();
        sa.Initialize(Data());
        sa.SetAnimation(0, "wave", true);
        Assert.Null(sa.SetAnimation(0, "dance", true));
        Assert.Equal("wave", sa.State!.GetCurrent(0)!.Name);
        Assert.False(sa.SetSkin("nope"));
        Assert.True(log.Contains("Animation not found: dance"));
        Assert.True(log.Contains("Skin not found: nope"));
        // A step after the refused calls shows that they left the component able to run.
        host.Step();
    }
}

public class SkeletonComponentTests
{
    [Fact]
    public void Switching_in_step_keeps_the_track_time_and_shows_the_new_pose_at_once()
    {
        // Both animations share their length and slope but sit 100 degrees apart, so the angle
        // tells which one is showing and at what time.
        var rig = SkeletonJson.Read("""
        { "bones": [ { "name": "b" } ],
          "animations": {
            "a": { "bones": { "b": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 2, "angle": 20 } ] } } },
            "c": { "bones": { "b": { "rotate": [ { "time": 0, "angle": 100 }, { "time": 2, "angle": 120 } ] } } } } }
        """, "two")!;
        var host = new HeadlessHost();
        var sa = host.World.CreateObject("x").AddComponent<SkeletonAnimation>();
        sa.Initialize(rig);
        sa.SetAnimation(0, "a", true);
        host.Step(60);
        var e = sa.SetAnimationInStep(0, "c", true)!;
        Assert.Equal(1f, e.TrackTime, 3);
        // One second into "c" is halfway from 100 to 120, so 110. No step follows the switch, so
        // the call itself has to apply the pose; 10 would mean that "a" is still showing.
        Assert.Equal(110f, sa.FindBone("b")!.Rotation, 1);
    }
}

public class MixTests
{
    /// <summary>
    /// Both bones have a setup rotation of 0, so the mixed angles can be read off the keys
    /// directly. Only "one" keys bone b, which makes b show what happens to a value that the new
    /// animation leaves alone.
    /// </summary>
    const string Rig = """
    { "bones": [ { "name": "root" }, { "name": "a", "parent": "root" }, { "name": "b", "parent": "root" } ],
      "animations": {
        "one": { "duration": 2, "bones": { "a": { "rotate": [ { "time": 0, "angle": 10 } ] }, "b": { "rotate": [ { "time": 0, "angle": 20 } ] } } },
        "two": { "duration": 2, "bones": { "a": { "rotate": [ { "time": 0, "angle": 30 } ] } } } } }
    """;

    [Theory]
    [InlineData(0.25f, 15f, 15f)]     // a: 10 -> 30 a quarter of the way; b (only keyed by 'one') a quarter back to 0
    [InlineData(0.5f, 20f, 10f)]
    [InlineData(1.5f, 30f, 0f)]       // the blend is over
    public void A_mix_blends_the_new_animation_in_over_the_old_one(float after, float a, float b)
    {
        var data = SkeletonJson.Read(Rig, "mix")!;
        var sk = new Skeleton(data);
        var state = new AnimationState(data);
        // The pair and its direction are given by name, with a blend of one second, and this has
        // to be set before the switch that uses it.
        state.SetMix("one", "two", 1f);
        state.SetAnimation(0, "one", true);
        state.Update(0.5f); state.Apply(sk);
        var two = state.SetAnimation(0, "two", true)!;
        state.Update(after); state.Apply(sk);
        Assert.Equal(a, sk.FindBone("a")!.Rotation, 3);
        Assert.Equal(b, sk.FindBone("b")!.Rotation, 3);
        // MixingFrom holds the outgoing entry while the blend runs and becomes null once the full
        // second has passed.
        Assert.Equal(after >= 1f, two.MixingFrom == null);
    }

    [Fact]
    public void Without_a_mix_the_switch_is_immediate_and_a_frozen_state_keeps_its_blend()
    {
        var data = SkeletonJson.Read(Rig, "mix")!;
        var sk = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "one", true); state.Update(0.1f);
        state.SetAnimation(0, "two", true); state.Update(0.1f); state.Apply(sk);
        // Had a blend been running, bone a would lie between 10 and 30 after 0.1 s; the full 30
        // shows that there was none.
        Assert.Equal(30f, sk.FindBone("a")!.Rotation, 3);

        state.DefaultMix = 0.5f;
        state.SetAnimation(0, "one", true); state.Update(0.25f);
        state.TimeScale = 0f;
        // The blend runs on the state's own time, so five seconds at scale zero must not finish
        // it. If they did, the angle would be 10.
        state.Update(5f); state.Apply(sk);
        Assert.Equal(20f, sk.FindBone("a")!.Rotation, 3);         // half-way from 30 to 10, and staying there
    }
}

public class RigLibraryTests
{
    /// <summary>
    /// Each item here has a counterpart in the extending rig below: the "red" body and the "idle"
    /// animation get replaced, while the bones and the "body" slot are inherited.
    /// </summary>
    const string Base = """
    { "bones": [ { "name": "root" }, { "name": "arm", "parent": "root" } ],
      "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
      "skins": { "default": { "body": { "body": { "image": "b/body.svg" } } },
                 "red": { "body": { "body": { "image": "b/red.svg" } } } },
      "animations": { "idle": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 5 } ] } } } } }
    """;

    [Fact]
    public void A_level_rig_extends_a_base_rig_with_its_own_bones_slots_skins_and_animations()
    {
        var log = new MemoryLog();
        var lib = new SkeletonLibrary(null, log);
        lib.AddJson("base", Base);
        // The new bone names "root" as its parent although this text does not define it, so
        // parents have to be looked up in the merged bone list.
        lib.AddJson("level-man", """
        { "base": "base",
          "bones": [ { "name": "hat", "parent": "root", "y": 2 } ],
          "slots": [ { "name": "hat", "bone": "hat", "attachment": "cap" } ],
          "skins": { "default": { "hat": { "cap": { "image": "l/cap.svg" } } },
                     "red": { "body": { "body": { "image": "l/darker-red.svg" } } },
                     "poor": { "body": { "body": { "image": "l/rags.svg" } } } },
          "animations": { "G1_Man_Wave": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 40 } ] } } },
                          "idle": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 9 } ] } } } } }
        """);
        var man = lib.Get("level-man")!;
        Assert.Empty(log.Lines);
        // Inherited bones come first and added ones after them, which keeps a parent ahead of its
        // child.
        Assert.Equal(new[] { "root", "arm", "hat" }, man.Bones.Select(b => b.Name));
        Assert.NotNull(man.FindAnimation("G1_Man_Wave"));
        var sk = new Skeleton(man);
        Assert.Equal("l/cap.svg", sk.FindSlot("hat")!.Attachment!.Image);
        sk.SetSkin("red");
        // Skins with the same name are merged and the extending rig's entry wins over the base's
        // "b/red.svg".
        Assert.Equal("l/darker-red.svg", sk.FindSlot("body")!.Attachment!.Image);
        Assert.True(sk.SetSkin("poor"));
        var state = new AnimationState(man);
        state.SetAnimation(0, "idle", true); state.Update(0.1f); state.Apply(sk);
        Assert.Equal(9f, sk.FindBone("arm")!.Rotation);                       // replaced by name

        // Fetched after the extended rig was built, so a merge that wrote into the base's data
        // would show up here as a third bone or an extra animation.
        var original = lib.Get("base")!;                                        // the base rig is unchanged
        Assert.Equal(2, original.Bones.Length);
        Assert.Null(original.FindAnimation("G1_Man_Wave"));
    }

    [Fact]
    public void Loops_of_base_rigs_and_missing_bases_are_refused_with_a_log_line()
    {
        var log = new MemoryLog();
        var lib = new SkeletonLibrary(null, log);
        // Rig "a" names "b" before "b" has been added, so the loop can be noticed no earlier than
        // when both are known. Get must then stop and return null instead of following the bases
        // round for good.
        lib.AddJson("a", """{ "base": "b", "bones": [ { "name": "x" } ] }""");
        lib.AddJson("b", """{ "base": "a", "bones": [ { "name": "y" } ] }""");
        lib.AddJson("c", """{ "base": "nowhere" }""");
        Assert.Null(lib.Get("a"));
        Assert.True(log.Contains("loop of base rigs"));
        Assert.Null(lib.Get("c"));
        Assert.True(log.Contains("needs base rig 'nowhere'"));
        // Names containing path parts are turned down with their own message, separate from the
        // one for a rig that cannot be found.
        Assert.Null(lib.Get("../etc"));
        Assert.True(log.Contains("not a plain name"));
    }
}
