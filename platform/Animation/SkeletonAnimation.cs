// SkeletonAnimation: the skeletal-animation stand-in on a scene object. It owns an AnimationState
// over its SkeletonData and advances it every frame; a renderer can show a simple procedural pose
// from CurrentAnimationName and CurrentNormalizedTime (track 0).
namespace Engine.Animation;

public sealed class SkeletonAnimation : Behaviour
{
    /// The animations (designer data).
    public SkeletonData skeletonData;
    /// Played on track 0 when the state is first made, if set.
    public string startingAnimation = "";
    public bool startingLoop = true;
    /// Multiplies the frame time.
    public float timeScale = 1f;
    /// Advance in real time instead of game time.
    public bool unscaledTime;

    private AnimationState _state;
    private SkeletonData _stateData;

    /// The tracks; made on first use from skeletonData.
    public AnimationState AnimationState
    {
        get
        {
            if (_state == null || !ReferenceEquals(_stateData, skeletonData)) Initialize();
            return _state;
        }
    }

    /// The animation on track 0 ("" when none); setting it loops that animation on track 0.
    public string AnimationName
    {
        get => AnimationState.GetCurrent(0)?.AnimationName ?? "";
        set
        {
            if (AnimationName == value) return;
            if (string.IsNullOrEmpty(value)) AnimationState.ClearTrack(0);
            else AnimationState.SetAnimation(0, value, true);
        }
    }

    public string CurrentAnimationName => AnimationName;
    public float CurrentNormalizedTime => AnimationState.GetCurrent(0)?.NormalizedTime ?? 0f;

    /// Makes a fresh state over skeletonData and plays the starting animation.
    public void Initialize()
    {
        var err = skeletonData?.Validate();
        if (err != null) Log.Error($"Skeleton animation on \"{Name}\" cannot use its data: {err}");
        _stateData = skeletonData;
        _state = new AnimationState(err == null ? skeletonData : null);
        if (!string.IsNullOrEmpty(startingAnimation) && err == null) _state.SetAnimation(0, startingAnimation, startingLoop);
    }

    protected override void Awake() { if (_state == null) Initialize(); }

    protected override void Update()
    {
        var t = GameLoop.Current?.Time;
        if (t == null) return;
        AnimationState.Update((unscaledTime ? t.UnscaledDeltaTime : t.DeltaTime) * timeScale);
    }
}
