using System.Numerics;

namespace Quorvi.Engine.ThreeD;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on its object, one at a time, advancing by the
/// scaled frame time and applying the pose every frame. <see cref="Play"/> applies the pose at
/// time 0 at once; the clip's time then grows by the delta time of each later frame. A clip in
/// <see cref="AnimationWrapMode.Once"/> holds its last pose and raises <see cref="ClipEnded"/>
/// in the frame its time reaches its length.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private readonly List<AnimationClip> clips = [];
    private AnimationClip? current;
    private Dictionary<Transform, Vector3>? baseEuler;
    private int playFrame = -1;
    private bool startEventsRaised;
    private int generation; // bumped by Play and Stop, so an event handler's Play or Stop wins

    /// <summary>Raised with the clip's name when a clip that plays once reaches its end.</summary>
    public event Action<string>? ClipEnded;

    /// <summary>Seconds into the playing (or last played) clip.</summary>
    public float ClipTime { get; private set; }

    /// <summary>Multiplies the frame time.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A clip is playing (a method, as it shares its name with <see cref="IsPlaying(string)"/>).</summary>
    public bool IsPlaying() => current is not null;

    public bool IsPlaying(string name) => current is not null && current.Name == name;

    /// <summary>Adds the clip, replacing one of the same name.</summary>
    public void AddClip(AnimationClip clip)
    {
        int existing = clips.FindIndex(c => c.Name == clip.Name);
        if (existing >= 0)
        {
            if (current == clips[existing]) current = clip;
            clips[existing] = clip;
        }
        else clips.Add(clip);
    }

    public AnimationClip? GetClip(string name) => clips.Find(c => c.Name == name);

    /// <summary>Starts the named clip from its beginning (restarting it when it plays); false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip is null) return false;
        generation++;
        current = clip;
        ClipTime = 0f;
        startEventsRaised = false;
        playFrame = Time.FrameCount;
        baseEuler = clip.CaptureRotations(GameObject);
        clip.Evaluate(GameObject, 0f, baseEuler);
        return true;
    }

    /// <summary>Stops where it is, without the end event.</summary>
    public void Stop()
    {
        generation++;
        current = null;
        baseEuler = null;
    }

    /// <summary>Applies a clip's pose at a time without playing it.</summary>
    public void Sample(string name, float time)
    {
        var clip = GetClip(name);
        clip?.Evaluate(GameObject, time, current == clip ? baseEuler : null);
    }

    protected override void Update()
    {
        var clip = current;
        if (clip is null) return;
        // The frame that started the clip shows its first pose; time runs from the next frame.
        if (playFrame == Time.FrameCount) return;

        int playing = generation;
        float from = ClipTime;
        bool fromStart = !startEventsRaised;
        startEventsRaised = true;
        ClipTime += Time.DeltaTime * Speed;
        float length = clip.Length;
        if (clip.WrapMode == AnimationWrapMode.Loop)
        {
            // Events of every cycle passed in this frame, then the pose where the time wrapped to.
            while (length > 0f && ClipTime >= length)
            {
                clip.RaiseEvents(from, length, fromStart);
                if (generation != playing) return;
                ClipTime -= length;
                from = 0f;
                fromStart = true;
            }
            clip.RaiseEvents(from, ClipTime, fromStart);
            if (generation == playing) clip.Evaluate(GameObject, ClipTime, baseEuler);
            return;
        }

        bool ended = ClipTime >= length;
        if (ended) ClipTime = length;
        clip.Evaluate(GameObject, ClipTime, baseEuler);
        clip.RaiseEvents(from, ClipTime, fromStart);
        if (!ended || generation != playing) return;
        current = null;
        baseEuler = null;
        ClipEnded?.Invoke(clip.Name);
    }
}
