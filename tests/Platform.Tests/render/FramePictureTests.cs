using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Particles;
using Platform.Render;
using Platform.Tests.ui;
using Platform.UI;


namespace Platform.Tests.render;

/// <summary>The window leaves a frame undrawn when its picture is the one on screen: what it compares, headless.</summary>
public class FramePictureTests
{
    /// <summary>Whether the window would draw this frame (its picture changed since the last one drawn, which it then is).</summary>
    private static bool Draws(FramePicture picture)
    {
        bool changed = picture.Record();
        if (changed) picture.Drawn();
        return changed;
    }

    private sealed class Scene
    {
        public readonly HeadlessHost Host = new();
        public readonly Camera Camera;
        public readonly MeshRenderer Box;
        public readonly Material Paint = new("paint");
        public readonly UiScene Ui = new();
        public readonly Image Bar;
        public readonly Platform.UI.Text Label;
        public readonly CanvasGroup Group;
        public readonly ParticleSystem Sparks;
        public readonly Light Sun;
        public readonly FramePicture Picture = new();

        public Scene()
        {
            Camera = new SceneObject("Camera").AddComponent<Camera>();
            Camera.Transform.Position = new Vector3(0f, 0f, -10f);
            var box = new SceneObject("Box");
            box.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Box;
            Box = box.AddComponent<MeshRenderer>();
            Box.SharedMaterial = Paint;
            Sun = new SceneObject("Sun").AddComponent<Light>();
            var panel = UiScene.Rect("Panel", Ui.Root, new Vector2(600f, 400f), new Vector2(0f, 600f));
            Group = panel.SceneObject.AddComponent<CanvasGroup>();
            Bar = UiScene.ImageAt("Bar", panel, new Vector2(400f, 40f));
            Bar.Type = ImageType.Filled;
            Bar.FillMethod = FillMethod.Horizontal;
            Label = UiScene.Rect("Label", panel, new Vector2(400f, 100f), new Vector2(0f, 100f)).SceneObject.AddComponent<Platform.UI.Text>();
            Label.Value = "10";
            Sparks = new SceneObject("Sparks").AddComponent<ParticleSystem>();
            Sparks.Main.PlayOnAwake = false;
            Host.RunFrame();
        }

        /// <summary>Runs a frame and tells whether the window would draw it.</summary>
        public bool Frame()
        {
            Host.RunFrame();
            return Draws(Picture);
        }
    }

    [Fact]
    public void AFrameAtRestIsNotDrawnAgainAndEveryKindOfChangeIsDrawnOnce()
    {
        var s = new Scene();
        using var host = s.Host;
        Assert.True(s.Frame()); // the first picture
        Assert.False(s.Frame());
        Assert.False(s.Frame());

        var texture = new Texture2D(4, 4);
        var changes = new (string what, Action change)[]
        {
            ("a transform moved", () => s.Box.Transform.Position += new Vector3(0.01f, 0f, 0f)),
            ("a transform turned", () => s.Box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f)),
            ("a material colour", () => s.Paint.Color = Color.Red),
            ("a material texture", () => s.Paint.MainTexture = texture),
            ("the texture's pixels", () => { texture.SetPixel(0, 0, Color.Black); texture.Apply(); }),
            ("another mesh", () => s.Box.GetComponent<MeshFilter>()!.SharedMesh = BuiltinMeshes.Sphere),
            ("a shader keyword", () => { s.Paint.ShaderName = Material.UniversalShaderName; s.Paint.EnableKeyword("LIGHTING_UNLIT"); }),
            ("a camera moved", () => s.Camera.Transform.Position += new Vector3(0f, 0.5f, 0f)),
            ("a camera's field of view", () => s.Camera.FieldOfView = 50f),
            ("a camera's background", () => { s.Camera.ClearFlags = CameraClearFlags.SolidColor; s.Camera.BackgroundColor = Color.Blue; }),
            ("a light's colour", () => s.Sun.Color = Color.Yellow),
            ("the fog", () => RenderSettings.Fog = !RenderSettings.Fog),
            ("the ambient light", () => RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.3f)),
            ("a UI text", () => s.Label.Value = "11"),
            ("a text's colour", () => s.Label.Color = Color.Green),
            ("an image fill", () => s.Bar.FillAmount = 0.5f),
            ("an image colour", () => s.Bar.Color = Color.Red),
            ("an element moved", () => s.Bar.RectTransform.AnchoredPosition = new Vector2(0f, -20f)),
            ("a canvas group's alpha", () => s.Group.Alpha = 0.5f),
            ("an element switched off", () => s.Label.SceneObject.SetActive(false)),
            ("the shadow distance", () => Platform.Quality.QualitySettings.ShadowDistance = 30f),
            ("the shadow resolution", () => Platform.Quality.QualitySettings.ShadowResolution = Platform.Quality.ShadowResolution.Low),
            ("the shadows switched off", () => Platform.Quality.QualitySettings.Shadows = false),
            ("a renderer switched off", () => s.Box.Enabled = false),
            ("the screen's size", () => Screen.SetSize(600, 960)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            Assert.True(s.Frame(), what);
            Assert.False(s.Frame(), what + ", then at rest");
        }

