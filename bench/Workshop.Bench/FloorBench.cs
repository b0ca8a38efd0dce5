using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Workshop.Platform;
using Workshop.Platform.Raylib;
using Workshop.Platform.Rendering;

namespace Workshop.Bench;

/// <summary>
/// Our level-8 frame at the Low preset against the floor under it: the same frame's 3D calls
/// (recorded from the renderer once play has settled) replayed by a plain raylib loop in the
/// same window, as a hand-written program drawing that picture would: the same meshes, copies,
/// textures and colours, one DrawMesh per single draw and one DrawMeshInstanced per batch,
/// the engine's lit shader with the frame's camera, ambient and one light, and each material's
/// texture repeat. Blocks of our
/// frames and of the floor's alternate in the window, so both meet the machine alike; the
/// ratio is taken per round. The floor draws no interface and runs no game: our side pays for
/// both, and for the particles, which the recording leaves out.
/// Needs a display (xvfb-run -s "-screen 0 1280x720x24 -noreset").
/// </summary>
public sealed class FloorBench : IWindowBenchmark
{
    public string Name => "floor";

    public void Run(TextWriter output)
    {
        if (LevelBoot.WindowContent(output, "floor") is not { } content) return;
        int level = LevelBoot.Available(content, 8);
        int rounds = BenchSettings.Pick(7, 3);
        int block = BenchSettings.Pick(60, 30);
        var options = LaunchOptionsParser.Parse(["--level", level.ToString(CultureInfo.InvariantCulture), "--seed", "7", "--autoplay", "--quality", "low"]);
        using var engine = new Engine(new EngineOptions { Seed = 7, Headless = false, EchoLog = false });
        Workshop.Program.Boot(engine, options, content);
        engine.Quality.SetLevel(QualityChooser.Low);
        var recording = new FrameRecording();
        var ours = new List<double>();
        var floor = new List<double>();
        var ratios = new List<double>();
        var times = new List<double>(block);
        int phase = 0, settled = 0, ourCalls = 0;
        long last = 0;
        Floor? bare = null;
        WindowSamples? window = null;
        RaylibHost.Run(engine, new WindowOptions { VSync = false, Msaa = false, IgnoreSavedPlacement = true, ContentRoot = content }, () =>
        {
            // Before the first frame the window's own framebuffer is the one bound.
            window ??= WindowSamples.Read(false);
            long now = Stopwatch.GetTimestamp();
            double ms = last == 0 ? 0 : (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            var rr = (RaylibRenderer)engine.Renderer!;
            switch (phase)
            {
                case 0:
                    if (LevelBoot.InPlay(engine) && !rr.Preparing && ++settled > 120)
                    {
                        rr.RecordNextFrame(recording);
                        ourCalls = 0;
                        phase = 1;
                    }
                    break;
                case 1:
                    ourCalls = rr.MeshDrawCalls;
                    bare = new Floor(recording, engine.RenderSettings.BackgroundColor);
                    phase = 2;
                    break;
                default:
                    times.Add(ms);
                    if (times.Count < block + 1) break;
                    // The first time of a block spans the floor's block before it: left out.
                    times.RemoveAt(0);
                    double o = Rows.Median(times);
                    double f = bare!.Run(block);
                    ours.Add(o);
                    floor.Add(f);
                    ratios.Add(o / f);
                    times.Clear();
                    last = 0;
                    if (ratios.Count >= rounds)
                    {
                        // Its shaders belong to the window's GL context, gone once the host returns.
                        bare.Dispose();
                        bare = null;
                        return true;
                    }
                    break;
            }
            return engine.Time.FrameCount > 50_000;
        });
        GameWiring.AtExit(engine);
        if (ratios.Count == 0)
        {
            Rows.Skipped(output, "floor", "play never settled");
            return;
        }
        string name = $"window level {level} Low over the bare raylib floor";
        Rows.Write(output, name, Rows.Median(ratios), "x",
            string.Create(CultureInfo.InvariantCulture,
                $"median of {ratios.Count} paired rounds of {block} frames, spread {ratios.Min():0.00} to {ratios.Max():0.00}; ours {Rows.Median(ours):0.00} ms, the floor {Rows.Median(floor):0.00} ms; {window?.Note()}; goal at most 1.05"));
        Rows.Write(output, name + " calls", recording.Calls.Count, "calls",
            string.Create(CultureInfo.InvariantCulture, $"the floor's, {recording.Triangles:N0} triangles; ours {ourCalls} scene calls (particles included) and the interface's"));
    }

    /// <summary>The plain raylib loop over a recorded frame.</summary>
    sealed unsafe class Floor : IDisposable
    {
        readonly FrameRecording _rec;
        readonly Raylib_cs.Color _background;
        readonly Shader _single, _instanced;
        Raylib_cs.Material _material;
        readonly Matrix4x4[][] _models;
        readonly int _lights0, _lights1, _tilingLocSingle, _tilingLocInstanced;
        Vector2 _tilingSingle = Vector2.One, _tilingInstanced = Vector2.One;

        public Floor(FrameRecording rec, Workshop.Platform.Mathematics.Color background)
        {
            _rec = rec;
            _background = new Raylib_cs.Color((byte)(background.R * 255), (byte)(background.G * 255), (byte)(background.B * 255), (byte)255);
            _single = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.LitVertex(0), Shaders.LitFragment(0));
            _instanced = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.LitVertex(Shaders.Instanced), Shaders.LitFragment(Shaders.Instanced));
            _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(_instanced, Shaders.InstanceAttribute);
            _lights0 = Raylib_cs.Raylib.GetShaderLocationAttrib(_instanced, Shaders.InstanceLightsAttribute);
            _lights1 = Raylib_cs.Raylib.GetShaderLocationAttrib(_instanced, Shaders.InstanceLightsAttribute2);
            Uniforms(_single);
            Uniforms(_instanced);
            _tilingLocSingle = Raylib_cs.Raylib.GetShaderLocation(_single, "tiling");
            _tilingLocInstanced = Raylib_cs.Raylib.GetShaderLocation(_instanced, "tiling");
            _material = Raylib_cs.Raylib.LoadMaterialDefault();
            // raylib takes its matrices the way the engine hands them to GL.
            _models = new Matrix4x4[rec.Calls.Count][];
            for (int i = 0; i < rec.Calls.Count; i++)
            {
                var m = rec.Calls[i].Models;
                _models[i] = new Matrix4x4[m.Length];
                for (int k = 0; k < m.Length; k++) _models[i][k] = Matrix4x4.Transpose(m[k]);
            }
        }

