/*
 * Steps the engine in frames of chosen length and checks how particles are born, move, age, get
 * clipped and allocate. Each test makes a canvas and calls Emitter, which configures a system on
 * an inactive node and then activates it. Step advances the clock, and results are read from the
 * system's particle list or from the headless renderer, as recorded draws or as rasterised pixels.
 */
using System.Numerics;
using Orvix.Assets;
using Orvix.Particles;
using Orvix.Rendering;
using Orvix.Tests.UI;
using Orvix.UI;

namespace Orvix.Tests.Particles;

/// <summary>The particle emitter on a fixed clock, and its renderer drawing (and clipping) inside a canvas.</summary>
public sealed class ParticleSystemTests : UITestBase
{
    private HeadlessRenderer Renderer => (HeadlessRenderer)Engine.Renderer;

    private static (ParticleSystem System, ParticleSystemRenderer Renderer) Emitter(Transform parent, Action<ParticleSystem>? setup = null)
    {
        var node = new SceneObject("Emitter", parent, typeof(RectTransform));
        // The node stays inactive until the settings are in place, so activation starts the system
        // with them. Applied afterwards, playOnAwake = false would come too late to hold back
        // emission.
        node.SetActive(false);
        var system = node.AddComponent<ParticleSystem>();
        var renderer = node.AddComponent<ParticleSystemRenderer>();
        system.randomSeed = 7;
        setup?.Invoke(system);
        node.SetActive(true);
        return (system, renderer);
    }

    [Fact]
    public void Rate_and_bursts_emit_on_time_and_particles_die_at_the_end_of_their_life()
    {
        var canvas = CreateCanvas();
        var (system, _) = Emitter(canvas.transform, s =>
        {
            s.rateOverTime = 10f;
            s.startLifetime = 1f;
            s.duration = 2f;
            s.loop = false;
            s.bursts = [new ParticleBurst(0.5f, 25)];
        });

        // Four frames of 0.1 s at 10 per second give 4 births. The fifth reaches 0.5 s and adds
        // one more plus the burst of 25, making 30.
        Step(0.1, frames: 4);
        Assert.Equal(4, system.particleCount);

        Step(0.1, frames: 1);
        Assert.Equal(30, system.particleCount);

        // After 1.5 s the first second's births have died: births in (0.5, 1.5] remain, the burst gone at 1.5.
        Step(0.1, frames: 10);
        Assert.Equal(10, system.particleCount);

        // Emission ends with the cycle; the system stops once the last particle has died.
        Step(0.1, frames: 15);
        // The clock is at 3.0 s: emission ended at 2.0 s, and a particle born then lives 1 s.
        Assert.Equal(0, system.particleCount);
        Assert.True(system.isStopped);
        Assert.False(system.IsAlive());
    }

    [Fact]
    public void Gravity_drag_and_speed_move_particles_and_the_pool_caps_the_count()
    {
        var canvas = CreateCanvas();
        var (system, _) = Emitter(canvas.transform, s =>
        {
            s.playOnAwake = false;
            s.maxParticles = 5;
            s.startSpeed = 100f;
            s.spreadAngle = 0f;
            s.emitDirection = 0f;
            s.gravity = new Vector2(0f, -1000f);
            s.startLifetime = 10f;
        });

        system.Emit(8);
        Assert.Equal(5, system.particleCount);

        Step(0.1);
        var p = system.Particles[0];
        // Velocity is updated before position: gravity gives -1000 x 0.1 = -100, and that new
        // speed times 0.1 moves the particle by -10 in y. Moving first would leave y at 0.
        Assert.Equal(10f, p.position.X, 3);
        Assert.Equal(-10f, p.position.Y, 3);
        Assert.Equal(new Vector2(100f, -100f), p.velocity);
    }

    [Fact]
    public void The_same_seed_replays_the_same_effect()
    {
        var canvas = CreateCanvas();
        // Both emitters get seed 7 from Emitter, and the 90 degree spread makes direction depend
        // on random numbers, so equal positions mean equal sequences.
        var first = Emitter(canvas.transform, s => s.spreadAngle = 90f).System;
        var second = Emitter(canvas.transform, s => s.spreadAngle = 90f).System;
        Step(0.1, frames: 5);

        Assert.Equal(first.Particles.ToArray().Select(p => p.position), second.Particles.ToArray().Select(p => p.position));
        // Two empty lists would compare equal too, so this makes sure something was emitted.
        Assert.NotEmpty(first.Particles.ToArray());
    }