        // a camera following a body at rest under physics moves by about a ten-millionth a step: no change, until it adds up
        int drawn = 0;
        for (int i = 0; i < 20; i++)
        {
            s.Camera.Transform.Position += new Vector3(2E-7f, 0f, 0f);
            if (s.Frame()) drawn++;
        }
        Assert.InRange(drawn, 1, 4);

        // the same text made anew, and a value set to what it is, change nothing
        s.Label.SceneObject.SetActive(true);
        s.Frame();
        s.Label.Value = string.Concat("1", "1");
        s.Bar.FillAmount = 0.5f;
        Assert.False(s.Frame());
    }

    [Fact]
    public void ABodyOutOfViewThatMovesIsDrawnWhileItsShadowMayFallIntoView()
    {
        var s = new Scene();
        using var host = s.Host;
        s.Box.Transform.Position = new Vector3(0f, 0f, -30f); // behind the camera
        s.Frame();
        Assert.False(s.Frame());
        Assert.True(Platform.Quality.QualitySettings.Shadows);
        s.Box.Transform.Position += new Vector3(0.5f, 0f, 0f);
        Assert.True(s.Frame());
        s.Box.CastShadows = false;
        s.Frame();
        s.Box.Transform.Position += new Vector3(0.5f, 0f, 0f);
        Assert.False(s.Frame());
        s.Box.CastShadows = true;
        Platform.Quality.QualitySettings.Shadows = false;
        s.Frame();
        s.Box.Transform.Position += new Vector3(0.5f, 0f, 0f);
        Assert.False(s.Frame());
    }

    [Fact]
    public void LiveParticlesAreDrawnEveryFrameUntilTheyAreGone()
    {
        var s = new Scene();
        using var host = s.Host;
        s.Frame();
        Assert.False(s.Frame());
        s.Sparks.Emit(5);
        Assert.True(s.Frame());
        Assert.True(s.Frame());
        s.Sparks.Clear();
        Assert.True(s.Frame());
        Assert.False(s.Frame());
    }

    [Fact]
    public void WhatASolidElementCoversDoesNotShowAndDrawsWhenItComesOut()
    {
        var s = new Scene();
        using var host = s.Host;
        // a solid sheet over the middle of the screen; the box and live sparks behind it
        var sheet = UiScene.ImageAt("Sheet", s.Ui.Root, new Vector2(800f, 800f));
        sheet.Color = Color.White;
        s.Box.CastShadows = false; // a shadow of it could fall outside the sheet
        s.Sparks.Emit(5);
        s.Frame();
        Assert.False(s.Frame(), s.Picture.LastChange);
        s.Box.Transform.Position += new Vector3(0.2f, 0f, 0f);
        Assert.False(s.Frame(), s.Picture.LastChange);

        // a see-through sheet hides nothing
        sheet.Color = Color.White.WithAlpha(0.9f);
        Assert.True(s.Frame());
        Assert.True(s.Frame()); // the sparks show
        s.Sparks.Clear();
        sheet.Color = Color.White;
        s.Frame();
        Assert.False(s.Frame());

        // moved out from under it
        s.Box.Transform.Position = new Vector3(6f, 0f, 0f);
        Assert.True(s.Frame());
        Assert.False(s.Frame());
    }

    [Fact]
    public void AForgottenPictureIsDrawnAgain()
    {
        var s = new Scene();
        using var host = s.Host;
        s.Frame();
        Assert.False(s.Frame());
        s.Picture.Forget();
        Assert.True(s.Frame());
        Assert.False(s.Frame());
    }
}
