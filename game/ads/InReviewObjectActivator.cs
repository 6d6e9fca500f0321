using System.Numerics;
using Platform.Content;
using Platform.Core;

namespace Game.Ads;

/// <summary>
/// Switches a screen's listed objects, scales and callbacks by store review: while the game is in review it shows
/// the review objects, hides the others, rescales the listed transforms and fires <see cref="OnReviewEnabled"/>;
/// outside review the opposite, with <see cref="OnReviewDisabled"/>. Review is only settled once remote
/// configuration has been read, so while in review it checks again every <see cref="checkInterval"/> seconds of
/// game time, <see cref="checkCount"/> times; the first check outside review is the last.
/// </summary>
public sealed class InReviewObjectActivator : Component
{
    /// <summary>A transform with its scale in review; its default scale is taken when the component starts.</summary>
    public sealed class ReviewTransform
    {
        public Transform? trans;
        public Vector3 inReviewScale = Vector3.One;
        public Vector3 defaultScale = Vector3.One;
    }

    public List<SceneObject?> gameObjectToEnableIfInReview = new();
    public List<SceneObject?> gameObjectToDisableIfInReview = new();
    public List<ReviewTransform> reviewTransform = new();
    public EventList OnReviewEnabled = new();
    public EventList OnReviewDisabled = new();
    public float checkInterval = 1f;
    public int checkCount = 5;

    /// <summary>The state applied last: -1 none, 0 not in review, 1 in review.</summary>
    public int checkState = -1;
    public bool isInited;
    public float nextCheckTime;

    protected override void Start()
    {
        foreach (var r in reviewTransform)
            if (r.trans is { } t) r.defaultScale = t.LocalScale;
        isInited = true;
        Check();
    }

    protected override void Update()
    {
        if (Time.Elapsed >= nextCheckTime) Check();
    }

    private void Check()
    {
        nextCheckTime = Time.Elapsed + checkInterval;
        if (QVPluginsBinding.Instance is null) return; // the binding is reported missing; the next check asks again
        if (QVPluginsBinding.isInReview)
        {
            Apply(1);
            checkCount--;
            if (checkCount <= 0) Enabled = false;
        }
        else
        {
            Apply(0);
            Enabled = false;
        }
    }

    private void Apply(int state)
    {
        if (state == checkState) return;
        checkState = state;
        bool review = state == 1;
        foreach (var r in reviewTransform)
            if (r.trans is { } t) t.LocalScale = review ? r.inReviewScale : r.defaultScale;
        foreach (var o in gameObjectToDisableIfInReview) o?.SetActive(!review);
        foreach (var o in gameObjectToEnableIfInReview) o?.SetActive(review);
        if (review) OnReviewEnabled.Invoke();
        else OnReviewDisabled.Invoke();
    }
}
