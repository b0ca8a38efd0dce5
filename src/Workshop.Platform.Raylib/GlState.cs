using Raylib_cs;

namespace Workshop.Platform.Raylib;

/// <summary>
/// What the GL holds during the mesh pass (the bound program, textures per unit, the vertex
/// array), so a change is sent only when it is one. The pass hands the GL back to rlgl as
/// rlgl expects it.
/// </summary>
internal sealed class GlState
{
    public const int Slots = 4;

    readonly uint[] _bound = new uint[Slots];
    int _activeSlot;
    uint _boundVao;

    public LitProgram? Program { get; private set; }

    public void Begin()
    {
        Program = null;
        _boundVao = 0;
        Array.Clear(_bound);
        // rlgl leaves unit 0 active.
        _activeSlot = 0;
    }

    /// <summary>Switches program; false when it was bound already.</summary>
    public bool Use(LitProgram program)
    {
        if (ReferenceEquals(program, Program)) return false;
        Rlgl.EnableShader(program.Id);
        Program = program;
        return true;
    }

    public void Bind(int slot, uint texture)
    {
        if (_bound[slot] == texture) return;
        if (_activeSlot != slot)
        {
            Rlgl.ActiveTextureSlot(slot);
            _activeSlot = slot;
        }
        Rlgl.EnableTexture(texture);
        _bound[slot] = texture;
    }

    public void BindMesh(in Mesh mesh)
    {
        if (_boundVao == mesh.VaoId) return;
        Rlgl.EnableVertexArray(mesh.VaoId);
        _boundVao = mesh.VaoId;
    }

    /// <summary>Forgets the bound vertex array (a pass of its own bound others).</summary>
    public void ResetMesh() => _boundVao = 0;

    public void UnbindMesh()
    {
        if (_boundVao != 0) Rlgl.DisableVertexArray();
        _boundVao = 0;
    }

    public void End()
    {
        // Unit 0 active, nothing bound, rlgl's own shader next.
        for (int s = Slots - 1; s >= 0; s--)
        {
            if (_bound[s] == 0) continue;
            Rlgl.ActiveTextureSlot(s);
            Rlgl.DisableTexture();
            _bound[s] = 0;
        }
        Rlgl.ActiveTextureSlot(0);
        _activeSlot = 0;
        UnbindMesh();
        if (Program is not null) Rlgl.DisableShader();
        Program = null;
    }
}
