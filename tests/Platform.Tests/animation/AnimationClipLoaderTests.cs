/*
 * Tests how AnimationClipLoader turns JSON into clips, from a content file by name and from text
 * through Parse. The first test plays the loaded clip on a small object tree; the second feeds in
 * bad input and counts the logged errors, since the loader reports problems there instead of
 * throwing.
 */
using Platform.Animation;
using Platform.Core;
using Platform.Hosting;

namespace Platform.Tests.animation;

using Animation = Platform.Animation.Animation;

public class AnimationClipLoaderTests
{
    [Fact]
    public void ContentClipLoadsAndPlays()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var clip = AnimationClipLoader.Load("animations/Swing");
        Assert.NotNull(clip);
        // The short name must give the very same instance, so both spellings lead to one shared
        // clip.
        Assert.Same(clip, AnimationClipLoader.Load("Swing"));
        Assert.Equal(WrapMode.Loop, clip!.WrapMode);
        Assert.Equal(2f, clip.Length);
        Assert.Equal(2, clip.Curves.Count);
        Assert.Equal("OnSwingEnd", Assert.Single(clip.Events).FunctionName);

        // Curves find their targets by object name along the path below the component, so these
        // names are part of the test.
        var root = new SceneObject("Pendulum");
        var arm = new SceneObject("Arm", false, root.Transform);
        new SceneObject("Weight", false, arm.Transform);
        var anim = root.AddComponent<Animation>();
        anim.Clip = clip;
        host.RunFrames(9); // the clip starts and advances in the first frame: 0.9 s in
        // ease between -30 and 30 at s = 0.9: -30 + 60 * (-2 s^3 + 3 s^2)
        Assert.Equal(-30f + 60f * (-2f * 0.729f + 3f * 0.81f), Mathf.DeltaAngle(0f, arm.Transform.LocalEulerAngles.Z), 0.05f);
    }

    [Fact]
    public void BadCurvesAreSkippedAndBadFilesGiveNull()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Mixed.json: ", "Broken.json: not valid JSON", "AnimationClipLoader: '../../outside' leaves the content folder", "AnimationClipLoader: no clip file 'animations/NoSuchClip.json'");
        using var log = new LogCapture();
        var clip = AnimationClipLoader.Parse("""
            { "name": "Mixed", "wrapMode": "Sideways",
              "curves": [ { "path": "A", "property": "localPosition.x", "keys": [[0, 0], [1, "x"]] },
                          { "path": "A", "keys": [[0, 0]] },
                          { "path": "A", "property": "localPosition.y", "keys": [[0, 0], [1, 1]] } ],
              "events": [ { "time": "soon", "function": "F" } ] }
            """, "Mixed.json");
        Assert.NotNull(clip);
        // One bad key costs the first curve as a whole, and the second has no property, so just
        // the third survives. With the unknown wrap mode and the event's bad time that makes the
        // four errors counted below.
        Assert.Equal("localPosition.y", Assert.Single(clip!.Curves).Property);
        Assert.Empty(clip.Events);
        Assert.Equal(WrapMode.Default, clip.WrapMode);
        Assert.Equal(4, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.StartsWith("Mixed.json", e));

        // Cleared so that the count at the end covers the three failed loads alone.
        log.Errors.Clear();
        Assert.Null(AnimationClipLoader.Parse("{ not json", "Broken.json"));
        Assert.Null(AnimationClipLoader.Load("../../outside"));
        Assert.Null(AnimationClipLoader.Load("NoSuchClip"));
        Assert.Equal(3, log.Errors.Count);
    }
}
