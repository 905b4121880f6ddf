/*
 * Checks the data behind rendering components: particle counts and directions, line points,
 * material files and placed templates. The particle and line tests build their scene in code and
 * read the components' state directly. The material and template tests write JSON into a temporary
 * content directory and create a host on it, so the files must exist before the asset or scene is
 * asked for. PlacementProbe records its state at creation, which the template test compares with
 * the final placement.
 */
namespace Tarmac.Engine.Tests.Rendering;

public class RenderingDataTests
{
    [Fact]
    public void ParticlesFollowTheEmissionRateAndDieOutWhenEmissionStops()
    {
        var (host, scene) = TestHost.WithScene();
        using (host)
        {
            ParticleSystem p = scene.Create("fx").AddComponent<ParticleSystem>();
            p.RateOverTime = 60f;
            p.StartLifetime = 10f;
            // Thirty frames of 1/60 s at 60 particles a second make about 30; the range allows one
            // either way for rounding.
            host.Frames(30);
            Assert.InRange(p.ParticleCount, 29, 31);

            p.EmissionEnabled = false;
            p.StartLifetime = 0.1f;
            // This half second is five times the new lifetime, so the count would drop to zero if
            // the change reached particles already born.
            host.Frames(30);
            Assert.InRange(p.ParticleCount, 29, 31);   // the living ones keep their own lifetime

            // The first thirty or so particles live 10 s and only two seconds pass in all, so a
            // count of exactly 10 means that lowering the cap also removes living particles.
            p.MaxParticles = 10;
            p.EmissionEnabled = true;
            host.Frames(60);
            Assert.Equal(10, p.ParticleCount);
        }
    }

    [Fact]
    public void ParticlesStartAtTheEmitterAndFlyAlongItsForwardCone()
    {
        var (host, scene) = TestHost.WithScene();
        using (host)
        {
            SceneObject o = scene.Create("fx");
            o.Position = new Vec3(5, 1, 0);
            o.Rotation = Mathx.Euler(0, 90, 0);   // +z turned to +x
            ParticleSystem p = o.AddComponent<ParticleSystem>();
            p.ConeAngle = 10f;
            // Without automatic play the frame below emits nothing, so the particles checked come
            // from Emit alone.
            p.PlayOnAwake = false;
            host.Frames(1);
            // No frame runs after this, so the particles have not moved yet and their positions
            // can be compared exactly with the emitter's.
            p.Emit(20);
            foreach (Particle q in p.Particles)
            {
                Assert.Equal(o.Position, q.Position);
                // The dot product of two unit vectors is the cosine of the angle between them, so
                // a larger value means a narrower angle. The extra half degree absorbs rounding at
                // the cone's edge.
                Assert.True(Vec3.Dot(Vec3.Normalize(q.Velocity), Vec3.UnitX) > MathF.Cos(10.5f * Mathx.Deg2Rad));
            }
        }
    }

    [Fact]
    public void LocalSpaceLinesFollowTheirObject()
    {
        var (host, scene) = TestHost.WithScene();
        using (host)
        {
            SceneObject o = scene.Create("line");
            o.Position = new Vec3(1, 2, 3);
            o.LocalScale = new Vec3(2, 2, 2);
            LineRenderer l = o.AddComponent<LineRenderer>();
            l.SetPositions([Vec3.Zero, new Vec3(0, 0, 1)]);
            l.UseWorldSpace = false;
            // Point 1 is scaled and then moved: (0, 0, 1) * 2 + (1, 2, 3) = (1, 2, 5).
            Assert.Equal(new Vec3(1, 2, 5), l.WorldPosition(1));
            // Switching the space only changes how the stored points are read; the points
            // themselves are not converted.
            l.UseWorldSpace = true;
            Assert.Equal(new Vec3(0, 0, 1), l.WorldPosition(1));
            // Raising the count must keep the points already set.
            l.PositionCount = 3;
            Assert.Equal(new Vec3(0, 0, 1), l.GetPosition(1));
        }
    }

