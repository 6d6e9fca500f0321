/*
 * Throws small spheres at a fixed block in a headless host and checks when a ragdoll body's hit
 * raises the event and when it is also heard. The constructor fills a sound bank with one shared
 * tone and records the static hit event in _events. A test sets up Block and Limb, runs a frame so
 * they can start, calls Throw and steps three frames, then compares _events with Sounding. Title
 * and run flag are static, so Dispose resets them.
 */
using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Presentation;
using Platform.Audio;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Storage;

namespace Game.Tests.characters;

/// <summary>The ragdoll bodies' hit sounds: at most one per 0.15 s for each body, none for the vehicle's layer or outside a run.</summary>
public sealed class HitSoundTests : IDisposable
{
    /// <summary>
    /// Sounding counts over this list and the constructor gives clips to these types, so a new
    /// body-hit type has to be added here to be noticed.
    /// </summary>
    private static readonly SfxManager.ClipType[] BodyHits =
    {
        SfxManager.ClipType.ragdollHit1, SfxManager.ClipType.ragdollHit2, SfxManager.ClipType.ragdollHit3, SfxManager.ClipType.ragdollHit4,
        SfxManager.ClipType.ragdollHit5, SfxManager.ClipType.ragdollHit6, SfxManager.ClipType.ragdollHit7, SfxManager.ClipType.ragdollHitUgh,
        SfxManager.ClipType.hitmetal,
    };

    /// <summary>
    /// The random part gives each test instance its own folder, so stored settings are not shared
    /// between tests.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-hits-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly SfxManager _bank;
    private readonly List<Collision> _events = new();

    public HitSoundTests()
    {
        // Three frames of 0.02 s make 0.06 s, well inside the 0.15 s pause that the tests measure.
        _host = new HeadlessHost(frameTime: 0.02f);
        Paths.SetPersistentData(_dir);
        // The name must be registered before Block looks the layer up by it.
        Layers.SetName(10, "Car");
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
        // The tone lasts 1 s, longer than the three frames after a throw, so a sound that started
        // is still playing when it is checked.
        var clip = AudioClips.FromRecipe("thud", """{ "sound": { "type": "tone", "frequency": 200, "duration": 1 } }""");
        var bank = new SceneObject("Sfx").AddComponent<SfxManager>();
        // Clip types index this array directly, so it must reach up to wallCement; slots outside
        // the body hits stay null.
        bank.clips = new AudioClip?[(int)SfxManager.ClipType.wallCement + 1];
        foreach (var type in BodyHits) bank.clips[(int)type] = clip;
        _bank = SfxManager.Instance!;
        RagdollSoundController.OnRagollHitEvent += _events.Add;
    }

    public void Dispose()
    {
        GameManager.inGameplay = false;
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        // Host and settings are closed before the folder is deleted, and a folder that is still in
        // use does not fail the test.
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Counts clip types, not bodies: two bodies playing the same clip count once, so the tests ask
    /// only for zero or more than zero.
    /// </summary>
    private int Sounding => BodyHits.Count(t => _bank.IsPlaying(t));

    private static (Rigidbody body, RagdollSoundController sound) Limb(string name, float x)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 3f, 0f);
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        return (body, o.AddComponent<RagdollSoundController>());
    }

    private static void Block(string layer = "Default", float x = 0f)
    {
        var o = new SceneObject("Block") { Layer = Layers.NameToLayer(layer) };
        o.Transform.Position = new Vector3(x, 3f, 0.5f);
        // At x 0 the block is 10 wide and catches both bodies at -2 and 2; elsewhere it is 1 wide,
        // so the blocks at -3 and 3 stay apart. Its near face lies at z 0.4.
        o.AddComponent<BoxCollider>().Size = new Vector3(x == 0f ? 10f : 1f, 2f, 0.2f);
    }

    /// <summary>Puts the body back in front of the block and sends it in: a new contact a step later.</summary>
    private static void Throw(Rigidbody body)
    {
        // The sphere's front is at z 0.35, 0.05 short of the block; at speed 5 it covers 0.1 in a
        // 0.02 s step, so it touches at once.
        body.Position = new Vector3(body.Position.X, 3f, 0.25f);
        body.Velocity = new Vector3(0f, 0f, 5f);
    }

    /// <summary>
    /// Ends the tones of an earlier hit, which would otherwise keep Sounding above zero and hide
    /// that a later hit was silent.
    /// </summary>
    private void StopSounds()
    {
        foreach (var t in BodyHits) _bank.StopSound(t);
    }

    [Fact]
    public void EachBodySoundsItsOwnHitsAtMostOnceEveryZeroPointFifteenSeconds()
    {
        GameManager.inGameplay = true;
        Block();
        var (a, soundA) = Limb("A", -2f);
        var (b, soundB) = Limb("B", 2f);
        _host.RunFrame();

        Throw(a);
        Throw(b);
        _host.RunFrames(3);
        Assert.Equal(2, _events.Count);
        Assert.True(Sounding > 0);
        float nextA = soundA.allowNextHitSoundTime, nextB = soundB.allowNextHitSoundTime;
        Assert.True(nextA > 0f && nextA == nextB, "both bodies sounded, each starting its own pause");

        // 0.06 s later the same body hits again: heard by the event, silent
        StopSounds();
        Throw(a);
        _host.RunFrames(3);
        Assert.Equal(3, _events.Count);
        Assert.Equal(0, Sounding);
        // An unchanged time shows that a silent hit does not lengthen the pause.
        Assert.Equal(nextA, soundA.allowNextHitSoundTime);

        // after the pause it sounds again
        _host.RunSeconds(0.15f);
        Throw(a);
        _host.RunFrames(3);
        Assert.True(Sounding > 0);
        Assert.True(soundA.allowNextHitSoundTime > nextA);
    }

    [Fact]
    public void AHitOnTheVehicleIsNeitherHeardNorSentAndAHitOutsideARunIsOnlySent()
    {
        // The run flag is on for this half, so only the block's layer can explain the silence. The
        // second half turns this round: an ordinary layer with the flag off.
        Block("Car", -3f);
        var (a, _) = Limb("A", -3f);
        _host.RunFrame();
        GameManager.inGameplay = true;
        Throw(a);
        _host.RunFrames(3);
        Assert.Empty(_events);
        Assert.Equal(0, Sounding);

        Block("Default", 3f);
        GameManager.inGameplay = false;
        var (b, _) = Limb("B", 3f);
        _host.RunFrame();
        Throw(b);
        _host.RunFrames(3);
        Assert.Single(_events);
        Assert.Equal(0, Sounding);
    }

    [Theory]
    [InlineData(VarionTypeEnum.Tervanti, true)]
    [InlineData(VarionTypeEnum.Xandrel, false)]
    [InlineData(VarionTypeEnum.Salvoran, false)]
    public void TheFirstHitOfABodyClangsLikeMetalInSomeTitles(VarionTypeEnum title, bool clangs)
    {
        VarionTypeConfig.varionType = title;
        GameManager.inGameplay = true;
        Block();
        var (a, sound) = Limb("A", 0f);
        _host.RunFrame();
        Throw(a);
        _host.RunFrames(3);
        Assert.Equal(clangs, _bank.IsPlaying(SfxManager.ClipType.hitmetal));
        // Without a clang the flag stays set even after a hit, so it cannot be read as "not hit
        // yet" in those titles.
        Assert.Equal(!clangs, sound.firstHit);
    }
}
