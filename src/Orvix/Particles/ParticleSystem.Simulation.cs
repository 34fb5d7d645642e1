/*
 * Advances the emitter's particles and decides when new ones are born. Step is the entry for each
 * time slice: it ages and moves the live particles, lets Emission add births from the rate and the
 * bursts, then ends play once nothing is left. Live particles fill the pool's first `alive` slots,
 * which deaths and births both keep packed. Appearance changes nothing and turns a particle's age
 * into what a renderer draws.
 */
using System.Numerics;

namespace Orvix.Particles;

public sealed partial class ParticleSystem
{
    private const float DegToRad = MathF.PI / 180f;

    private void Step(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        var before = alive;
        // Ageing runs before emission, so newborns are first drawn at their birth position with
        // age 0.
        Age(dt);
        if (playing && emitting)
        {
            Emission(dt);
        }

        if (!emitting && alive == 0)
        {
            playing = false;
        }

        // `before` catches the step in which the last particle died, which must still redraw to
        // erase it.
        if (alive > 0 || before > 0)
        {
            particleRenderer?.SetVerticesDirty();
        }
    }

    private void Age(float dt)
    {
        // With drag 2 and dt 0.1, 0.8 of the velocity stays; the clamp stops a long step from
        // reversing it.
        var keep = Math.Clamp(1f - (drag * dt), 0f, 1f);
        var i = 0;
        while (i < alive)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Order does not matter to a particle cloud, so the last one fills the hole.
                pool[i] = pool[--alive];
                // `i` stays put because the particle moved into this slot has not been aged yet.
                continue;
            }

            p.velocity = (p.velocity + (gravity * dt)) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            i++;
        }
    }

    private void Emission(float dt)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f)
            {
                return;
            }

            // Time past the delay still emits: 0.1 left and a step of 0.25 gives 0.15.
            dt = -delayLeft;
            delayLeft = 0f;
        }

        var cycle = Math.Max(duration, 0.0001f);
        while (dt > 0f && emitting)
        {
            // A slice never crosses a cycle's end, so bursts rearm exactly there.
            var slice = Math.Min(dt, cycle - cycleTime);
            var end = cycleTime + slice;
            // The fraction carries over: 10 per second at 0.016 s adds 0.16, so the seventh step
            // births one and keeps 0.12.
            emitCarry += Math.Max(0f, rateOverTime) * slice;
            var whole = (int)emitCarry;
            emitCarry -= whole;
            SpawnMany(whole);
            FireBursts(end, cycle);
            cycleTime = end;
            dt -= slice;
            if (cycleTime >= cycle)
            {
                if (loop)
                {
                    cycleTime = 0f;
                    ResetBursts();
                }
                else
                {
                    emitting = false;
                }
            }
        }
    }

    private void FireBursts(float until, float cycle)
    {
        for (var b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            var interval = Math.Max(burst.repeatInterval, 0.0001f);
            // The fired count gives the next due time, so a long step catches up on several
            // repeats.
            while (burst.cycles <= 0 || burstFired[b] < burst.cycles)
            {
                var at = burst.time + (burstFired[b] * interval);
                if (at > until || at >= cycle)
                {
                    break;
                }

                burstFired[b]++;
                SpawnMany(burst.count);
            }
        }
    }

    private void SpawnMany(int count)
    {
        for (var i = 0; i < count && alive < pool.Length; i++)
        {
            Spawn();
        }
    }

    private void Spawn()
    {
        // Callers check for room first; the slot may hold a dead particle, so every field is
        // overwritten.
        ref var p = ref pool[alive++];
        var angle = (emitDirection + ((random.NextFloat() - 0.5f) * spreadAngle)) * DegToRad;
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var offset = Vector2.Zero;
        if (shapeRadius > 0f)
        {
            var around = random.NextFloat() * MathF.Tau;
            // The square root spreads births evenly over the disc instead of crowding its centre.
            offset = new Vector2(MathF.Cos(around), MathF.Sin(around)) * (shapeRadius * MathF.Sqrt(random.NextFloat()));
        }

        p.position = offset;
        p.velocity = direction * startSpeed.Pick(ref random);
        p.age = 0f;
        p.lifetime = Math.Max(startLifetime.Pick(ref random), 0.0001f);
        p.startSize = Math.Max(startSize.Pick(ref random), 0f);
        p.rotation = startRotation.Pick(ref random);
        p.angularVelocity = angularVelocity.Pick(ref random);
        p.startColor = randomStartColor ? Color.LerpUnclamped(startColor, startColor2, random.NextFloat()) : startColor;
    }

    /// <summary>What one particle looks like now: its colour, size and sheet frame (0-based, row-major from the top).</summary>
    internal void Appearance(in Particle p, out Color color, out float size, out int frame)
    {
        var t = p.NormalizedAge;
        color = colorOverLifetime is { } gradient ? p.startColor * gradient.Evaluate(t) : p.startColor;
        size = p.startSize * (sizeAtBirth + ((sizeAtDeath - sizeAtBirth) * t));
        var frames = Math.Max(1, sheetTilesX) * Math.Max(1, sheetTilesY);
        // With 8 frames, t 0.6 and 2 cycles, 1.2 wraps to 0.2 and gives frame 1.
        frame = frames == 1 ? 0 : Math.Min(frames - 1, (int)((t * sheetCycles % 1f) * frames));
    }
}
