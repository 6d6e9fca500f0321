/*
 * Feeds injuries from a RagdollSkeleton to a BrokenBoneHud and checks the percentage, the colours,
 * the bonus line and the static list damagedBones. Display builds the scene and runs one frame;
 * Break then injures bones through the probes that Display stored, so Display has to come first.
 * The title type and the list are static, which is why cleanup matters between tests.
 */
using Game.Characters;
using Game.Flow;
using Game.Tests.flow;
using Game.Vehicles;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Render;
using Platform.Storage;
using Platform.UI;
using System.Numerics;

namespace Game.Tests.characters;

/// <summary>The broken-bones display fed by a skeleton's real injuries.</summary>
public sealed class BrokenBoneHudTests : IDisposable
{
    /// <summary>
    /// None counts as a bone of its own here, which makes the total twelve. The order matters too:
    /// tests take the first few entries and expect the display's bones at the same indices.
    /// </summary>
    private static readonly BoneTypes[] Twelve =
    {
        BoneTypes.Skull, BoneTypes.Chest, BoneTypes.Pelvis, BoneTypes.LeftUpperArm, BoneTypes.LeftForeArm, BoneTypes.RightUpperArm,
        BoneTypes.RightForeArm, BoneTypes.LeftLeg, BoneTypes.LeftTibia, BoneTypes.RightLeg, BoneTypes.RightTibia, BoneTypes.None,
    };

    /// <summary>
    /// A fresh folder for each test instance keeps stored settings from leaking between runs.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-hud-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private RagdollSkeleton _skeleton = null!;
    private readonly Dictionary<BoneTypes, InjuryScript> _probes = new();

    public BrokenBoneHudTests()
    {
        _host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
        VarionTypeConfig.varionType = VarionTypeEnum.Tervanti; // up to three bones at once, no total
    }

