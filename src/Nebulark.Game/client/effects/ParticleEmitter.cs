/*
 * Simulates and draws a single burst. Update counts up to the delay, calls Emit to fill the
 * particle array, and from the next call on ages and moves the particles; Draw turns the living
 * ones into quads. The _emitted flag separates waiting from playing for Update, Draw and isAlive.
 * SelfDestroyParticleEffect polls isAlive to know when it is done, and calls Restart when a pooled
 * explosion plays again.
 */
using System.Numerics;
using Nebulark.Game.Client.Art;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Effects;

/// <summary>
/// One burst of particles simulated on scaled time and drawn as quads from the atlas. The particles
/// live in a fixed array made with the emitter; nothing is allocated while it plays. Looks only:
/// it draws from its own random source, never the world's.
/// </summary>
public sealed class ParticleEmitter : Node, IEffectPiece
{
    struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float age;
        public float life;
        /// <summary>
        /// A factor around 1, not a length: a jitter of 0.3 gives 0.7 to 1.3, which Draw multiplies
        /// into the interpolated size.
        /// </summary>
        public float size;
        public float rotation;
        public float spin;
    }


    public readonly ParticleSettings settings;
    readonly Particle[] _particles;
    readonly Sprite? _sprite;
    float _clock;
    bool _emitted;
    Color _tint = Color.white;

    public ParticleEmitter(string name_, ParticleSettings settings_, ResourceManager resources) : base(name_)
    {
        settings = settings_;
        _particles = new Particle[Math.Max(0, settings_.count)];
        _sprite = resources.GetUiSpriteAtlas(settings_.spriteName);
    }

    /// <summary>Still playing: not yet burst, or a particle is still alive.</summary>
    public bool isAlive
    {
        get
        {
            // Before the burst the array is blank or holds spent particles, so without this an
            // emitter still waiting for its delay would count as finished and its effect would be
            // removed early.
            if (!_emitted) return true;
            for (int i = 0; i < _particles.Length; i++)
                if (_particles[i].age < _particles[i].life) return true;
            return false;
        }
    }

    /// <summary>Back to before the burst, untinted, for an effect played again.</summary>
    public void Restart()
    {
        // The old particles can stay in the array: nothing reads them while _emitted is false, and
        // Emit overwrites them all.
        _clock = 0f;
        _emitted = false;
        _tint = Color.white;
    }

    public void SetTint(Color tint)
    {
        if (settings.takesTint) _tint = tint;
    }

    void Emit()
    {
        _emitted = true;
        ParticleSettings s = settings;
        for (int i = 0; i < _particles.Length; i++)
        {
            // One random direction serves both position and velocity, so a particle flies straight
            // out from the centre. The start radius is uniform in distance, not area, which makes
            // the burst denser in the middle.
            float angle = (float)(Random.Shared.NextDouble() * Math.PI * 2);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float speed = Lerp(s.speedMin, s.speedMax, (float)Random.Shared.NextDouble());
            _particles[i] = new Particle
            {
                position = dir * (s.spawnRadius * (float)Random.Shared.NextDouble()),
                velocity = dir * speed,
                life = Lerp(s.lifeMin, s.lifeMax, (float)Random.Shared.NextDouble()),
                size = 1f + s.sizeJitter * ((float)Random.Shared.NextDouble() * 2f - 1f),
                rotation = (float)(Random.Shared.NextDouble() * 360.0),
                spin = s.spinMax * ((float)Random.Shared.NextDouble() * 2f - 1f),
            };
        }
    }

    public override void Update(float deltaMs)
    {
        float dt = deltaMs / 1000f;
        _clock += dt;
        if (!_emitted)
        {
            // Time past the delay is not carried over: particles start at age 0 and first move on
            // the next update.
            if (_clock < settings.delay) return;
            Emit();
            return;
        }
        // With drag 4 a 16 ms step keeps about 0.94 of the velocity. Past 0.25 s the factor would
        // turn negative and throw particles backwards, so it stops at 0.
        float damping = MathF.Max(0f, 1f - settings.drag * dt);
        for (int i = 0; i < _particles.Length; i++)
        {
            ref Particle p = ref _particles[i];
            if (p.age >= p.life) continue;
            p.age += dt;
            p.velocity *= damping;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
        }
    }

    public override void Draw(IRenderer renderer, in Matrix3x2 matrix, float inheritedAlpha)
    {
        // Without a sprite nothing is drawn, but Update still ages the particles, so the effect
        // ends on time.
        if (_sprite == null || !_emitted) return;
        ParticleSettings s = settings;
        Color start = s.takesTint ? s.colorStart.Multiply(_tint) : s.colorStart;
        Color end = s.takesTint ? s.colorEnd.Multiply(_tint) : s.colorEnd;
        for (int i = 0; i < _particles.Length; i++)
        {
            ref Particle p = ref _particles[i];
            // Also guards the division below: a particle with zero life never gets there.
            if (p.age >= p.life) continue;
            float t = p.age / p.life;
            Color c = Color.Lerp(start, end, t).MultiplyAlpha(inheritedAlpha);
            if (c.a == 0) continue;
            float size = Lerp(s.sizeStart, s.sizeEnd, t) * p.size;
            if (size <= 0f) continue;
            Vector2 axisY, axisX;
            // The speed threshold avoids dividing by nearly zero; a particle that has almost
            // stopped is drawn by its rotation instead.
            if (s.stretch > 0f && p.velocity.LengthSquared() > 1e-6f)
            {
                float speed = p.velocity.Length();
                Vector2 along = p.velocity / speed;
                // The axes are half extents. Size 0.14, speed 5 and stretch 0.07 give 0.07 + 0.175
                // = 0.245 along the flight and 0.035 across, a streak of 0.49 by 0.07 that
                // shortens as drag slows it.
                axisY = along * (size * 0.5f + speed * s.stretch * 0.5f);
                axisX = new Vector2(along.Y, -along.X) * (size * 0.25f);
            }
            else
            {
                (float sin, float cos) = MathF.SinCos(p.rotation * (MathF.PI / 180f));
                axisY = new Vector2(-sin, cos) * (size * 0.5f);
                axisX = new Vector2(cos, sin) * (size * 0.5f);
            }
            // The picture's top row goes to +axisY (up in the world plane).
            renderer.DrawQuad(_sprite.page,
                Vector2.Transform(p.position - axisX + axisY, matrix),
                Vector2.Transform(p.position + axisX + axisY, matrix),
                Vector2.Transform(p.position + axisX - axisY, matrix),
                Vector2.Transform(p.position - axisX - axisY, matrix),
                _sprite.uv, c, s.blend);
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
