using System.Numerics;

using Raylib_cs;

using Ringfall.Engine;

using Color = Ringfall.Engine.Color;
using EngineTexture = Ringfall.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// Draws particle effects as camera-facing discs: soft glowing ones, added to what is behind, for additive
/// effects, and round blobs with a soft rim for the rest.
/// </summary>
internal sealed class ParticlePainter
{
    private const int SpriteSize = 64;

    private readonly EngineTexture _glow = MakeSprite(SpriteSize, hard: false);
    private readonly EngineTexture _blob = MakeSprite(SpriteSize, hard: true);

    private bool _uploaded;

    public int DrawnLastFrame { get; private set; }

    /// <summary>Draws every live particle; called inside the 3D pass after the transparent meshes.</summary>
    public void Draw(EffectsWorld effects, Camera3D camera, TextureCache textures)
    {
        if (!_uploaded)
        {
            // Both sprites go up with the first frame: the glow is first needed by the first fire mode, deep in
            // play, and its upload would land in that frame.
            textures.Get(_glow, repeat: false, resident: true);
            textures.Get(_blob, repeat: false, resident: true);
            _uploaded = true;
        }
        IReadOnlyList<ParticleSystem> systems = effects.ParticleSystems;
        int drawn = 0;
        bool started = false;
        for (int s = 0; s < systems.Count; s++)
        {
            ParticleSystem ps = systems[s];
            if (ps.IsDestroyed || ps.ParticleCount == 0 || !ps.GameObject.ActiveInHierarchy) continue;
            if (!started)
            {
                // Particles are see-through and unsorted: they test depth but do not write it.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                started = true;
            }
            Raylib.BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            // The two sprites are small and come back with every burst, however long the last one is past.
            RlTexture sprite = textures.Get(ps.Additive ? _glow : _blob, repeat: false, resident: true);
            ReadOnlySpan<ParticleSystem.Particle> particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly ParticleSystem.Particle p = ref particles[i];
                float life = p.Lifetime > 0 ? MathX.Clamp01(p.Age / p.Lifetime) : 1f;
                float size = p.Size * MathX.Lerp(1f, ps.EndSizeFactor, life);
                if (size <= 0) continue;
                Color c = Color.Lerp(ps.StartColor, ps.EndColor, life);
                if (c.A <= 0.002f) continue;
                Raylib.DrawBillboard(camera, sprite, ViewMath.ToGl(ps.WorldPosition(in p)), size, RlConvert.ToRl(c));
                drawn++;
            }
        }
        if (started)
        {
            Raylib.EndBlendMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        DrawnLastFrame = drawn;
    }

    /// <summary>A white disc whose alpha falls off toward the rim: gently for glow, sharply for blobs.</summary>
    internal static EngineTexture MakeSprite(int size, bool hard)
    {
        byte[] px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                float a;
                if (hard)
                {
                    // Solid body, anti-aliased rim over the last few texels.
                    a = MathX.Clamp01((1f - d) * r / 2.5f);
                }
                else
                {
                    float t = MathX.Clamp01(1f - d);
                    a = t * t * (3 - (2 * t));
                }
                // A slight shading makes blobs read as round; glow stays white.
                float shade = hard ? 1f - (0.18f * MathX.Clamp01(d * d)) : 1f;
                int i = ((y * size) + x) * 4;
                byte v = (byte)MathF.Round(255 * shade);
                px[i] = v;
                px[i + 1] = v;
                px[i + 2] = v;
                px[i + 3] = (byte)MathF.Round(255 * a);
            }
        }
        return new EngineTexture(size, size, px) { Name = hard ? "particle-blob" : "particle-glow" };
    }
}
