using System.Numerics;
using Raylib_cs;
using PMaterial = Workshop.Platform.Rendering.Material;

namespace Workshop.Platform.Raylib;

/// <summary>
/// One built variant of the lit shader with its uniform locations looked up once, and what
/// was last uploaded to it, so a frame sends camera and ambient once, a material's values
/// when the material changes, a light set when the set changes, and per object only its
/// model and normal matrices. Every setter expects the program to be the bound one.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    readonly int _viewProj, _model, _normal, _lightVP, _ambient, _emission, _viewPos, _mainOffset, _bumpOffset, _tiling,
        _smooth, _colDiffuse, _dirCount, _lightCount, _lightPos, _lightColor, _shadowLight, _shadowTexel;

    readonly int[] _uploaded = new int[Shaders.MaxLights];
    readonly Vector4[] _pos = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _color = new Vector4[Shaders.MaxLights];
    int _uploadedCount = -1;
    int _uploadedShadow = int.MinValue;

    LitProgram(Shader shader, int variant)
    {
        Shader = shader;
        Variant = variant;
        _viewProj = Loc("viewProj");
        _model = Loc("matModel");
        _normal = Loc("matNormal");
        _lightVP = Loc("lightVP");
        _ambient = Loc("ambient");
        _emission = Loc("emission");
        _viewPos = Loc("viewPos");
        _mainOffset = Loc("mainOffset");
        _bumpOffset = Loc("bumpOffset");
        _tiling = Loc("tiling");
        _smooth = Loc("smoothness");
        _colDiffuse = Loc("colDiffuse");
        _dirCount = Loc("dirCount");
        _lightCount = Loc("lightCount");
        _lightPos = Loc("lightPos");
        _lightColor = Loc("lightColor");
        _shadowLight = Loc("shadowLight");
        _shadowTexel = Loc("shadowTexel");
        bool instanced = (variant & Shaders.Instanced) != 0;
        InstanceLocation = instanced ? Raylib_cs.Raylib.GetShaderLocationAttrib(shader, Shaders.InstanceAttribute) : -1;
        InstanceLightsLocation = instanced ? Raylib_cs.Raylib.GetShaderLocationAttrib(shader, Shaders.InstanceLightsAttribute) : -1;
        InstanceLightsLocation2 = instanced ? Raylib_cs.Raylib.GetShaderLocationAttrib(shader, Shaders.InstanceLightsAttribute2) : -1;
        // Samplers never move: the main texture in unit 0, the bump map in 2, the shadow map in 3.
        Rlgl.EnableShader(shader.Id);
        SetInt(Loc("texture0"), 0);
        SetInt(Loc("texture2"), 2);
        SetInt(Loc("shadowMap"), 3);
        Rlgl.DisableShader();
    }

    public Shader Shader { get; }
    public int Variant { get; }
    public uint Id => Shader.Id;
    /// <summary>First attribute location of the per-instance model matrix; -1 for a variant that draws one object at a time.</summary>
    public int InstanceLocation { get; }
    /// <summary>Locations of the per-instance light slots (the first four, the next four); -1 where the compiler dropped one.</summary>
    public int InstanceLightsLocation { get; }
    public int InstanceLightsLocation2 { get; }

    /// <summary>The frame whose camera and ambient were last sent.</summary>
    public long PreparedFrame { get; private set; } = -1;

    /// <summary>The material whose values the program holds in this frame.</summary>
    public PMaterial? Material { get; private set; }

    /// <summary>Builds the variant, or null when this GL cannot compile it.</summary>
    public static LitProgram? Build(int variant)
    {
        var shader = Rl.LoadShaderFromMemory(Shaders.LitVertex(variant), Shaders.LitFragment(variant));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return new LitProgram(shader, variant);
    }

    int Loc(string name) => Rl.GetShaderLocation(Shader, name);

    static void SetInt(int loc, int value) => Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Int, 1);

    public void PrepareFrame(long frame, in Matrix4x4 viewProjGl, Vector3 ambient, Vector3 viewPos, in Matrix4x4 lightVPGl, float shadowTexel)
    {
        PreparedFrame = frame;
        // Materials are edited between frames (a belt scrolls its texture), so each frame starts over.
        Material = null;
        _uploadedCount = -1;
        _uploadedShadow = int.MinValue;
        Rlgl.SetUniformMatrix(_viewProj, viewProjGl);
        Rlgl.SetUniform(_ambient, &ambient, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_viewPos, &viewPos, (int)ShaderUniformDataType.Vec3, 1);
        if ((Variant & Shaders.Shadows) != 0)
        {
            Rlgl.SetUniformMatrix(_lightVP, lightVPGl);
            Rlgl.SetUniform(_shadowTexel, &shadowTexel, (int)ShaderUniformDataType.Float, 1);
        }
    }

    public void SetMaterial(PMaterial m, Vector4 color)
    {
        Material = m;
        Rlgl.SetUniform(_colDiffuse, &color, (int)ShaderUniformDataType.Vec4, 1);
        var emission = new Vector3(m.Emission.R, m.Emission.G, m.Emission.B);
        Rlgl.SetUniform(_emission, &emission, (int)ShaderUniformDataType.Vec3, 1);
        var mainOffset = m.GetTextureOffset("_MainTex");
        Rlgl.SetUniform(_mainOffset, &mainOffset, (int)ShaderUniformDataType.Vec2, 1);
        if ((Variant & Shaders.Bump) != 0)
        {
            var bumpOffset = m.GetTextureOffset("_BumpMap");
            Rlgl.SetUniform(_bumpOffset, &bumpOffset, (int)ShaderUniformDataType.Vec2, 1);
        }
        var tiling = m.Tiling;
        Rlgl.SetUniform(_tiling, &tiling, (int)ShaderUniformDataType.Vec2, 1);
        float smooth = Math.Clamp(m.Smoothness, 0f, 1f);
        Rlgl.SetUniform(_smooth, &smooth, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>
    /// Sends the chosen lights (indices into the frame's light arrays, directional ones first)
    /// unless this program already holds exactly that set.
    /// </summary>
    public void SetLights(ReadOnlySpan<int> chosen, int directional, Vector4[] positions, Vector4[] colors, int shadowLight)
    {
        int count = chosen.Length;
        if ((Variant & Shaders.Shadows) != 0)
        {
            int slot = -1;
            for (int i = 0; i < count; i++) if (chosen[i] == shadowLight) slot = i;
            if (slot != _uploadedShadow)
            {
                SetInt(_shadowLight, slot);
                _uploadedShadow = slot;
            }
        }
        bool same = count == _uploadedCount;
        for (int i = 0; same && i < count; i++) same = _uploaded[i] == chosen[i];
        if (same) return;
        for (int i = 0; i < count; i++)
        {
            _uploaded[i] = chosen[i];
            _pos[i] = positions[chosen[i]];
            _color[i] = colors[chosen[i]];
        }
        _uploadedCount = count;
        SetInt(_lightCount, count);
        SetInt(_dirCount, directional);
        if (count == 0) return;
        fixed (Vector4* p = _pos) Rlgl.SetUniform(_lightPos, p, (int)ShaderUniformDataType.Vec4, count);
        fixed (Vector4* c = _color) Rlgl.SetUniform(_lightColor, c, (int)ShaderUniformDataType.Vec4, count);
    }

    /// <summary>Per object: the model matrix and the normal matrix, both as GL expects them.</summary>
    public void SetObject(in Matrix4x4 modelGl, in Matrix4x4 normalGl)
    {
        Rlgl.SetUniformMatrix(_model, modelGl);
        Rlgl.SetUniformMatrix(_normal, normalGl);
    }

    public void Dispose() => Rl.UnloadShader(Shader);
}
