/*
 * Turns each active particle emitter into textured quads or triangles in the library's batch, once
 * per call to Draw. Draw flushes what is queued, switches culling and depth writes off, sends each
 * emitter by kind to Puffs, Streaks or Shards, then flushes again and restores both. Those three
 * build world-space corners from the camera's position and axes, and take their colour from Fogged
 * with an opacity scaled by LifeFade. The radial dot texture, made once in the constructor, serves
 * only the puffs; the others use the library's default texture.
 */
using System.Numerics;
using Raylib_cs;
using RampRider.Engine;
using EColor = RampRider.Engine.Color;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// Draws the particle emitters: snow as soft round flakes, rain as thin streaks along their fall,
/// glass shards as small spinning triangles, sparks as bright additive streaks, smoke and dust as
/// growing soft puffs. Everything goes through the immediate batch, camera-facing.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    /// <summary>
    /// Owned here: created in the constructor, unloaded in Dispose.
    /// </summary>
    readonly Texture2D _dot;

    /// <summary>
    /// Needs an open window, since the texture is uploaded to the GL context.
    /// </summary>
    public ParticleRenderer()
    {
        // White throughout, only alpha falls off, so the vertex colour alone tints it. Density
        // 0.15 keeps the inner 15% of the radius solid.
        var img = Raylib.GenImageGradientRadial(32, 32, 0.15f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public void Draw(in CameraView view)
    {
        var emitters = ParticleEmitter.Active;
        if (emitters.Count == 0) return;
        // Queued vertices are drawn with the state in force at the flush, so earlier ones must go
        // out before it changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Particles are not sorted by depth; if they wrote depth, a near transparent rim would cut
        // out those behind it.
        Rlgl.DisableDepthMask();
        for (int e = 0; e < emitters.Count; e++)
        {
            var em = emitters[e];
            if (!em.isActiveAndEnabled) continue;
            var ps = em.Particles;
            if (ps.Length == 0) continue;
            switch (em.kind)
            {
                case ParticleKind.Snow: Puffs(view, em, ps, grow: false, 0.95f); break;
                case ParticleKind.Smoke: Puffs(view, em, ps, grow: true, 0.45f); break;
                case ParticleKind.Dust: Puffs(view, em, ps, grow: true, 0.5f); break;
                case ParticleKind.Rain: Streaks(view, em, ps, 0.045f, 0.012f, 0.45f, additive: false); break;
                case ParticleKind.Sparks: Streaks(view, em, ps, 0.035f, 0.03f, 1f, additive: true); break;
                case ParticleKind.SpeedLines: Streaks(view, em, ps, 0.09f, 0.03f, 0.7f, additive: true); break;
                case ParticleKind.Shards: Shards(view, em, ps); break;
            }
        }
        // Flushed while culling and depth writes are still off, or the last particles would be
        // drawn with the restored state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Linear fog by distance from the camera: with start 20 and end 120, a particle at 70 is mixed
    /// halfway to the fog colour. Alpha takes no part in the mix.
    /// </summary>
    static Raylib_cs.Color Fogged(in CameraView view, EColor c, Vector3 p, float alpha)
    {
        if (RenderSettings.fog)
        {
            float d = Vector3.Distance(p, view.Position);
            // The 0.001 floor avoids dividing by zero when start and end coincide.
            float f = Math.Clamp((d - RenderSettings.fogStart) / MathF.Max(RenderSettings.fogEnd - RenderSettings.fogStart, 0.001f), 0f, 1f);
            var fc = RenderSettings.fogColor;
            c = new EColor(c.r + (fc.r - c.r) * f, c.g + (fc.g - c.g) * f, c.b + (fc.b - c.b) * f, c.a);
        }
        return SceneRenderer.ToRaylib(c with { a = c.a * alpha });
    }

    /// <summary>
    /// Life counts down, so opacity stays full until the last 35% of the lifetime: with a lifetime
    /// of 2, fading starts at 0.7 and is at half by 0.35. Emitters that don't age never fade.
    /// </summary>
    float LifeFade(ParticleEmitter em, float life) => em.Ageing ? Math.Clamp(life / MathF.Max(0.05f, em.lifetime * 0.35f), 0f, 1f) : 1f;

    // Optimised from the first call: the loops over every particle would otherwise be recompiled mid-ride.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void Puffs(in CameraView view, ParticleEmitter em, ReadOnlySpan<ParticleEmitter.Particle> ps, bool grow, float alpha)
    {
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly var p = ref ps[i];
            float size = p.size;
            float a = alpha * LifeFade(em, p.life);
            if (grow && em.Ageing)
            {
                // Age runs from 0 at birth to 1 at the end, so a puff grows to four times its
                // size, 2.5 times at half its life.
                float age = Math.Clamp(1f - p.life / MathF.Max(em.lifetime, 0.01f), 0f, 1f);
                size *= 1f + age * 3f;
            }
            // The flake texture fades out towards its rim, so draw it a little larger than the flake.
            Quad(view, p.position, size * 1.6f, Fogged(view, em.color, p.position, a));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Quad(in CameraView view, Vector3 c, float size, Raylib_cs.Color col)
    {
        var r = view.Right * size * 0.5f;
        var u = view.Up * size * 0.5f;
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(0, 0); V(c - r + u);
        Rlgl.TexCoord2f(0, 1); V(c - r - u);
        Rlgl.TexCoord2f(1, 1); V(c + r - u);
        Rlgl.TexCoord2f(1, 0); V(c + r + u);
    }

    static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void Streaks(in CameraView view, ParticleEmitter em, ReadOnlySpan<ParticleEmitter.Particle> ps, float lengthSeconds, float width, float alpha, bool additive)
    {
        if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly var p = ref ps[i];
            // Where the particle was lengthSeconds ago at its present velocity: at speed 10,
            // rain's 0.045 gives a streak 0.45 long.
            var tail = p.position - p.velocity * lengthSeconds;
            var axis = p.position - tail;
            // A nearly still particle gives no direction to cross with, so the camera's up stands
            // in.
            if (axis.LengthSquared() < 1e-8f) axis = view.Up * 0.05f;
            var toCam = view.Position - p.position;
            // Perpendicular to both the streak and the line of sight, which turns the ribbon's
            // flat side to the camera.
            var side = Vector3.Cross(axis, toCam);
            float len = side.Length();
            // Seen end-on the cross product vanishes, and dividing by its length would blow up.
            if (len < 1e-6f) continue;
            // Half the width to each side; size 0.08 gives the nominal width, 0.16 doubles it, and
            // small ones stop at half.
            side *= (width * MathF.Max(p.size / 0.08f, 0.5f)) * 0.5f / len;
            var col = Fogged(view, em.color, p.position, alpha * LifeFade(em, p.life));
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(0, 0); V(p.position + side);
            Rlgl.TexCoord2f(0, 1); V(p.position - side);
            // Zero alpha at the tail corners makes the streak fade out along its length.
            Rlgl.Color4ub(col.R, col.G, col.B, 0);
            Rlgl.TexCoord2f(1, 1); V(tail - side);
            Rlgl.TexCoord2f(1, 0); V(tail + side);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (additive) Raylib.EndBlendMode();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void Shards(in CameraView view, ParticleEmitter em, ReadOnlySpan<ParticleEmitter.Particle> ps)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        float spin = Time.time * 9f;
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly var p = ref ps[i];
            // Each shard keeps its own tumbling axis, picked from its index.
            float a = spin + i * 2.399f, b = spin * 0.7f + i * 1.13f;
            // The angles depend on the index, so a particle moved to another slot jumps to another
            // pose.
            var u = new Vector3(MathF.Cos(a), MathF.Sin(a) * MathF.Cos(b), MathF.Sin(b)) * p.size * 1.4f;
            var v = Vector3.Cross(u, new Vector3(0.3f, 1f, 0.2f));
            // With u along the fixed vector, or a tiny size, the cross product is near zero and
            // normalising it could give NaN.
            if (v.LengthSquared() < 1e-10f) v = view.Up * p.size;
            else v = Vector3.Normalize(v) * p.size;
            // Faces towards the light glint.
            float glint = 0.7f + 0.3f * MathF.Sin(a * 1.7f);
            var c = em.color;
            // Glint runs from 0.4 to 1, so a full red channel swings between 0.55 and the cap of
            // 1; blue is lifted slightly more.
            var col = Fogged(view, new EColor(Math.Min(1f, c.r * glint + 0.15f), Math.Min(1f, c.g * glint + 0.15f), Math.Min(1f, c.b * glint + 0.2f), c.a), p.position, 0.85f * LifeFade(em, p.life));
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            // The u parts of the three corners cancel (1 − 0.4 − 0.6), keeping the triangle
            // roughly centred on the particle as it tumbles.
            Rlgl.TexCoord2f(0, 0); V(p.position + u);
            Rlgl.TexCoord2f(0, 1); V(p.position - u * 0.4f + v);
            Rlgl.TexCoord2f(1, 1); V(p.position - u * 0.6f - v * 0.7f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Call before the window closes, while the GL context still exists.
    /// </summary>
    public void Dispose() => Raylib.UnloadTexture(_dot);
}