        void Uniforms(Shader s)
        {
            int Loc(string n) => Raylib_cs.Raylib.GetShaderLocation(s, n);
            Raylib_cs.Raylib.SetShaderValueMatrix(s, Loc("viewProj"), _rec.ViewProjGl);
            Raylib_cs.Raylib.SetShaderValue(s, Loc("ambient"), _rec.Ambient, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(s, Loc("viewPos"), _rec.ViewPos, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(s, Loc("emission"), Vector3.Zero, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(s, Loc("tiling"), Vector2.One, ShaderUniformDataType.Vec2);
            Raylib_cs.Raylib.SetShaderValue(s, Loc("mainOffset"), Vector2.Zero, ShaderUniformDataType.Vec2);
            Raylib_cs.Raylib.SetShaderValue(s, Loc("smoothness"), 0.5f, ShaderUniformDataType.Float);
            int count = _rec.LightKnown ? 1 : 0;
            Raylib_cs.Raylib.SetShaderValue(s, Loc("lightCount"), count, ShaderUniformDataType.Int);
            Raylib_cs.Raylib.SetShaderValue(s, Loc("dirCount"), count == 1 && _rec.LightPos.W < 0.5f ? 1 : 0, ShaderUniformDataType.Int);
            Raylib_cs.Raylib.SetShaderValue(s, Loc("lightPos"), _rec.LightPos, ShaderUniformDataType.Vec4);
            Raylib_cs.Raylib.SetShaderValue(s, Loc("lightColor"), _rec.LightColor, ShaderUniformDataType.Vec4);
        }

        /// <summary>Draws <paramref name="frames"/> frames; returns the median milliseconds of one.</summary>
        public double Run(int frames)
        {
            var ms = new List<double>(frames);
            // Each copy of a batch takes the one light, slot 0, as the single draws do.
            var one = new Vector4(_rec.LightKnown ? 0 : -1, -1, -1, -1);
            var none = new Vector4(-1, -1, -1, -1);
            long t = Stopwatch.GetTimestamp();
            for (int f = 0; f < frames; f++)
            {
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(_background);
                Raylib_cs.Raylib.BeginMode3D(_rec.Camera);
                if (_lights0 >= 0) Rlgl.SetVertexAttributeDefault(_lights0, &one, (int)ShaderAttributeDataType.Vec4, 4);
                if (_lights1 >= 0) Rlgl.SetVertexAttributeDefault(_lights1, &none, (int)ShaderAttributeDataType.Vec4, 4);
                for (int i = 0; i < _rec.Calls.Count; i++)
                {
                    var c = _rec.Calls[i];
                    _material.Maps[(int)MaterialMapIndex.Albedo].Texture = c.Albedo;
                    _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(
                        (byte)(c.Color.X * 255), (byte)(c.Color.Y * 255), (byte)(c.Color.Z * 255), (byte)(c.Color.W * 255));
                    var models = _models[i];
                    var shader = models.Length == 1 ? _single : _instanced;
                    // What the texture repeats by, as the material says, sent when it changes as any program would.
                    ref var tiling = ref models.Length == 1 ? ref _tilingSingle : ref _tilingInstanced;
                    if (tiling != c.Tiling)
                    {
                        tiling = c.Tiling;
                        Raylib_cs.Raylib.SetShaderValue(shader, models.Length == 1 ? _tilingLocSingle : _tilingLocInstanced, tiling, ShaderUniformDataType.Vec2);
                    }
                    if (models.Length == 1)
                    {
                        _material.Shader = _single;
                        Raylib_cs.Raylib.DrawMesh(c.Mesh, _material, models[0]);
                    }
                    else
                    {
                        _material.Shader = _instanced;
                        Raylib_cs.Raylib.DrawMeshInstanced(c.Mesh, _material, models, models.Length);
                        // raylib leaves the per-instance matrix switched on in the mesh's vertex array,
                        // reading a buffer it has just freed; the meshes are the game's, drawn again next.
                        Rlgl.EnableVertexArray(c.Mesh.VaoId);
                        for (uint k = 0; k < 4; k++) Rlgl.DisableVertexAttribute((uint)_instanced.Locs[(int)ShaderLocationIndex.MatrixModel] + k);
                        Rlgl.DisableVertexArray();
                    }
                }
                Raylib_cs.Raylib.EndMode3D();
                Raylib_cs.Raylib.EndDrawing();
                long now = Stopwatch.GetTimestamp();
                ms.Add((now - t) * 1000.0 / Stopwatch.Frequency);
                t = now;
            }
            return Rows.Median(ms);
        }

        public void Dispose()
        {
            Raylib_cs.Raylib.UnloadShader(_single);
            Raylib_cs.Raylib.UnloadShader(_instanced);
        }
    }

}
