namespace Fivefold.Engine.Animation;

/// <summary>
/// One named animation: a duration and a function that poses the player's object at a time
/// in 0..duration (the character's limbs, squash, colours...).
/// </summary>
public sealed class AnimationClip(string name, float duration, Action<GameObject, float> pose)
{
    public string Name { get; } = name;
    public float Duration { get; } = Math.Max(0.01f, duration);
    public Action<GameObject, float> Pose { get; } = pose;
}

/// <summary>
/// Plays named animations on one track, looping or once, with a queue of animations that follow
/// the current one. Setting an animation replaces whatever plays and clears the queue; adding one
/// queues it behind the last queued entry. A looping entry plays until something is set or, when
/// others were queued behind it, until its current loop ends.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new();
    private readonly Queue<(AnimationClip clip, bool loop)> _queue = new();
    private AnimationClip? _current;
    private bool _loop;
    private float _time;

    /// <summary>Name of the playing animation, or null.</summary>
    public string? CurrentName => _current?.Name;

    /// <summary>Whether the playing animation loops.</summary>
    public bool CurrentLoops => _loop;

    /// <summary>Seconds into the playing animation's current loop.</summary>
    public float CurrentTime => _time;

    /// <summary>Names waiting behind the current animation, in order.</summary>
    public IEnumerable<string> QueuedNames => _queue.Select(q => q.clip.Name);

    /// <summary>Raised with the name each time an animation plays to its end (every loop counts).</summary>
    public event Action<string>? Completed;

    /// <summary>Multiplies the playing speed.</summary>
    public float TimeScale { get; set; } = 1f;

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Plays <paramref name="name"/> at once, replacing the current animation and the queue.</summary>
    public void SetAnimation(string name, bool loop)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Log.w($"animation not found: {name}");
            return;
        }
        _queue.Clear();
        Begin(clip, loop);
    }

    /// <summary>Queues <paramref name="name"/> behind the current animation (plays at once when idle).</summary>
    public void AddAnimation(string name, bool loop)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Log.w($"animation not found: {name}");
            return;
        }
        if (_current == null) Begin(clip, loop);
        else _queue.Enqueue((clip, loop));
    }

    private void Begin(AnimationClip clip, bool loop)
    {
        _current = clip;
        _loop = loop;
        _time = 0f;
        clip.Pose(GameObject, 0f);
    }

    /// <summary>Moves the animation on by <paramref name="seconds"/> (called each frame).</summary>
    public void Advance(float seconds)
    {
        if (_current == null) return;
        _time += seconds * TimeScale;
        // A long step may finish several entries; each leftover carries into the next.
        var guard = 0;
        while (_current != null && _time >= _current.Duration && guard++ < 64)
        {
            var finished = _current;
            _time -= finished.Duration;
            Completed?.Invoke(finished.Name);
            if (_queue.Count > 0)
            {
                var (clip, loop) = _queue.Dequeue();
                _current = clip;
                _loop = loop;
            }
            else if (!_loop)
            {
                finished.Pose(GameObject, finished.Duration);
                _current = null;
                _time = 0f;
                return;
            }
        }
        _current?.Pose(GameObject, _time);
    }

    protected internal override void Update() => Advance(World.Clock.DeltaTime);
}
