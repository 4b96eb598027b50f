using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Rollstar.Desktop.Rendering;
using Rollstar.Engine;
using EColor = Rollstar.Engine.Color;
using EMaterial = Rollstar.Engine.Material;
using RlMaterial = Raylib_cs.Material;

namespace Rollstar.Bench;

/// <summary>One 1280x720 frame of 3,000 static cubes (a 60 × 50 field, all in view): the game's renderer
/// (sky, lit and fogged shader, merged static batches, shadows) against raylib drawing the same cubes
/// merged into one mesh, in the same run. Needs a display: run under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Rollstar.Bench -- --filter '*RenderBench*'</c>.
/// Goal: the renderer within 1.2 times raylib's frame time. Measured here (llvmpipe, 15 cores): renderer 32.1 ms,
/// raylib 30.3 ms, ratio 1.06.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public unsafe class RenderBench
{
    World _world = null!;
    SceneRenderer _renderer = null!;
    GpuMesh _merged = null!;
    RlMaterial _plain;
    Camera3D _camera;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Rollstar render benchmark");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The render benchmark needs a display (run it under xvfb-run).");

        var cube = MeshBuilder.Cube(1f);
        var materials = new[] { new EMaterial("Stone", EColor.FromHex("#B8C4D6")), new EMaterial("Sand", EColor.FromHex("#E8D4A8")) };
        var camPos = new Vector3(0, 38, -52);
        _world = new World();
        _world.Scenes.Register("Cubes", w =>
        {
            var cam = new GameObject(w, "Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Engine.Camera>();
            cam.Transform.Position = camPos;
            cam.Transform.LookAt(new Vector3(0, 0, 4));
            new GameObject(w, "Sun").AddComponent<Light>().Transform.Rotation = Rotation.Euler(45, -30, 0);
            for (int i = 0; i < 3000; i++)
            {
                int x = i % 60, z = i / 60;
                var go = new GameObject(w, "Cube " + i);
                go.Transform.Position = Cell(x, z);
                MeshRenderer.AddTo(go, cube, materials[(x + z) % 2], isStatic: true);
            }
        });
        _world.Scenes.LoadImmediately("Cubes");
        _world.Step(1f / 60f);
        _renderer = new SceneRenderer();

        // The same cubes merged into one mesh (a plain triangle list: 108,000 vertices is past 16-bit indices).
        var b = new MeshBuilder();
        for (int i = 0; i < 3000; i++)
        {
            int x = i % 60, z = i / 60;
            b.Color = materials[(x + z) % 2].Color;
            b.Add(cube, Matrix4x4.CreateTranslation(Cell(x, z)));
        }
        _merged = GpuMesh.Upload(b.Build("All cubes"));
        _plain = Raylib.LoadMaterialDefault();
        _camera = new Camera3D(new Vector3(-camPos.X, camPos.Y, camPos.Z), new Vector3(0, 0, 4), Vector3.UnitY, 60f, CameraProjection.Perspective);
    }

    static Vector3 Cell(int x, int z) => new((x - 29.5f) * 1.5f, 0.5f, (z - 24.5f) * 1.5f);

    [Benchmark(Description = "renderer: 3,000 static cubes")]
    public void Renderer()
    {
        Raylib.BeginDrawing();
        _renderer.Render(_world, 1280, 720);
        Raylib.EndDrawing();
    }

    [Benchmark(Baseline = true, Description = "raylib: one merged mesh, default material")]
    public void RaylibMerged()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(200, 220, 238, 255));
        Raylib.BeginMode3D(_camera);
        Raylib.DrawMesh(_merged.Mesh, _plain, Matrix4x4.Identity);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _merged.Dispose();
        Raylib.CloseWindow();
        _world.Dispose();
    }
}
