using Platform.Window;

namespace Platform.Tests.window;

public class WindowNeedsTests
{
    [Theory]
    [InlineData("", true, "")]
    [InlineData("libGLX.so.0 libGL.so.1", true, "libgl1")]
    [InlineData("libGL.so.1", true, "")] // the windowing library opens GLX through libGLX.so.0 as well
    [InlineData("libGLX_mesa.so.0", true, "libglx-mesa0")]
    [InlineData("", false, "libgl1-mesa-dri")]
    [InlineData("libGLX.so.0 libGL.so.1 libGLX_mesa.so.0", false, "libgl1 libglx-mesa0 libgl1-mesa-dri")]
    public void TheMissingLibrariesAreNamedWithTheirPackages(string absent, bool hasDrivers, string packages)
    {
        var gone = absent.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var missing = WindowNeeds.MissingForWindow(file => !gone.Contains(file), () => hasDrivers);
        Assert.Equal(packages.Split(' ', StringSplitOptions.RemoveEmptyEntries), missing.Select(l => l.Package));

        var message = WindowNeeds.Explain("GLX: Failed to load GLX", hasDisplay: true, missing);
        Assert.StartsWith("the window could not be opened (GLX: Failed to load GLX)", message);
        Assert.Contains(WindowNeeds.InstallCommand, message);
        foreach (var l in missing) Assert.Contains($"{l.File}, package {l.Package}", message);
        Assert.Equal(missing.Count > 0, message.Contains("missing here", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutADisplayTheMessageSaysSoRatherThanBlamingLibraries()
    {
        var message = WindowNeeds.Explain("X11: The DISPLAY environment variable is missing", hasDisplay: false, [WindowNeeds.Gl]);
        Assert.Contains("there is no display (X11: The DISPLAY environment variable is missing)", message);
        Assert.DoesNotContain("apt-get", message);
        Assert.False(WindowNeeds.HasDisplay(_ => null));
        Assert.True(WindowNeeds.HasDisplay(name => name == "WAYLAND_DISPLAY" ? "wayland-0" : null));
    }
}
