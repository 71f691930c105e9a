using System.Numerics;
using Raylib_cs;
using RampRider.Engine;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// The full profile's sun shadow: one depth map drawn from the sun over a box around the bike
/// (<see cref="SunShadowBox"/>), which the world program looks up. Only opaque pieces that cast
/// (<see cref="MeshRenderer.castShadow"/>) and reach into the box are drawn into it. If the map
/// cannot be made, one log line says so and the world is drawn without it.
/// </summary>
internal sealed unsafe class SunShadow : IDisposable
{
    public const int Resolution = 2048;
    /// <summary>Settings key: false leaves the map out, with the round shadows under moving things.</summary>
    public const string SettingKey = "graphics.shadows";

    /// <summary>A piece that may cast this frame: its bounding sphere and how it is placed.</summary>
    public struct Caster
    {
        public MeshRenderer Renderer;
        public Vector3 Centre;
        public float Radius;
    }

    readonly List<Caster> _candidates = new(1024);
    readonly List<Caster> _drawn = new(512);
    uint _fbo, _depth;
    Shader _program;
    bool _failed;

    /// <summary>The box of the map drawn this frame; null when there is none (no sun, none made).</summary>
    public SunShadowBox? Box { get; private set; }
    public uint DepthTexture => _depth;
    /// <summary>Pieces drawn into the map this frame.</summary>
    public int DrawnLastFrame => _drawn.Count;

    /// <summary>Whether the sun shadow is wanted at all: the full profile with shadows on in the settings.</summary>
    public static bool Wanted(bool software) => !software && Settings.GetBool(SettingKey, true);

    /// <summary>Whether a piece may throw a shadow: it casts, and it is opaque (see-through glass and glows do not).</summary>
    public static bool Casts(MeshRenderer mr) => mr.castShadow && mr.color.a >= 0.999f;

    /// <summary>Offers a piece met while collecting the frame (before any view culling: casters behind the camera count).</summary>
    public void Offer(MeshRenderer mr, Vector3 centre, float radius)
    {
        if (_failed || !Casts(mr)) return;
        _candidates.Add(new Caster { Renderer = mr, Centre = centre, Radius = radius });
    }

    /// <summary>Keeps those of <paramref name="candidates"/> that reach into <paramref name="box"/>.</summary>
    public static void Select(in SunShadowBox box, List<Caster> candidates, List<Caster> into)
    {
        into.Clear();
        for (int i = 0; i < candidates.Count; i++)
            if (box.Reaches(candidates[i].Centre, candidates[i].Radius)) into.Add(candidates[i]);
    }

    /// <summary>
    /// Draws the map over the box centred on <paramref name="focus"/> (<see cref="SunShadowBox.Focus"/>)
    /// under a light travelling along <paramref name="rays"/> (null: no light, no shadow). Leaves the
    /// frame buffer that was bound before bound again, with a viewport of <paramref name="width"/>×
    /// <paramref name="height"/> (the window's own size when that is the one bound).
    /// </summary>
    public void Render(MeshPass pass, MeshLibrary meshes, Vector3 focus, Vector3? rays, int width, int height)
    {
        Box = null;
        _drawn.Clear();
        try
        {
            if (_failed || rays == null) return;
            var box = SunShadowBox.Around(focus, rays.Value, Resolution);
            if (box == null) return;
            // Making the map binds and unbinds frame buffers: note the one to come back to first.
            uint before = Rlgl.GetActiveFramebuffer();
            Rlgl.DrawRenderBatchActive();
            if (!Ready()) { Restore(before, width, height); return; }
            Select(box.Value, _candidates, _drawn);

            Rlgl.EnableFramebuffer(_fbo);
            Rlgl.Viewport(0, 0, Resolution, Resolution);
            // The window library turns the depth test on only inside its 3D mode; without it GL writes no depth.
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.ClearScreenBuffers();
            // Both sides: thin pieces and mirrored ones cast all the same; the lookup's bias keeps
            // surfaces from shadowing themselves.
            Rlgl.DisableBackfaceCulling();
            var b = box.Value;
            pass.SetCamera(b.View, b.Projection);
            pass.Use(_program);
            for (int i = 0; i < _drawn.Count; i++)
            {
                var mr = _drawn[i].Renderer;
                pass.Draw(meshes[mr.shape], Raylib_cs.Color.White, Matrix4x4.Transpose(mr.transform.localToWorldMatrix));
            }
            pass.End();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Restore(before, width, height);
            Box = b;
        }
        finally
        {
            _candidates.Clear();
        }
    }

    static void Restore(uint before, int width, int height)
    {
        if (before == 0)
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        else
        {
            Rlgl.EnableFramebuffer(before);
            Rlgl.Viewport(0, 0, width, height);
        }
    }

    /// <summary>Makes the depth map and its program the first time; false (logged once) when GL will not.</summary>
    bool Ready()
    {
        if (_fbo != 0) return true;
        if (_failed) return false;
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = fbo != 0 ? Rlgl.LoadTextureDepth(Resolution, Resolution, false) : 0;
        bool ok = fbo != 0 && depth != 0;
        if (ok)
        {
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            ok = Rlgl.FramebufferComplete(fbo);
        }
        Shader program = default;
        if (ok)
        {
            program = Raylib.LoadShaderFromMemory(Shaders.ShadowDepthVertex, Shaders.ShadowDepthFragment);
            ok = program.Id != 0 && program.Id != Rlgl.GetShaderIdDefault();
        }
        if (!ok)
        {
            _failed = true;
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            else if (depth != 0) Rlgl.UnloadTexture(depth);
            if (program.Id != 0 && program.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(program);
            Log.Warning($"---- the sun's shadow map ({Resolution}×{Resolution} depth) could not be made; the world is drawn without it");
            return false;
        }
        _fbo = fbo;
        _depth = depth;
        _program = program;
        Log.Info($"sun shadow map: {Resolution}×{Resolution} over {SunShadowBox.Size:0}×{SunShadowBox.Size:0} m around the bike");
        return true;
    }

    public void Dispose()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);   // takes its depth texture with it
        if (_program.Id != 0) Raylib.UnloadShader(_program);
        _fbo = _depth = 0;
    }
}
