using Game.Characters;
using Game.Flow;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Storage;

namespace Game.Tests.vehicles;

/// <summary>The default title's pickup carries two hands in its bed through a real attempt.</summary>
public sealed class PickupCrewTests : TitleRunFixture
{
    private const int PickupIndex = 3, CityPrefsId = 3;

    /// <summary>On the city level, whose landing stretch ends in a shop the car crashes into.</summary>
    [Fact]
    public void TheSeatedHandLeavesWithTheCarAfterTheJumpAndTheHiddenOneBurstsOutAtTheCrash()
    {
        var roster = LoadTitle(VarionTypeEnum.Salvoran, "", "Level", beforeLoad: () =>
        {
            StoredSettings.SetInt(NewCarCounterManager.SelectedCarPrefsName, PickupIndex);
            StoredSettings.SetInt(NewCarCounterManager.CarUnlockedPrefsName + PickupIndex, 1);
            StoredSettings.SetInt("currentSelectedLevelPrefsID", CityPrefsId);
            StoredSettings.SetInt("lu" + CityPrefsId, 1);
        });
        Assert.Equal("Level03_City", LevelSelectController.Instance!.CurrentSelectedLevel.sceneName);
        var car = roster.CarScript!;
        Assert.Equal("Pickup", roster.SelectedCarSettings.name);
        var carBody = car.GetComponent<Rigidbody>()!;
        var farmhand = car.GetComponentInChildren<RagdollSimpleController>()!;
        var stowaway = car.GetComponentInChildren<RagdollVerySimpleController>(includeInactive: true)!;
        var crate = car.Transform.Find("Load/CrateA")!.SceneObject;
        Assert.False(stowaway.SceneObject.ActiveSelf, "hidden in the crate");
        Assert.True(farmhand.mainRigid!.IsKinematic);

        GameManager.Instance!.StartGameplay();
        _host.Press(Finger);
        Assert.True(_host.RunUntil(() => car.afterJump, 30f), "the pickup jumps");
        Assert.False(farmhand.physicEnabled, "what touched him on the run-up left him seated");
        Assert.True(_host.RunUntil(() => farmhand.physicEnabled || car.afterFirstHit, 20f));
        Assert.True(farmhand.physicEnabled && !car.afterFirstHit, "the load shifting in the air knocks him off");
        Assert.Null(farmhand.Transform.Parent);
        Assert.False(farmhand.mainRigid.IsKinematic);
        Assert.True(farmhand.mainRigid.Velocity.Z > 0.5f * carBody.Velocity.Z, "he leaves with the car's motion");
        Assert.False(stowaway.SceneObject.ActiveSelf);

        Assert.True(_host.RunUntil(() => car.afterFirstHit, 20f), "the pickup crashes into the shop");
        Assert.True(stowaway.SceneObject.ActiveSelf);
        Assert.False(crate.ActiveSelf, "the crate he hid in is gone");
        Assert.True(stowaway.mainRigid!.Velocity.Z > 1f, "he flies on with the car's motion");
    }

    [Theory]
    [InlineData(VarionTypeEnum.Salvoran, "Cars/Pickup", true)]
    [InlineData(VarionTypeEnum.Istovan, "Cars/Istovan/Safari", false)]
    public void OnlyTheDefaultTitlesPickupCarriesTheCrew(VarionTypeEnum title, string template, bool crew)
    {
        _host = new HeadlessHost();
        VarionTypeConfig.varionType = title;
        ContentLoader.Install();
        var car = SceneObject.Instantiate(Resources.Load<SceneObject>(template)!);
        _host.RunFrame();
        Assert.Equal(crew, car.Transform.Find("Crew") is not null);
        Assert.NotNull(car.Transform.Find("Load/CrateA"));
    }
}
