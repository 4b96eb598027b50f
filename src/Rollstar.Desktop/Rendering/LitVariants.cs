using System.Numerics;
using Raylib_cs;
using Rollstar.Engine;
using EColor = Rollstar.Engine.Color;
using EMaterial = Rollstar.Engine.Material;
using LitFeatures = Rollstar.Desktop.Rendering.Shaders.LitFeatures;

namespace Rollstar.Desktop.Rendering;

/// <summary>The compiled variants of the lit program: one for each set of material features a draw can need, so
/// a fragment pays only for what it shows. The variant with every part is built when the renderer is made, so a
/// driver that cannot build it is found at start; the others are built on first use (<c>Rollstar shaders
/// check</c> builds every one, and a window test runs it). Main thread only.</summary>
internal sealed class LitVariants : IDisposable
{
    const int FeatureKinds = 8;

    readonly LitProgram?[] _programs = new LitProgram?[FeatureKinds];

    public LitVariants()
    {
        Full = Get(LitFeatures.Texture | LitFeatures.Specular);
    }

    /// <summary>The variant with every lit part, built at start.</summary>
    public LitProgram Full { get; }

    /// <summary>Where a variant that cannot be built on first use is reported, with the compiler's log.</summary>
    public EngineLog? Log { get; set; }

    /// <summary>The variant for a draw of <paramref name="m"/>.</summary>
    public LitProgram For(EMaterial m) => Get(FeaturesOf(m));

    /// <summary>The variant with <paramref name="features"/>, built now if it has not been.</summary>
    public LitProgram Get(LitFeatures features)
    {
        features = Variant(features);
        ref var slot = ref _programs[(int)features];
        if (slot is null)
        {
            slot = new LitProgram(features);
            Hosting.StartTrace.Mark("built " + slot.Name);
            if (!slot.Built) Log?.Error(slot.Problem);
        }
        return slot;
    }

    /// <summary>What a draw of <paramref name="m"/> needs from the lit program.</summary>
    public static LitFeatures FeaturesOf(EMaterial m)
    {
        var features = m.Unlit ? LitFeatures.Unlit : m.Specular > 0f ? LitFeatures.Specular : LitFeatures.None;
        if (m.Texture is not null) features |= LitFeatures.Texture;
        return features;
    }

    /// <summary>The variant that draws <paramref name="features"/>: an unlit surface takes no highlight, so its
    /// programs ignore it.</summary>
    public static LitFeatures Variant(LitFeatures features)
        => features.HasFlag(LitFeatures.Unlit) ? features & ~LitFeatures.Specular : features;

    /// <summary>Every variant a draw can ask for, once each (made when first asked for: the game itself never
    /// needs the list).</summary>
    public static IReadOnlyList<LitFeatures> Every => _every ??= MakeEvery();

    static List<LitFeatures>? _every;

    static List<LitFeatures> MakeEvery()
    {
        var every = new List<LitFeatures>();
        for (int f = 0; f < FeatureKinds; f++)
        {
            var v = Variant((LitFeatures)f);
            if (!every.Contains(v)) every.Add(v);
        }
        return every;
    }

    /// <summary>Builds every variant a draw can ask for (those not built yet) the way a draw does, in the order of
    /// <see cref="Every"/>.</summary>
    public IEnumerable<LitProgram> BuildEvery()
    {
        foreach (var features in Every) yield return Get(features);
    }

    /// <summary>A variant's name in messages: "lit Texture|Specular", "lit Unlit".</summary>
    public static string Name(LitFeatures features) => "lit " + features.ToString().Replace(", ", "|");

    public void Dispose()
    {
        foreach (var p in _programs) p?.Dispose();
        Array.Clear(_programs);
    }
}

/// <summary>One compiled variant of the lit program with its uniform locations, and what was last set on it:
/// uniforms stay with a program, so each is only told what changed since it was last used.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public readonly Shader Shader;
    readonly LitFeatures _features;
    /// <summary>What the compiler and the linker said when it was built.</summary>
    public readonly string BuildLog;
    readonly int _lightDir, _wrapDir, _lightColor, _ambMid, _ambHalf, _viewPos, _fogColor, _fogRange, _emissive, _specular, _texScale;
    long _frame = -1;
    EMaterial? _material;

    public LitProgram(LitFeatures features)
    {
        _features = features;
        var shader = ShaderCompiler.Load(Shaders.LitVertexWith(features), Shaders.LitFragmentWith(features), out BuildLog);
        Built = ShaderCompiler.Built(shader);
        if (!Built)
        {
            Raylib.UnloadShader(shader);
            shader = ShaderCompiler.StandIn;
        }
        Shader = shader;
        _lightDir = Loc("lightDir"); _wrapDir = Loc("wrapDir"); _lightColor = Loc("lightColor");
        _ambMid = Loc("ambientMid"); _ambHalf = Loc("ambientHalf");
        _viewPos = Loc("viewPos"); _fogColor = Loc("fogColor"); _fogRange = Loc("fogRange");
        _emissive = Loc("emissive"); _specular = Loc("specular"); _texScale = Loc("texScale");
    }

    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Whether the driver built it (see <see cref="ShaderCompiler.Built"/>); when not, raylib's own
    /// program draws in its place.</summary>
    public readonly bool Built;

    /// <summary>The variant's name in messages (see <see cref="LitVariants.Name"/>).</summary>
    public string Name => LitVariants.Name(_features);

    /// <summary>The line for the log when it was not built: its name and what the driver said.</summary>
    public string Problem => $"the {Name} program could not be built; what the driver said:\n{BuildLog}";

    /// <summary>Gives the program the frame's light, the first time it is used in frame <paramref name="frame"/>.</summary>
    public void UseFrame(in FrameLight light, long frame)
    {
        if (_frame == frame) return;
        _frame = frame;
        _material = null;
        SetVec3(_lightDir, light.LightDir);
        SetColor3(_lightColor, light.LightColor);
        SetVec3(_wrapDir, light.WrapDir);
        SetVec3(_ambMid, light.AmbientMid);
        SetVec3(_ambHalf, light.AmbientHalf);
        SetVec3(_viewPos, light.ViewPos);
        SetColor3(_fogColor, light.Fog);
        SetVec2(_fogRange, light.FogRange);
    }

    /// <summary>Gives the program the material's own uniforms, when it last had another material or
    /// <paramref name="again"/> says so.</summary>
    public void UseMaterial(EMaterial m, bool again)
    {
        if (ReferenceEquals(_material, m) && !again) return;
        _material = m;
        SetColor3(_emissive, m.EmissiveColor);
        SetVec2(_specular, new Vector2(m.Specular, MathF.Max(1f, m.Shininess) / MathF.Log(2f)));
        SetFloat(_texScale, m.TextureScale);
    }

    void SetFloat(int loc, float v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
    void SetVec2(int loc, Vector2 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);
    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    void SetColor3(int loc, EColor c) => SetVec3(loc, new Vector3(c.R, c.G, c.B));

    public void Dispose()
    {
        if (Built) Raylib.UnloadShader(Shader);
    }
}
