using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Effects;
using Platform.Particles;
using Platform.Render;

namespace Fixtures;

/// <summary>
/// A scene that shows the presentation pieces together: a looping clip (the content clip "Swing"), a burst of
/// particles each second, a line, a trail behind an orbiting object, sprites and a 3D text. Used by a window check
/// and by tests; register it, then load <see cref="SceneName"/>.
/// </summary>
public static class EffectsShowcase
{
    public const string SceneName = "EffectsShowcase";

    public static void Register() => SceneManager.Register(SceneName, Build);

    /// <summary>Moves its object round a circle in the xy plane.</summary>
    public sealed class Orbit : Component
    {
        public Vector3 Center { get; set; }
        public float Radius { get; set; } = 1.5f;
        /// <summary>Degrees per second.</summary>
        public float Speed { get; set; } = 180f;

        private float _angle;

        /// <summary>The circle lies in the parent's xy plane, round <see cref="Center"/> in the parent's coordinates.</summary>
        protected override void Update()
        {
            _angle += Speed * Time.DeltaTime;
            float r = _angle * Mathf.Deg2Rad;
            Transform.LocalPosition = Center + new Vector3(MathF.Cos(r) * Radius, MathF.Sin(r) * Radius, 0f);
        }
    }

    private static void Build(Scene scene)
    {
        var camObj = new SceneObject("Showcase Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0f, 0.5f, -11f);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.10f, 0.12f, 0.18f);

        BuildPieces(Vector3.Zero, 1f);
    }

    /// <summary>Builds the pieces under one root; returns the pendulum's bob.</summary>
    private static SceneObject BuildPieces(Vector3 origin, float scale)
    {
        var root = new SceneObject("Effects Showcase");
        root.Transform.Position = origin;
        root.Transform.LocalScale = new Vector3(scale);
        var parent = root.Transform;

        // the pendulum swings by the content clip; a sprite hangs at its end and throws sparks
        var pendulum = new SceneObject("Pendulum", false, parent);
        pendulum.Transform.LocalPosition = new Vector3(-1.5f, 3f, 0f);
        var arm = new SceneObject("Arm", false, pendulum.Transform);
        var weight = new SceneObject("Weight", false, arm.Transform);
        weight.Transform.LocalPosition = new Vector3(0f, -2.5f, 0f);
        var bob = weight.AddComponent<SpriteRenderer>();
        bob.Size = new Vector2(0.6f, 0.6f);
        bob.Color = Color.Parse("#3FA7FF");
        bob.SortingOrder = 1;
        var anim = pendulum.AddComponent<Platform.Animation.Animation>();
        anim.Clip = AnimationClipLoader.Load("Swing");

        var sparks = new SceneObject("Sparks", false, weight.Transform).AddComponent<ParticleSystem>();
        sparks.Main.Duration = 1f;
        sparks.Main.StartLifetime = new MinMaxFloat(1.1f, 1.5f); // each burst lives into the next, so sparks always show
        sparks.Main.StartSpeed = new MinMaxFloat(1.5f * scale, 3f * scale);
        sparks.Main.StartSize = new MinMaxFloat(0.12f * scale, 0.22f * scale);
        sparks.Main.StartColor = new MinMaxColor(Color.Parse("#FF8A00"), Color.Parse("#FFE14D"));
        sparks.Main.GravityModifier = 0.5f;
        sparks.Main.SimulationSpace = SimulationSpace.World;
        sparks.Main.MaxParticles = 60;
        sparks.Emission.RateOverTime = 0f;
        sparks.Emission.SetBursts(new Burst(0f, 30));
        sparks.Shape.ShapeType = ParticleShapeType.Sphere;
        sparks.Shape.Radius = 0.1f;
        sparks.OverLifetime.Enabled = true;
        sparks.OverLifetime.ColorAtDeath = Color.White.WithAlpha(0f);

        // a guide line across the bottom
        var line = new SceneObject("Guide", false, parent).AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions(new[]
        {
            new Vector3(-3f, -3f, 0f), new Vector3(-1.5f, -2.2f, 0f), new Vector3(0f, -3f, 0f),
            new Vector3(1.5f, -2.2f, 0f), new Vector3(3f, -3f, 0f),
        });
        line.StartWidth = 0.2f * scale;
        line.EndWidth = 0.05f * scale;
        line.StartColor = Color.Green;
        line.EndColor = Color.Red;

        // a comet on a circle leaves a trail
        var comet = new SceneObject("Comet", false, parent);
        var orbit = comet.AddComponent<Orbit>();
        orbit.Center = new Vector3(1.5f, 0.5f, 0f);
        var trail = comet.AddComponent<TrailRenderer>();
        trail.Time = 0.8f;
        trail.MinVertexDistance = 0.05f;
        trail.StartWidth = 0.3f * scale;
        trail.EndWidth = 0f;
        trail.StartColor = Color.Yellow;
        trail.EndColor = Color.Yellow.WithAlpha(0f);
        var head = comet.AddComponent<SpriteRenderer>();
        head.Size = new Vector2(0.35f, 0.35f);
        head.Color = Color.Yellow;
        head.SortingOrder = 2;

        // a row of sprites, one mirrored, one half transparent
        for (int i = 0; i < 3; i++)
        {
            var s = new SceneObject("Coin" + i, false, parent).AddComponent<SpriteRenderer>();
            s.Transform.LocalPosition = new Vector3(-1f + i, -1.2f, 0f);
            s.Size = new Vector2(0.7f, 0.7f);
            s.Color = i switch { 0 => Color.Parse("#F5C542"), 1 => Color.Parse("#E84A5F"), _ => Color.Parse("#7BD389") };
            s.FlipX = i == 1;
            if (i == 2) s.Alpha = 0.5f;
            s.SortingOrder = i;
        }

        var title = new SceneObject("Title", false, parent).AddComponent<TextMesh>();
        title.Transform.LocalPosition = new Vector3(0f, 4.2f, 0f);
        title.Text = "Effects";
        title.CharacterSize = 0.5f;
        title.Anchor = TextAnchor.MiddleCenter;
        title.Alignment = TextAlignment.Center;
        return weight;
    }
}