    [Fact]
    public void MaterialFilesAreReadAndTheirMistakesNamed()
    {
        string dir = TestHost.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "materials"));
        File.WriteAllText(Path.Combine(dir, "materials", "paint.json"), """{ "material": { "color": "#ff8000", "unlit": true, "twoSided": true, "textureScale": [2, 3] } }""");
        // Two separate mistakes, an unknown key and a number where a bool belongs, so that the
        // test can tell whether reading goes on after the first.
        File.WriteAllText(Path.Combine(dir, "materials", "bad.json"), """{ "material": { "colour": [1, 0, 0], "unlit": 1 } }""");
        using EngineHost host = TestHost.Create(dir);

        Material m = host.Assets.Get<Material>("material:paint");
        Assert.True(m.TwoSided);
        Assert.True(m.Instance().TwoSided);
        // Hex 80 is 128, so the green channel is 128 / 255 and not exactly one half.
        Assert.Equal(new Rgba(1, 128 / 255f, 0, 1), m.Color);
        Assert.True(m.Unlit);
        Assert.Equal(new Vec2(2, 3), m.TextureScale);
        // A loaded material is shared: asking again by the same name gives the same object.
        Assert.Same(m, host.Assets.Get<Material>("material:paint"));

        // One exception carries both mistakes, each with its key path and the file relative to the
        // content directory. A name with no file raises a different exception, checked last.
        var e = Assert.Throws<ContentException>(() => host.Assets.Get<Material>("material:bad"));
        Assert.Equal(["material.colour", "material.unlit"], e.Errors.Select(x => x.Place));
        Assert.All(e.Errors, x => Assert.Equal(Path.Combine("materials", "bad.json"), x.File));
        Assert.Throws<KeyNotFoundException>(() => host.Assets.Get<Material>("material:missing"));
    }

    /// <summary>Notes where and how its object stands when it comes to life, and how often it is enabled.</summary>
    public sealed class PlacementProbe : Component
    {
        public Vec3 CreatedAt;
        public bool CreatedActive;
        public int Enables;
        /// <summary>
        /// Captured once at creation, so a copy that was made elsewhere and moved into place
        /// afterwards would show a CreatedAt unlike its final position.
        /// </summary>
        protected override void OnCreated() => (CreatedAt, CreatedActive) = (SceneObject.Position, SceneObject.ActiveInHierarchy);
        protected override void OnEnabled() => Enables++;
    }

    [Fact]
    public void ATemplateInstancePlacesItsTemplateUnderItsObject()
    {
        // The JSON names PlacementProbe by its type name, so its assembly has to be registered
        // before the scene is loaded.
        PersistModel.Register(typeof(PlacementProbe).Assembly);
        string dir = TestHost.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "templates", "props"));
        File.WriteAllText(Path.Combine(dir, "templates", "props", "crate.json"),
            """{ "template": { "name": "Crate", "position": [1, 0.5, 0], "scale": [1, 1, 3], "components": [ { "type": "MeshDisplay", "mesh": "mesh:builtin/box" }, { "type": "PlacementProbe" } ] } }""");
        string scenePath = Path.Combine(dir, "scene.json");
        File.WriteAllText(scenePath,
            """
            { "objects": [
              { "name": "Spot", "position": [3, 0, 4], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                "components": [ { "type": "TemplateInstance", "template": "template:props/crate" } ] },
              { "name": "Stored", "active": false, "components": [ { "type": "TemplateInstance", "template": "template:props/crate" } ] } ] }
            """);
        using EngineHost host = TestHost.Create(dir);

        Scene scene = host.Scenes.LoadFile(scenePath);
        SceneObject spot = scene.Find("Spot")!;

        SceneObject crate = Assert.Single(spot.Children);
        Assert.Equal("Crate", crate.Name);
        // The template root's own placement, under the object: (1, 0.5, 0) doubled, turned a quarter about y, moved by (3, 0, 4).
        Assert.Equal((new Vec3(1, 0.5f, 0), new Vec3(1, 1, 3)), (crate.LocalPosition, crate.LocalScale));
        // Step by step: (1, 0.5, 0) doubled is (2, 1, 0), the quarter turn takes +x to -z and
        // gives (0, 1, -2), and adding (3, 0, 4) gives (3, 1, 2). The rotation rounds, hence a
        // distance instead of equality.
        Assert.Equal(0f, Vec3.Distance(new Vec3(3, 1, 2), crate.Position), 5);
        Assert.Equal(new Vec3(2, 2, 6), crate.LossyScale);
        Assert.NotNull(crate.GetComponent<MeshDisplay>()!.Mesh);
        Assert.Same(crate, spot.GetComponent<TemplateInstance>()!.Instance);
        // The copy comes to life where it stays, and under an inactive object it is made but never enabled.
        PlacementProbe probe = crate.GetComponent<PlacementProbe>()!;
        Assert.Equal((crate.Position, true, 1), (probe.CreatedAt, probe.CreatedActive, probe.Enables));
        // FindAny is needed here because Find passes over inactive objects.
        PlacementProbe stored = Assert.Single(scene.FindAny("Stored")!.Children).GetComponent<PlacementProbe>()!;
        Assert.Equal((false, 0), (stored.CreatedActive, stored.Enables));
    }
}
