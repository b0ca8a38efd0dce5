using Raylib_cs;
using Workshop.Platform.Diagnostics;

namespace Workshop.Platform.Raylib;

/// <summary>
/// The lit shader's variants, each compiled on first use (or ahead of play, one a frame,
/// by the scene preparer); a variant the GL refuses falls back to a plainer one, and that is
/// logged once. Also the depth-only program of the shadow pass.
/// </summary>
internal sealed class ShaderVariants : IDisposable
{
    readonly Log _log;
    readonly LitProgram?[] _programs = new LitProgram?[Shaders.VariantCount];
    readonly bool[] _built = new bool[Shaders.VariantCount];

    public ShaderVariants(Log log)
    {
        _log = log;
        LitOk = Get(0) is not null;
        if (!LitOk) _log.Once("lit shader could not be built; drawing the scene unlit");
        Depth = Rl.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        DepthOk = Depth.Id != 0 && Depth.Id != Rlgl.GetShaderIdDefault();
        if (DepthOk) DepthMvp = Rl.GetShaderLocation(Depth, "mvp");
    }

    public bool LitOk { get; }
    public Shader Depth { get; }
    public bool DepthOk { get; }
    public int DepthMvp { get; }

    public LitProgram? Get(int variant)
    {
        if (!_built[variant])
        {
            _built[variant] = true;
            _programs[variant] = LitProgram.Build(variant);
            if (_programs[variant] is null && variant != 0)
                _log.Once($"lit shader variant {variant} could not be built; drawing those surfaces more plainly");
        }
        if (_programs[variant] is { } p) return p;
        if ((variant & Shaders.Bump) != 0) return Get(variant & ~Shaders.Bump);
        if (variant != 0) return Get(0);
        return null;
    }

    public void Dispose()
    {
        foreach (var p in _programs) p?.Dispose();
        if (DepthOk) Rl.UnloadShader(Depth);
    }
}
