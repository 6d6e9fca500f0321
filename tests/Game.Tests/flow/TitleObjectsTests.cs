/*
 * Checks which scene objects survive for the title held in VarionTypeConfig. The test sets the
 * title, then loads a scene in which TitleObjects has one set per probe object, and compares each
 * probe's woke flag and destroyed state with the row's expectations. A probe that does not belong
 * must be destroyed without its Wake having run.
 */
using Game.Flow;
using Platform.Core;
using Platform.Hosting;

namespace Game.Tests.flow;

public sealed class TitleObjectsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The title and the scene registration are static, so they are reset here to keep one row from
    /// leaking into the next.
    /// </summary>
    public void Dispose()
    {
        SceneManager.Unregister("Titled");
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        _host.Dispose();
    }

    private sealed class WakeProbe : Component
    {
        public bool woke;
        protected override void Wake() => woke = true;
    }

    [Theory]
    [InlineData(VarionTypeEnum.Fornaby, true, false, false)]
    [InlineData(VarionTypeEnum.Hestrel, false, true, false)]
    [InlineData(VarionTypeEnum.Salvoran, false, false, true)]
    public void ATitleKeepsItsOwnObjectsAndTheOthersGoBeforeTheyWake(VarionTypeEnum title, bool side, bool sling, bool road)
    {
        VarionTypeConfig.varionType = title;
        WakeProbe? sideView = null, slingshot = null, roadCar = null;
        SceneManager.Register("Titled", _ =>
        {
            var titles = new SceneObject("Titles").AddComponent<TitleObjects>();
            sideView = new SceneObject("SideView").AddComponent<WakeProbe>();
            slingshot = new SceneObject("Slingshot").AddComponent<WakeProbe>();
            roadCar = new SceneObject("RoadCar").AddComponent<WakeProbe>();
            // The first two sets name the titles that keep an object, while except turns the last
            // list round. For Salvoran, the first two lists miss it and their objects go, but
            // RoadCar stays because Salvoran is not among the exceptions.
            titles.sets = new[]
            {
                new TitleObjects.TitleSet { titles = new[] { VarionTypeEnum.Fornaby }, objects = new[] { sideView.SceneObject } },
                new TitleObjects.TitleSet { titles = new[] { VarionTypeEnum.Hestrel }, objects = new[] { slingshot.SceneObject } },
                new TitleObjects.TitleSet { titles = new[] { VarionTypeEnum.Fornaby, VarionTypeEnum.Hestrel }, except = true, objects = new[] { roadCar.SceneObject } },
            };
        });
        _host.LoadScene("Titled");
        _host.RunFrame();
        Assert.Equal((side, sling, road), (sideView!.woke, slingshot!.woke, roadCar!.woke));
        Assert.Equal((!side, !sling, !road), (sideView.IsDestroyed, slingshot.IsDestroyed, roadCar.IsDestroyed));
    }
}
