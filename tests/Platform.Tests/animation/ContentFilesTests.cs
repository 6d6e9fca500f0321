/*
 * Checks animation content from two sides, on a host that needs no window. One test loads each
 * clip file under the content's animations folder and requires curves and a clean error log. The
 * other writes a clip and a scene to temporary content, loads the scene, and steps fixed 0.125 s
 * frames to see that the JSON reached the clip, the particle modules and an event binding.
 */
using Platform.Animation;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;
using Platform.Tests.content;
using Platform.Particles;

namespace Platform.Tests.animation;

using Animation = Platform.Animation.Animation;

public class ContentFilesTests
{
    /// <summary>
    /// The scene JSON finds this type and its Ended method by name, and no C# code calls Ended, so
    /// renaming either one breaks the scene test.
    /// </summary>
    public sealed class ClipEndCounter : Component
    {
        public readonly List<string> Ends = new();
        public void Ended(string clip) => Ends.Add(clip);
    }

    [Fact]
    public void EveryClipFileInTheContentReadsWithoutErrors()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var dir = Path.Combine(Paths.Content, "animations");
        var files = Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).ToList();
        // Without this an empty folder would pass, because the loop below would have nothing to
        // check.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            // Clip names use forward slashes on every platform, and the name keeps its subfolder
            // and .json extension.
            var rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
            var clip = AnimationClipLoader.Load(rel);
            Assert.True(clip is { Curves.Count: > 0 }, rel);
        }
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ASceneFileSetsUpClipsAndParticleModules()
    {
        using var host = new HeadlessHost(frameTime: 0.125f);
        using var content = new TempContent();
        // The last key is at 2 s, so one pass of the loop takes 16 frames of 0.125 s.
        content.Write("animations/Bob.json", "{ 'wrapMode': 'Loop', 'curves': [ { 'path': '', 'property': 'localPosition.y', 'keys': [[0, 0], [1, 1, 1, 1], [2, 0]] } ] }");
        content.Write("scenes/Stage.json", """
            { 'objects': [ { 'name': 'Buoy', 'components': [
                { 'type': 'ClipEndCounter' },
                { 'type': 'Animation', 'fields': { 'ClipPath': 'Bob',
                    'OnClipEnd': [ { 'target': 'Buoy', 'component': 'ClipEndCounter', 'method': 'Ended' } ] } },
                { 'type': 'ParticleSystem', 'fields': {
                    'Main': { 'Loop': false, 'Duration': 1, 'StartLifetime': [2, 3], 'StartColor': ['#FF0000', '#FF8000'], 'MaxParticles': 40 },
                    'Emission': { 'RateOverTime': 0, 'Bursts': [ { 'Time': 0, 'Count': 12 } ] },
                    'Shape': { 'ShapeType': 'Sphere', 'Radius': 0.5 },
                    'OverLifetime': { 'Enabled': true, 'Size': [[0, 1], [1, 0]] } } } ] } ] }
            """);
        Assert.NotNull(host.LoadScene("Stage"));
        host.RunFrames(4);
        var anim = SceneObject.FindFirstOfType<Animation>()!;
        Assert.True(anim.IsPlayingClip("Bob"));
        Assert.Equal(WrapMode.Loop, anim.Clip!.WrapMode);
        var ps = SceneObject.FindFirstOfType<ParticleSystem>()!;
        // At 0.5 s the burst of 12 is all there is: the rate is 0, and the shortest lifetime of 2
        // s has not run out.
        Assert.Equal(12, ps.ParticleCount);
        Assert.Equal(40, ps.Main.MaxParticles);
        Assert.Equal(3f, ps.Main.StartLifetime.Max);
        Assert.Equal(ParticleShapeType.Sphere, ps.Shape.ShapeType);
        Assert.Equal(0.5f, ps.OverLifetime.Size!.Evaluate(0.5f), 1e-4f);
        // Both ends of the colour range have full red and no blue, so only green may differ
        // between particles.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.StartColor.R == 1f && p.StartColor.B == 0f));

        var counter = SceneObject.FindFirstOfType<ClipEndCounter>()!;
        Assert.Empty(counter.Ends);
        host.RunFrames(13); // 2.125 s: the first pass is over
        Assert.Equal(new[] { "Bob" }, counter.Ends);
    }
}
