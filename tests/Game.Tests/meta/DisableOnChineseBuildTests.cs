using Game.Flow;
using Game.Meta;
using Platform.Core;
using Platform.Hosting;

namespace Game.Tests.meta;

/// <summary>Objects marked for the regional build: left out there, or swapped for others, as the scene wakes.</summary>
public sealed class DisableOnChineseBuildTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
    }

    [Theory]
    // title, the marker's own object goes → its own object, the list switched off, the list switched on
    [InlineData(VarionTypeEnum.CorvalleChinese, true, false, false, true)]
    [InlineData(VarionTypeEnum.CorvalleChinese, false, true, false, true)]
    [InlineData(VarionTypeEnum.Corvalle, true, true, true, false)]
    public void TheRegionalBuildLeavesOutItsMarkedObjectsAndSwapsTheLists(VarionTypeEnum title, bool disableThisObject, bool own, bool off, bool on)
    {
        VarionTypeConfig.varionType = title;
        SceneObject? marked = null, normal = null, regional = null;
        SceneManager.Register("Marked", _ =>
        {
            normal = new SceneObject("NormalOnly");
            regional = new SceneObject("RegionalOnly");
            regional.SetActive(!on);
            marked = new SceneObject("Marked");
            var marker = marked.AddComponent<DisableOnChineseBuild>();
            marker.disableThisObject = disableThisObject;
            marker.disableObjects = new[] { normal, null };
            marker.enableObjects = new[] { regional };
        });
        _host.LoadScene("Marked");
        Assert.Equal((own, off, on), (marked!.ActiveSelf, normal!.ActiveSelf, regional!.ActiveSelf));
    }
}