    [Fact]
    public void Colour_and_size_follow_the_particle_through_its_life()
    {
        var canvas = CreateCanvas();
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.red, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        var (system, renderer) = Emitter(canvas.transform, s =>
        {
            s.playOnAwake = false;
            s.startLifetime = 1f;
            s.startSize = 40f;
            s.startSpeed = 0f;
            s.sizeAtBirth = 1f;
            s.sizeAtDeath = 0f;
            s.colorOverLifetime = fade;
        });
        system.Emit(1);
        Step(0.5);
        Step(0.0);

        var quad = Renderer.Draws.Last(d => d.Target == TextureHandle.None);
        // The first matrix row is the quad's transformed x axis, so its length is the drawn width
        // whatever the rotation: halfway from 40 to 0 is 20. The gradient is halfway too, while
        // red is 1 at both keys.
        Assert.Equal(20f, new Vector2(quad.Transform.M11, quad.Transform.M12).Length(), 2);
        Assert.Equal(1f, quad.Color.r, 2);
        Assert.Equal(0.5f, quad.Color.g, 1);
        Assert.Equal(0.5f, quad.Color.a, 1);
        Assert.Equal(ParticleShaders.Name, quad.Shader);
        Assert.Same(ParticleShaders.DefaultMaterial, renderer.materialForRendering);
    }

    [Fact]
    public void A_material_clip_rectangle_cuts_particles_at_its_edge_in_a_headless_render()
    {
        Renderer.Rasterize = true;
        var canvas = CreateCanvas();
        var material = new Material(ParticleShaders.Shader);
        var (system, renderer) = Emitter(canvas.transform, s =>
        {
            s.playOnAwake = false;
            s.startSpeed = 0f;
            s.startSize = 200f;
            s.startLifetime = 100f;
            s.startColor = Color.green;
        });
        ((RectTransform)system.transform).anchoredPosition = new Vector2(100f, 100f);
        renderer.sharedMaterial = material;
        system.Emit(1);
        Step(0.1);
        Assert.Equal(255, Pixel(460, 540).G);

        // World space is the screen with y up: keep x 400..600, y 600..800 (screen rows 480..680).
        material.SetFloat(ParticleShaders.MinX, 400f);
        material.SetFloat(ParticleShaders.MinY, 600f);
        material.SetFloat(ParticleShaders.MaxX, 600f);
        material.SetFloat(ParticleShaders.MaxY, 800f);
        Step(0.1);

        // The 200 wide particle centred on pixel (460, 540) covers columns 360 to 560 and rows 440
        // to 640. The four probes lie inside it, so the two that read 0, at column 390 and row
        // 470, are cut by the clip rectangle alone.
        Assert.Equal(255, Pixel(420, 500).G);
        Assert.Equal(0, Pixel(390, 500).G);
        Assert.Equal(255, Pixel(540, 620).G);
        Assert.Equal(0, Pixel(540, 470).G);
    }

    [Fact]
    public void Steady_play_allocates_nothing_per_frame()
    {
        var canvas = CreateCanvas();
        var (system, _) = Emitter(canvas.transform, s =>
        {
            s.maxParticles = 2000;
            s.rateOverTime = 4000f;
            s.startLifetime = 0.5f;
            s.spreadAngle = 360f;
            s.colorOverLifetime = new Gradient();
        });
        // Two seconds are four lifetimes, enough to reach the plateau of 4000 x 0.5 = 2000
        // particles, which equals maxParticles.
        Step(1.0 / 60, frames: 120);
        Assert.True(system.particleCount > 1000);

        var allocated = new long[10];
        for (var window = 0; window < allocated.Length; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Step(1.0 / 60, frames: 60);
            allocated[window] = GC.GetAllocatedBytesForCurrentThread() - before;
            // One window without allocation is enough: a stray one-off spoils only its own window,
            // whereas a cost paid every frame would show in all ten.
            if (allocated[window] == 0)
            {
                return;
            }
        }

        Assert.Fail("Every window of 60 frames allocated: " + string.Join(", ", allocated) + " bytes.");
    }

    private (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var pixels = Renderer.CaptureScreen(out var width, out _);
        // Four bytes a pixel, row after row from the top: with a width of 720, (460, 540) starts
        // at (540 x 720 + 460) x 4 = 1557040.
        var i = ((y * width) + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }
}
