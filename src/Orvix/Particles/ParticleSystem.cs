using System.Numerics;

namespace Orvix.Particles;

/// <summary>
/// A pooled 2D particle emitter for UI canvases: particles are born at a rate and in bursts, fly with a start speed
/// in a cone, fall with gravity, slow with drag, fade and grow through their life, and die. It simulates in its
/// object's local space (y up, canvas units); a <see cref="ParticleSystemRenderer"/> on the same object draws them.
/// The pool is sized once by <see cref="maxParticles"/>, so steady play allocates nothing.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;

    /// <summary>Whether a cycle starts again when one ends; otherwise emission stops and the system ends once empty.</summary>
    public bool loop = true;

    public bool playOnAwake = true;

    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    public float startDelay;

    /// <summary>Most particles alive at once; births beyond it are dropped.</summary>
    public int maxParticles = 1000;

    public ParticleRange startLifetime = new(1f);

    /// <summary>Canvas units per second along the emission direction.</summary>
    public ParticleRange startSpeed = new(100f);

    /// <summary>Side of the particle's square in canvas units.</summary>
    public ParticleRange startSize = new(20f);

    /// <summary>Degrees, counter-clockwise.</summary>
    public ParticleRange startRotation = new(0f);

    /// <summary>Degrees per second.</summary>
    public ParticleRange angularVelocity = new(0f);

    public Color startColor = Color.white;

    /// <summary>When set, each particle's start colour is picked between <see cref="startColor"/> and <see cref="startColor2"/>.</summary>
    public bool randomStartColor;

    public Color startColor2 = Color.white;

    /// <summary>Canvas units per second squared; (0, -980) falls like coins.</summary>
    public Vector2 gravity;

    /// <summary>Fraction of velocity lost per second (0 keeps it).</summary>
    public float drag;

    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;

    public ParticleBurst[] bursts = [];

    /// <summary>Degrees of the emission direction: 90 is straight up.</summary>
    public float emitDirection = 90f;

    /// <summary>Full width, in degrees, of the cone particles leave in (0 is a line, 360 all around).</summary>
    public float spreadAngle = 30f;

    /// <summary>Particles are born anywhere within this distance of the emitter.</summary>
    public float shapeRadius;

    /// <summary>Colour multiplied in over each particle's life; null leaves the start colour.</summary>
    public Gradient? colorOverLifetime;

    /// <summary>Size multiplier at birth and at death, blended linearly between.</summary>
    public float sizeAtBirth = 1f;

    public float sizeAtDeath = 1f;

    /// <summary>Frames of the texture sheet across and down; the frame advances over each particle's life.</summary>
    public int sheetTilesX = 1;

    public int sheetTilesY = 1;

    /// <summary>How many times the sheet runs through in one life.</summary>
    public float sheetCycles = 1f;

    /// <summary>Simulate with real time (menus shown while the game is paused).</summary>
    public bool useUnscaledTime;

    /// <summary>The seed of the generator; 0 picks a fresh one on each play.</summary>
    public uint randomSeed;

    private static uint seedCounter = 0x2545F491u;

    private Particle[] pool = [];
    private int alive;
    private int[] burstFired = [];
    private ParticleRandom random = new(1);
    private float cycleTime;
    private float delayLeft;
    private float emitCarry;
    private bool playing;
    private bool emitting;
    private bool paused;
    private ParticleSystemRenderer? rendererCache;

    public int particleCount => alive;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    /// <summary>Playing: emitting, or waiting for its particles to die after <see cref="Stop"/>.</summary>
    public bool isPlaying => playing && !paused;

    public bool isEmitting => playing && emitting && !paused;

    public bool isPaused => paused;

    public bool isStopped => !playing && !paused;

    /// <summary>The live particles, oldest not necessarily first; valid until the next step.</summary>
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, alive);

    public ParticleSystemRenderer? particleRenderer => IsAlive(rendererCache) ? rendererCache : rendererCache = GetComponent<ParticleSystemRenderer>();

    /// <summary>Whether anything is still to happen: live particles, or emission to come.</summary>
    public bool IsAlive() => alive > 0 || (playing && emitting);

    public void Play()
    {
        if (paused)
        {
            paused = false;
            return;
        }

        if (playing && emitting)
        {
            return;
        }

        EnsurePool();
        random = new ParticleRandom(randomSeed != 0 ? randomSeed : NextSeed());
        playing = true;
        emitting = true;
        cycleTime = 0f;
        emitCarry = 0f;
        delayLeft = Math.Max(0f, startDelay);
        ResetBursts();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clearParticles"/>.</summary>
    public void Stop(bool clearParticles = false)
    {
        emitting = false;
        paused = false;
        if (clearParticles)
        {
            Clear();
        }

        if (alive == 0)
        {
            playing = false;
        }
    }

    /// <summary>Freezes the simulation where it stands; <see cref="Play"/> resumes it.</summary>
    public void Pause()
    {
        if (playing)
        {
            paused = true;
        }
    }

    /// <summary>Kills every live particle at once.</summary>
    public void Clear()
    {
        if (alive > 0)
        {
            alive = 0;
            particleRenderer?.SetVerticesDirty();
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        EnsurePool();
        for (var i = 0; i < count && alive < pool.Length; i++)
        {
            Spawn();
        }

        if (count > 0)
        {
            playing = true;
            particleRenderer?.SetVerticesDirty();
        }
    }

    /// <summary>Advances the simulation by <paramref name="seconds"/> at once (previews, tests, catching up).</summary>
    public void Simulate(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Step(seconds);
    }

    protected override void Awake()
    {
        base.Awake();
        EnsurePool();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (playOnAwake && !playing)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (playing && !paused)
        {
            Step(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
        }
    }

    private static uint NextSeed() => seedCounter = (seedCounter * 1664525u) + 1013904223u;

    private void EnsurePool()
    {
        var size = Math.Clamp(maxParticles, 0, 100_000);
        if (pool.Length != size)
        {
            var old = pool;
            pool = new Particle[size];
            alive = Math.Min(alive, size);
            old.AsSpan(0, alive).CopyTo(pool);
        }

        if (burstFired.Length != bursts.Length)
        {
            burstFired = new int[bursts.Length];
        }
    }

    private void ResetBursts()
    {
        EnsurePool();
        Array.Clear(burstFired);
    }
}