    public void Dispose()
    {
        // Static state outlives the host, so it is reset by hand. Settings are closed before their
        // folder is deleted, and a folder that still cannot be removed does not fail the test.
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        GameManager.win = false;
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A display with the given bone images (and texts), a skeleton with one probe per bone type, the run's hit points.</summary>
    private BrokenBoneHud Display(BoneTypes[] images, int hitPoints = 0, float coinMultiplier = 1f, bool shown = true)
    {
        BrokenBoneHud hud = null!;
        UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas();
            var root = UiFixture.Rect("BrokenBones", canvas, new Vector2(300f, 400f));
            // Activity is set before the component is added, so a hidden display starts its life
            // on an inactive object.
            root.SceneObject.SetActive(shown);
            hud = root.SceneObject.AddComponent<BrokenBoneHud>();
            foreach (var type in images)
                hud.bones.Add(new BrokenBoneHud.BoneHud { boneType = type, image = UiFixture.Rect(type.ToString(), root, new Vector2(20f, 20f)).SceneObject.AddComponent<Image>() });
            hud.damageValueText = UiFixture.Rect("Damage", root, new Vector2(100f, 40f)).SceneObject.AddComponent<Text>();
            // The bonus text sits under a line object of its own, because the display hides the
            // text's parent rather than the text.
            var bonusLine = UiFixture.Rect("BonusLine", root, new Vector2(100f, 40f));
            hud.bonusValueText = UiFixture.Rect("Bonus", bonusLine, new Vector2(100f, 40f)).SceneObject.AddComponent<Text>();

            // Hit points and the coin multiplier are in place before the first frame, so the
            // display finds them when it first fills its texts.
            var points = new SceneObject("PointsManager").AddComponent<PointsManager>();
            points.currentPoints[(int)PointsManager.PointsType.hit] = hitPoints;
            new SceneObject("CarParameterManager").AddComponent<CarParameterManager>().currentParameters.coinsMultiplier = coinMultiplier;

            var rider = new SceneObject("Rider");
            // a body flying fast enough for the title's later injuries
            var mainObject = new SceneObject("Main", false, rider.Transform);
            mainObject.AddComponent<SphereCollider>(); // the rider's body keeps itself from passing through things
            var main = mainObject.AddComponent<Rigidbody>();
            main.UseGravity = false;
            main.Velocity = new Vector3(0f, 0f, 10f);
            rider.AddComponent<RagdollController>().ragdollMainRigid = main;
            _skeleton = rider.AddComponent<RagdollSkeleton>();
            _skeleton.bodyMesh = new SceneObject("Skin", false, rider.Transform).AddComponent<SkinnedMeshRenderer>();
            foreach (var type in Twelve)
            {
                var probe = new SceneObject(type + " bone", false, rider.Transform).AddComponent<InjuryScript>();
                probe.boneType = type;
                _probes[type] = probe;
            }
        });
        _host.RunFrame();
        return hud;
    }

    private void Break(params BoneTypes[] types)
    {
        foreach (var t in types)
        {
            // The skeleton takes no further injury while three are active or its delay runs, so
            // the helper lets time pass until both clear. Breaking eleven bones therefore spans
            // several waits, each limited to ten seconds.
            if (_skeleton.activeInjuries == 3 || _skeleton.injuriesDelay > Time.RealtimeSinceStartup)
                Assert.True(_host.RunUntil(() => _skeleton.activeInjuries == 0 && _skeleton.injuriesDelay <= Time.RealtimeSinceStartup, 10f));
            // The counter must rise by exactly one; an injury the skeleton ignored would otherwise
            // look like a fault of the display.
            int before = _skeleton.injuriesCounter;
            _skeleton.WasInjury(_probes[t]);
            Assert.Equal(before + 1, _skeleton.injuriesCounter);
        }
    }

    /// <summary>
    /// The share is cut to a whole percent, not rounded: one of twelve is 8.33 and shows 8%, eleven
    /// of twelve is 91.67 and shows 91%.
    /// </summary>
    [Theory]
    [InlineData(0, "0%")]
    [InlineData(1, "8%")]
    [InlineData(6, "50%")]
    [InlineData(11, "91%")]
    public void TheDamageIsTheWholePercentOfTheBonesBroken(int broken, string shown)
    {
        var hud = Display(Twelve);
        Break(Twelve.Take(broken).ToArray());
        Assert.Equal(shown, hud.damageValueText!.Value);
        Assert.Equal(broken == 0 ? Color.White : hud.brokenBoneColor, hud.damageValueText.Color);
        // Blinking swaps the colours for a while, so the test waits for the final colour instead
        // of reading it at once.
        Assert.True(_host.RunUntil(() => hud.bones.Take(broken).All(b => b.image!.Color == hud.brokenBoneColor), 3f), "broken bones end red");
        Assert.All(hud.bones.Skip(broken), b => Assert.Equal(Color.White, b.image!.Color));
    }

    [Fact]
    public void ABoneBrokenTwiceIsRecordedAndBlinkedOnce()
    {
        var hud = Display(Twelve);
        Break(BoneTypes.Skull);
        var image = hud.bones[0].image!;
        _host.RunSeconds(0.15f);
        Assert.Equal(Color.White, image.Color); // blinking
        Assert.True(_host.RunUntil(() => image.Color == hud.brokenBoneColor && !_probes[BoneTypes.Skull].isBlinking, 4f));
        // The skeleton counts this second injury, as Break asserts, yet the display must neither
        // list the bone again nor raise the percentage above 8%.
        Break(BoneTypes.Skull);
        Assert.Equal(new[] { BoneTypes.Skull }, BrokenBoneHud.damagedBones);
        // A restarted blink would turn the image white within these frames, so the colour is
        // checked after every one and not just at the end.
        for (int f = 0; f < 30; f++)
        {
            _host.RunFrame();
            Assert.Equal(hud.brokenBoneColor, image.Color);
        }
        Assert.Equal("8%", hud.damageValueText!.Value);
    }

    [Fact]
    public void ABoneBrokenWhileTheDisplayIsHiddenIsNeverRecorded()
    {
        var hud = Display(Twelve, shown: false);
        Break(BoneTypes.Skull);
        // Showing the display does not catch up on earlier injuries: only the leg is listed,
        // giving one of twelve, and the skull at index 0 stays white.
        hud.SceneObject.SetActive(true);
        Break(BoneTypes.LeftLeg);
        Assert.Equal(new[] { BoneTypes.LeftLeg }, BrokenBoneHud.damagedBones);
        Assert.Equal("8%", hud.damageValueText!.Value);
        Assert.Equal(Color.White, hud.bones[0].image!.Color);
    }

    [Fact]
    public void AnOutlineWithoutBonesShowsNoDamageInsteadOfDividingByZero()
    {
        var hud = Display(Array.Empty<BoneTypes>());
        Break(BoneTypes.Skull);
        // Refreshe is called directly so that the percentage is computed with zero bones even if
        // the injury itself led to no refresh.
        hud.Refreshe();
        Assert.Equal("0%", hud.damageValueText!.Value);
        Assert.Equal(Color.White, hud.damageValueText.Color);
    }

    /// <summary>
    /// The two halves together pin the rounding: always rounding up would give +11 for 10.5, and
    /// cutting off would give +13 for 13.5. Zero points still write +0, but the line holding the
    /// text is switched off.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5f, "+0", false)]
    [InlineData(7, 1.5f, "+10", true)]   // 10.5, halves to even
    [InlineData(9, 1.5f, "+14", true)]   // 13.5
    public void TheBonusIsTheHitPointsInCoinsAndItsLineHidesAtZero(int hitPoints, float multiplier, string text, bool lineShown)
    {
        var hud = Display(Twelve, hitPoints, multiplier);
        Assert.Equal(text, hud.bonusValueText!.Value);
        Assert.Equal(lineShown, hud.bonusValueText.Transform.Parent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheListOfBrokenBonesEmptiesWhenADisplayGoes()
    {
        var hud = Display(Twelve);
        Break(BoneTypes.Chest);
        Assert.Single(BrokenBoneHud.damagedBones);
        SceneObject.Destroy(hud.SceneObject);
        // Destroy takes effect with the frame, so the static list is read only after one has run.
        _host.RunFrame();
        Assert.Empty(BrokenBoneHud.damagedBones);
    }
}
