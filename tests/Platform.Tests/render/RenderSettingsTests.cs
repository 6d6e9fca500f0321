/*
 * Checks the static RenderSettings for fog and sky, and the list of active lights. Because the
 * settings are shared by the whole process, each test opens a HeadlessHost first and so starts
 * from the defaults. The tests set values and read back the result computed from them, such as a
 * fog factor or a sky colour for a direction. Refused values must leave the previous ones in
 * place.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Render;

namespace Platform.Tests.render;

public class RenderSettingsTests
{
    /// <summary>
    /// The factor is the share of surface colour left: (end - distance) / (end - start), held to
    /// 0..1, so (50 - 30) / 40 = 0.5. Equal start and end give a hard step at that distance, and
    /// fog switched off gives 1.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, 50f, 5f, 1f)]
    [InlineData(true, 10f, 50f, 30f, 0.5f)]
    [InlineData(true, 10f, 50f, 80f, 0f)]
    [InlineData(true, 20f, 20f, 19f, 1f)]
    [InlineData(true, 20f, 20f, 21f, 0f)]
    [InlineData(false, 10f, 50f, 80f, 1f)]
    public void LinearFogLeavesTheSurfaceColourBetweenStartAndEnd(bool on, float start, float end, float distance, float expected)
    {
        using var host = new HeadlessHost();
        RenderSettings.Fog = on;
        RenderSettings.FogStartDistance = start;
        RenderSettings.FogEndDistance = end;
        Assert.Equal(expected, RenderSettings.FogFactor(distance), 4);
    }

    [Fact]
    public void SkyIsAGradientThroughTheHorizonOrOneColour()
    {
        using var host = new HeadlessHost();
        RenderSettings.SetSkyGradient(Color.Blue, Color.White, Color.Black);
        Assert.Equal(Color.Blue, RenderSettings.SkyColorAt(Vec3.Up));
        Assert.Equal(Color.White, RenderSettings.SkyColorAt(Vec3.Forward));
        Assert.Equal(Color.Black, RenderSettings.SkyColorAt(Vec3.Down));
        // The direction is not of unit length and lies between horizon and zenith. White to blue
        // lowers red, while blue stays at 1 because both ends have it.
        var halfUp = RenderSettings.SkyColorAt(new Vector3(0f, 1f, 1f));
        Assert.True(halfUp.R < 1f && halfUp.B == 1f);
        RenderSettings.SetSolidSky(Color.Red);
        Assert.Equal(SkyMode.Solid, RenderSettings.Sky);
        Assert.Equal(Color.Red, RenderSettings.SkyColorAt(Vec3.Down));
    }

    [Fact]
    public void BadFogDistancesAreRefusedAndAWorldResetRestoresTheDefaults()
    {
        using (var refusing = new HeadlessHost())
        {
            refusing.ExpectErrors("RenderSettings: fog end NaN ignored", "RenderSettings: fog start -1 ignored");
            // A valid value goes in first, so that the refused NaN can be seen to keep 40 and not
            // fall back to the default 300.
            RenderSettings.FogEndDistance = 40f;
            RenderSettings.FogEndDistance = float.NaN;
            RenderSettings.FogStartDistance = -1f;
            Assert.Equal(40f, RenderSettings.FogEndDistance);
            Assert.Equal(0f, RenderSettings.FogStartDistance);
            RenderSettings.Fog = true;
            RenderSettings.AmbientLight = Color.Red;
            RenderSettings.SetSolidSky(Color.Green);
        }
        // The first host is disposed by now; nothing set under it may show through the second.
        using var host = new HeadlessHost();
        Assert.False(RenderSettings.Fog);
        Assert.NotEqual(Color.Red, RenderSettings.AmbientLight);
        Assert.Equal(SkyMode.Gradient, RenderSettings.Sky);
        Assert.Equal(300f, RenderSettings.FogEndDistance);
    }

    [Fact]
    public void LightsRefuseBadValuesAndListOnlyTheOnesSwitchedOn()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Light 'b': ");
        var a = new SceneObject("a").AddComponent<Light>();
        var b = new SceneObject("b").AddComponent<Light>();
        b.Type = LightType.Point;
        b.Intensity = -1f;
        b.Range = 0f;
        // Both refused values leave the defaults, intensity 1 and range 10. A range of zero is
        // refused like a negative intensity.
        Assert.Equal((1f, 10f), (b.Intensity, b.Range));
        Assert.Equal(new[] { a, b }, Light.AllLights);
        a.Enabled = false;
        Assert.Equal(new[] { b }, Light.AllLights);
    }

    [Fact]
    public void ASkyMaterialDecidesTheSkyWhileItIsSet()
    {
        using var host = new HeadlessHost();
        var sky = new Material("sky");
        sky.SetColor(RenderSettings.TopColorProperty, Color.Blue);
        sky.SetColor(RenderSettings.HorizonColorProperty, Color.White);
        sky.SetColor(RenderSettings.BottomColorProperty, Color.Gray);
        RenderSettings.Skybox = sky;
        // The material's three named colours override the settings' own gradient.
        Assert.Equal((SkyMode.Gradient, Color.Blue, Color.White, Color.Gray), RenderSettings.EffectiveSky);
        Assert.Equal(Color.Gray, RenderSettings.SkyColorAt(Vec3.Down));
        // A material without those colours gives a sky of its plain Color.
        RenderSettings.Skybox = new Material("plain") { Color = Color.Red };
        Assert.Equal(Color.Red, RenderSettings.SkyColorAt(Vec3.Up));
        // Clearing the material brings back the settings' own colours, which it never overwrote.
        RenderSettings.Skybox = null;
        Assert.Equal(RenderSettings.SkyTopColor, RenderSettings.SkyColorAt(Vec3.Up));
    }
}
