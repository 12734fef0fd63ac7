using System.Numerics;
using Toolkit.Widgets;

namespace Toolkit;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on its object and the objects below it, on the app
/// clock (time scale applies). <see cref="Play"/> starts a clip from its beginning, showing its
/// first frame at once; a clip that does not loop holds its last frame when it ends and raises
/// <see cref="OnFinished"/> with its name. Flags (<see cref="SetBool"/>) can switch between
/// two states, the way a selected page marker grows and shrinks.
/// </summary>
public sealed class ClipPlayer : Component
{
    private struct Binding
    {
        public AnimationTrack Track;
        public SceneObject Target;
        public Graphic? Graphic;
        public CanvasGroup? Group;
    }

    private readonly List<AnimationClip> _clips = new();
    private Binding[] _bindings = [];
    private int _bindingCount;
    private AnimationClip? _current;
    private float _time;
    private bool _playing;
    private readonly Dictionary<string, bool> _flags = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string WhenTrue, string WhenFalse)> _flagStates = new(StringComparer.Ordinal);

    /// <summary>Raised with the clip's name when a clip that does not loop reaches its end.</summary>
    public readonly UiEvent<string> OnFinished = new();

    /// <summary>Raised with an event's name when the playing clip passes it.</summary>
    public readonly UiEvent<string> OnEvent = new();

    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <summary>The clip started each time the object is shown; none leaves the pose alone.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Playback speed factor (1 is normal).</summary>
    public float Speed { get; set; } = 1f;

    public bool IsPlaying => _playing;

    /// <summary>The name of the clip played last (it stays after the clip ended).</summary>
    public string? CurrentState => _current?.Name;

    /// <summary>Seconds into the current clip.</summary>
    public float Time => _time;

    public float NormalizedTime => _current == null || _current.Length <= 0 ? 0 : _time / _current.Length;

    public ClipPlayer AddClip(AnimationClip clip)
    {
        for (int i = 0; i < _clips.Count; i++)
            if (_clips[i].Name == clip.Name) { _clips[i] = clip; return this; }
        _clips.Add(clip);
        return this;
    }

    public AnimationClip? GetClip(string name)
    {
        for (int i = 0; i < _clips.Count; i++) if (_clips[i].Name == name) return _clips[i];
        return null;
    }

    public bool HasState(string name) => GetClip(name) != null;

    /// <summary>Starts the named clip from its beginning; false (with a warning) when there is no such clip.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            Console.Error.WriteLine($"[ui] {SceneObject?.Path}: no animation state '{name}'.");
            return false;
        }
        _current = clip;
        Bind(clip);
        _time = 0;
        _playing = true;
        Sample(0);
        FireEvents(float.NegativeInfinity, 0);
        return true;
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => _playing = false;

    /// <summary>Jumps the current clip to a time and shows that frame.</summary>
    public void Seek(float time)
    {
        if (_current == null) return;
        _time = Math.Clamp(time, 0, _current.Length);
        Sample(_time);
    }

    // ---------------------------------------------------------------- flags

    /// <summary>Ties a flag to two states: setting it to true plays one, to false the other.</summary>
    public ClipPlayer AddFlagStates(string flag, string whenTrue, string whenFalse)
    {
        _flagStates[flag] = (whenTrue, whenFalse);
        return this;
    }

    public bool GetBool(string flag) => _flags.TryGetValue(flag, out var v) && v;

    public void SetBool(string flag, bool value)
    {
        bool had = _flags.TryGetValue(flag, out var old);
        _flags[flag] = value;
        if (had && old == value) return;
        if (_flagStates.TryGetValue(flag, out var states)) Play(value ? states.WhenTrue : states.WhenFalse);
    }

    // ---------------------------------------------------------------- running

    protected override void OnShow()
    {
        if (DefaultState != null) Play(DefaultState);
    }

    protected override void OnCloned(Component source)
    {
        // Bindings point at the original's objects; the copy finds its own.
        _bindings = [];
        _bindingCount = 0;
        if (_current != null) Bind(_current);
    }

    protected override void Update()
    {
        if (!_playing || _current == null) return;
        float dt = (Scene?.FrameTime.DeltaTime ?? 0) * Speed;
        float length = _current.Length;
        float previous = _time;
        _time += dt;
        if (_current.Loop && length > 0)
        {
            if (_time >= length)
            {
                FireEvents(previous, length);
                _time %= length;
                FireEvents(float.NegativeInfinity, _time);
            }
            else FireEvents(previous, _time);
            Sample(_time);
            return;
        }
        if (_time >= length)
        {
            _time = length;
            Sample(length);
            FireEvents(previous, length);
            _playing = false;
            OnFinished.Invoke(_current.Name);
            return;
        }
        Sample(_time);
        FireEvents(previous, _time);
    }

    // Events at times in (from, to]; the one at time 0 fires when the clip starts.
    private void FireEvents(float from, float to)
    {
        var events = _current!.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > from && e.Time <= to) OnEvent.Invoke(e.Name);
        }
    }

    private void Bind(AnimationClip clip)
    {
        var tracks = clip.Tracks;
        if (_bindings.Length < tracks.Count) _bindings = new Binding[tracks.Count];
        _bindingCount = 0;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = track.Path.Length == 0 ? SceneObject : SceneObject.Find(track.Path);
            if (target == null)
            {
                Console.Error.WriteLine($"[ui] {SceneObject.Path}: animation '{clip.Name}' has no object at '{track.Path}'.");
                continue;
            }
            _bindings[_bindingCount++] = new Binding
            {
                Track = track,
                Target = target,
                Graphic = target.GetComponent<Graphic>(),
                Group = target.GetComponent<CanvasGroup>(),
            };
        }
    }

    private void Sample(float time)
    {
        for (int i = 0; i < _bindingCount; i++)
        {
            ref var b = ref _bindings[i];
            if (b.Target.IsDestroyed) continue;
            var v = b.Track.Evaluate(time);
            var t = b.Target.Transform;
            switch (b.Track.Property)
            {
                case AnimatedProperty.AnchoredPosition: t.AnchoredPosition = new Vector2(v.X, v.Y); break;
                case AnimatedProperty.Scale: t.LocalScale = new Vector2(v.X, v.Y); break;
                case AnimatedProperty.Rotation: t.LocalRotation = v.X; break;
                case AnimatedProperty.Size: t.SizeDelta = new Vector2(v.X, v.Y); break;
                case AnimatedProperty.Alpha:
                    if (b.Graphic != null) GraphicColors.SetAlpha(b.Graphic, v.X);
                    break;
                case AnimatedProperty.GroupAlpha:
                    if (b.Group != null) b.Group.Alpha = v.X;
                    break;
                case AnimatedProperty.Color:
                    if (b.Graphic != null) GraphicColors.Set(b.Graphic, Color.FromFloats(v.X, v.Y, v.Z, v.W));
                    break;
                case AnimatedProperty.Active:
                    // The player's own object keeps running: switching it off would stop the clip.
                    if (b.Target != SceneObject) b.Target.SetActive(v.X > 0.5f);
                    break;
            }
        }
    }
}
