using System.Numerics;
using Raylib_cs;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// Draws meshes with the window library's material conventions (the same uniforms, matrices and
/// default texture as its DrawMesh), but keeps the program, the texture and the vertex array bound
/// from one draw to the next and sends a uniform only when its value changed. DrawMesh binds and
/// unbinds all of them around every draw, which a software renderer pays for with a full state
/// update per draw. Open with <see cref="Use"/>, close with <see cref="End"/> before anything
/// draws through the window library's own batch.
/// </summary>
internal sealed unsafe class MeshPass
{
    readonly Material _fallback;
    Shader _shader;
    bool _open;
    uint _vao;
    Vector4 _colour;
    Matrix4x4 _model;
    bool _anyModel, _anyColour;
    Matrix4x4 _view, _projection;

    /// <param name="fallback">A default material, for the rare draw without a vertex array object.</param>
    public MeshPass(Material fallback) { _fallback = fallback; }

    /// <summary>The camera's matrices (the window library's layout) for the draws that follow.</summary>
    public void SetCamera(in Matrix4x4 view, in Matrix4x4 projection)
    {
        _view = view;
        _projection = projection;
        _anyModel = false;
        if (_open) SendCamera();
    }

    /// <summary>Binds <paramref name="shader"/> for the draws that follow (the first call flushes the library's batch).</summary>
    public void Use(Shader shader)
    {
        if (_open && shader.Id == _shader.Id) return;
        if (!_open)
        {
            Rlgl.DrawRenderBatchActive();
            _open = true;
            _vao = 0;
        }
        _shader = shader;
        _anyModel = _anyColour = false;
        Rlgl.EnableShader(shader.Id);
        SendCamera();
        int specular = Loc(ShaderLocationIndex.ColorSpecular);
        if (specular >= 0) { var white = Vector4.One; Rlgl.SetUniform(specular, &white, (int)ShaderUniformDataType.Vec4, 1); }
        // The default material's one texture: the white pixel on the diffuse slot.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        int sampler = Loc(ShaderLocationIndex.MapDiffuse);
        if (sampler >= 0) { int slot = 0; Rlgl.SetUniform(sampler, &slot, (int)ShaderUniformDataType.Int, 1); }
    }

    void SendCamera()
    {
        int view = Loc(ShaderLocationIndex.MatrixView), projection = Loc(ShaderLocationIndex.MatrixProjection);
        if (view >= 0) Rlgl.SetUniformMatrix(view, _view);
        if (projection >= 0) Rlgl.SetUniformMatrix(projection, _projection);
    }

    int Loc(ShaderLocationIndex i) => _shader.Locs == null ? -1 : _shader.Locs[(int)i];

    /// <summary>Draws <paramref name="mesh"/> placed by <paramref name="model"/> in <paramref name="colour"/>.</summary>
    public void Draw(in Mesh mesh, Raylib_cs.Color colour, in Matrix4x4 model)
    {
        if (!_open) throw new InvalidOperationException("MeshPass.Draw before Use");
        var c = new Vector4(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
        if (!_anyColour || c != _colour)
        {
            int loc = Loc(ShaderLocationIndex.ColorDiffuse);
            if (loc >= 0) Rlgl.SetUniform(loc, &c, (int)ShaderUniformDataType.Vec4, 1);
            _colour = c;
            _anyColour = true;
        }
        if (!_anyModel || !model.Equals(_model))
        {
            SendModel(model);
            _model = model;
            _anyModel = true;
        }
        if (mesh.VaoId != _vao)
        {
            if (!Rlgl.EnableVertexArray(mesh.VaoId))
            {
                // No vertex array object (an old GL): the library's own path binds the buffers.
                DrawAlone(mesh, colour, model);
                return;
            }
            _vao = mesh.VaoId;
        }
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    void SendModel(in Matrix4x4 model)
    {
        int loc = Loc(ShaderLocationIndex.MatrixModel);
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, model);
        loc = Loc(ShaderLocationIndex.MatrixNormal);
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, NormalMatrix(model));
        // In the library's order: projection · (view · model).
        Rlgl.SetUniformMatrix(Loc(ShaderLocationIndex.MatrixMvp), Matrix4x4.Multiply(_projection, Matrix4x4.Multiply(_view, model)));
    }

    /// <summary>The inverse transpose of the model matrix; a flattened one (no inverse) keeps its own axes.</summary>
    internal static Matrix4x4 NormalMatrix(in Matrix4x4 model)
        => Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : model;

    void DrawAlone(in Mesh mesh, Raylib_cs.Color colour, in Matrix4x4 model)
    {
        var shader = _shader;
        End();
        var material = _fallback;
        material.Shader = shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        Raylib.DrawMesh(mesh, material, model);
        Use(shader);
    }

    /// <summary>Unbinds what the pass bound, leaving GL as the library's DrawMesh leaves it.</summary>
    public void End()
    {
        if (!_open) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _open = false;
        _vao = 0;
    }
}
