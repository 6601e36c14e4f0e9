/*
 * Plays clips through an AnimationPlayer on a headless host and checks poses, end events and timed
 * callbacks frame by frame. Book builds the shared scene, a "book" object that carries the player
 * and a "Cover" child, and collects the names raised by ClipEnded. Play applies the pose at time 0
 * at once, and each Host.Step then advances the clip by the frame time. Most steps are 0.25 s,
 * which floats hold exactly, so clip times add up without rounding.
 */
using System.Numerics;
using Quorvi.Engine.ThreeD;

namespace Quorvi.Engine.Tests.ThreeD;

public sealed class AnimationTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Curves name their target relative to the player's object: "Cover" is the child and an empty
    /// path is the book itself.
    /// </summary>
    private static (AnimationPlayer Player, GameObject Cover, List<string> Ended) Book(AnimationClip clip)
    {
        var book = new GameObject("book");
        var cover = new GameObject("Cover");
        cover.Transform.SetParent(book.Transform);
        var player = book.AddComponent<AnimationPlayer>();
        player.AddClip(clip);
        var ended = new List<string>();
        player.ClipEnded += ended.Add;
        return (player, cover, ended);
    }

    [Fact]
    public void Clip_advances_with_frame_time_and_ends_once_on_its_last_pose()
    {
        var clip = new AnimationClip("OpenBook").SetCurve("Cover", AnimatedProperty.PositionX, Curve.Linear(0, 0, 1, 10));
        var (player, cover, ended) = Book(clip);
        // Moves the engine clock off zero first, so the clip must count its time from Play.
        host.Step(0.25f);

        Assert.True(player.Play("OpenBook"));
        Assert.Equal(0f, cover.Transform.LocalPosition.X);
        // With no Length set, the clip lasts as long as its curve, here 1 s.
        Assert.Equal(1f, player.GetClip("OpenBook")!.Length);

        var seen = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            host.Step(0.25f);
            seen.Add(cover.Transform.LocalPosition.X);
            // Clip time reaches 1 s in the fourth frame, so the first three must not end it. The
            // fifth shows that the last pose stays and the event is not repeated.
            if (i < 3) Assert.Empty(ended);
        }
        Assert.Equal([2.5f, 5f, 7.5f, 10f, 10f], seen);
        Assert.Equal(["OpenBook"], ended);
        Assert.False(player.IsPlaying());
    }

    [Fact]
    public void Play_restarts_and_stop_ends_without_the_event()
    {
        var clip = new AnimationClip("Wiggle").SetCurve("", AnimatedProperty.ScaleY, Curve.Linear(0, 1, 2, 3));
        var (player, _, ended) = Book(clip);
        var book = player.GameObject;
        player.Play("Wiggle");
        host.StepFrames(6, 0.25f);
        // Six frames make 1.5 s, and the scale grows by 1 per second from 1, giving 2.5.
        Assert.Equal(2.5f, book.Transform.LocalScale.Y, 4);

        Assert.True(player.Play("Wiggle"));
        Assert.Equal(1f, book.Transform.LocalScale.Y, 4);
        Assert.True(player.IsPlaying("Wiggle"));
        // Without the restart the clip would now be at 3 s, past its 2 s length, and would have
        // ended.
        host.StepFrames(6, 0.25f);
        Assert.Empty(ended);

        player.Stop();
        // Eight frames are 2 s, enough for a clip that was still running to end. The scale stays
        // where Stop left it.
        host.StepFrames(8, 0.25f);
        Assert.Empty(ended);
        Assert.False(player.IsPlaying());
        Assert.Equal(2.5f, book.Transform.LocalScale.Y, 4);

        Assert.False(player.Play("Missing"));
    }

    [Fact]
    public void Clip_length_can_outlast_its_curves_and_a_zero_length_clip_ends_next_frame()
    {
        var shortCurve = new AnimationClip("Hold") { Length = 1.5f }.SetCurve("Cover", AnimatedProperty.PositionY, Curve.Linear(0, 0, 0.5f, 1));
        var empty = new AnimationClip("Nothing");
        var (player, _, ended) = Book(shortCurve);
        player.AddClip(empty);

        player.Play("Hold");
        // Five frames reach 1.25 s, past the curve's end at 0.5 but short of the set length of
        // 1.5, which the sixth frame reaches.
        host.StepFrames(5, 0.25f);
        Assert.Empty(ended);
        host.Step(0.25f);
        Assert.Equal(["Hold"], ended);

        player.Play("Nothing");
        Assert.Equal(0f, player.GetClip("Nothing")!.Length);
        host.Step(1 / 60f);
        Assert.Equal(["Hold", "Nothing"], ended);
    }

    [Fact]
    public void Looping_clip_wraps_and_never_ends()
    {
        var clip = new AnimationClip("Spin") { WrapMode = AnimationWrapMode.Loop }
            .SetCurve("Cover", AnimatedProperty.PositionZ, Curve.Linear(0, 0, 1, 4));
        var (player, cover, ended) = Book(clip);
        player.Play("Spin");
        host.StepFrames(5, 0.25f);
        // 1.25 s wraps to 0.25 s, and a quarter of the way to 4 is 1.
        Assert.Equal(1f, cover.Transform.LocalPosition.Z, 4);
        Assert.True(player.IsPlaying());
        Assert.Empty(ended);
    }

    [Fact]
    public void Float_setters_receive_their_values()
    {
        var alphas = new List<float>();
        var clip = new AnimationClip("Fade")
            .SetCurve(Curve.Linear(0, 1, 1, 0), alphas.Add)
            .SetCurve("Cover", Curve.Linear(0, 0, 1, 2), (go, v) => go.Transform.LocalPosition = new Vector3(v, 0, 0));
        var (player, cover, _) = Book(clip);
        player.Play("Fade");
        host.StepFrames(4, 0.25f);
        // Five values for four frames: the first comes from Play itself.
        Assert.Equal([1f, 0.75f, 0.5f, 0.25f, 0f], alphas);
        Assert.Equal(2f, cover.Transform.LocalPosition.X);
    }

    [Fact]
    public void Rotation_channels_turn_past_ninety_degrees_keeping_the_other_angles()
    {
        // Read back as Euler angles, an x of 100 comes out as (80, 210, 180); a clip that
        // re-read the angles each frame would spin the cover about y.
        var clip = new AnimationClip("Open").SetCurve("Cover", AnimatedProperty.RotationX, Curve.Linear(0, 0, 1, 180));
        var (player, cover, _) = Book(clip);
        // The clip animates x alone, so this y of 30 must hold throughout the turn.
        cover.Transform.LocalEulerAngles = new Vector3(0, 30, 0);

        player.Play("Open");
        for (int frame = 1; frame <= 10; frame++)
        {
            host.Step(0.1f);
            // 180 degrees in 1 s is 18 per frame of 0.1 s.
            var expected = EulerMath.ToQuaternion(new Vector3(18f * frame, 30, 0));
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped; a value near 1 means the rotations agree.
            float alignment = MathF.Abs(Quaternion.Dot(expected, cover.Transform.LocalRotation));
            Assert.True(alignment > 0.9999f, $"frame {frame}: {cover.Transform.LocalEulerAngles}");
        }
    }

    [Fact]
    public void Events_fire_once_when_the_clip_time_passes_them()
    {
        var fired = new List<string>();
        var clip = new AnimationClip("Open") { Length = 1f };
        clip.AddEvent(0f, () => fired.Add("start"))
            .AddEvent(0.3f, () => fired.Add("half-open"))
            .AddEvent(1f, () => fired.Add("open"));
        var (player, _, ended) = Book(clip);
        player.ClipEnded += name => fired.Add("ended " + name);

        player.Play("Open");
        // The event at time 0 waits for the first frame and does not fire inside Play.
        Assert.Empty(fired);
        host.Step(0.25f);
        Assert.Equal(["start"], fired);
        host.Step(0.25f);
        Assert.Equal(["start", "half-open"], fired);
        // The clip reaches 1 s after two of these frames; the event placed at its end fires before
        // ClipEnded, and the two spare frames would reveal a repeat.
        host.StepFrames(4, 0.25f);
        Assert.Equal(["start", "half-open", "open", "ended Open"], fired);
    }

    [Fact]
    public void Restarting_from_an_end_event_plays_again_and_loops_fire_each_cycle()
    {
        var clip = new AnimationClip("Blink") { Length = 0.5f };
        var (player, _, ended) = Book(clip);
        // Book's own handler was subscribed first, so the count already includes the current end.
        // The clip is replayed after ends one and two, giving three in all. Play is called while
        // the end is being reported, and the player must keep that restart.
        player.ClipEnded += name => { if (ended.Count < 3) player.Play(name); };
        player.Play("Blink");
        host.StepFrames(20, 0.25f);
        Assert.Equal(3, ended.Count);
        Assert.False(player.IsPlaying());

        int beats = 0;
        var loop = new AnimationClip("Beat") { Length = 1f, WrapMode = AnimationWrapMode.Loop }.AddEvent(0.5f, () => beats++);
        player.AddClip(loop);
        player.Play("Beat");
        // Three cycles of 1 s pass the event at 0.5, 1.5 and 2.5 s.
        host.StepSeconds(3f, 0.25f);
        Assert.Equal(3, beats);
    }
}
