using System.Numerics;
using Raylib_cs;
using Rollstar.Engine;
using EColor = Rollstar.Engine.Color;
using EMaterial = Rollstar.Engine.Material;
using LitFeatures = Rollstar.Desktop.Rendering.Shaders.LitFeatures;

namespace Rollstar.Desktop.Rendering;

/// <summary>The compiled variants of the lit program: one for each set of material features a draw can need, so
/// a fragment pays only for what it shows. The variant with every part is built when the renderer is made, so a
/// driver that cannot build it is found at start; the others are built once a draw needs them, one a frame at
/// the start of the next frame (<see cref="BuildPending"/>), and until then the fullest variant draws in their
/// place, giving the same pixels: an untextured surface samples a white texture, a surface without a highlight
/// has a highlight of zero, and an unlit one is lit by a light of exactly one with no sun (see
/// <see cref="LitProgram.UseFrame"/>). So the first frame of a scene is not held back by the building of every
/// program it draws with. (<c>Rollstar shaders check</c> builds every one, and a window test runs it.) Main
/// thread only.</summary>
internal sealed class LitVariants : IDisposable
{
    const int FeatureKinds = 8;

    readonly LitProgram?[] _programs = new LitProgram?[FeatureKinds];
    readonly List<LitFeatures> _pending = new();

    public LitVariants()
    {
        Full = Get(LitFeatures.Texture | LitFeatures.Specular);
        // ROLLSTAR_ALL_PROGRAMS_FIRST=1 builds every variant here instead, so each draw has its own from the first
        // frame on (to compare the pictures the stand-in draws).
        if (Environment.GetEnvironmentVariable("ROLLSTAR_ALL_PROGRAMS_FIRST") == "1")
            foreach (var _ in BuildEvery()) { }
    }

    /// <summary>The variant with every lit part, built at start.</summary>
    public LitProgram Full { get; }

    /// <summary>Where a variant that cannot be built on first use is reported, with the compiler's log.</summary>
    public EngineLog? Log { get; set; }

    /// <summary>The program a draw of <paramref name="m"/> is made with now: its own variant once built, else the
    /// fullest one in its place (with <paramref name="asUnlit"/> when it stands in for an unlit variant), and its
    /// own is built by the next <see cref="BuildPending"/>.</summary>
    public LitProgram For(EMaterial m, out bool asUnlit)
    {
        var features = Variant(FeaturesOf(m));
        asUnlit = false;
        if (_programs[(int)features] is { } built) return built;
        if (!Full.Built) return Get(features);
        if (!_pending.Contains(features)) _pending.Add(features);
        asUnlit = features.HasFlag(LitFeatures.Unlit);
        return Full;
    }

    /// <summary>Variants a draw has asked for that are not built yet.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Builds the first variant a draw asked for that is not built yet, if any: one a call, as building
    /// one holds its frame back a few milliseconds.</summary>
    public void BuildPending()
    {
        if (_pending.Count == 0) return;
        var features = _pending[0];
        _pending.RemoveAt(0);
        Get(features);
    }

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
    bool _asUnlit;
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

    /// <summary>Whether the program samples a texture (a draw binds one, white for an untextured surface).</summary>
    public bool Textured => _features.HasFlag(LitFeatures.Texture);

    /// <summary>Gives the program the frame's light, the first time it is used in frame <paramref name="frame"/>.
    /// With <paramref name="asUnlit"/> the fullest variant draws as the unlit one would, until a lit draw comes:
    /// an ambient light of exactly one from every side and no sun, so a colour is multiplied by one and nothing
    /// is added (the unlit draw's highlight is zero, see <see cref="UseMaterial"/>).</summary>
    public void UseFrame(in FrameLight light, long frame, bool asUnlit = false)
    {
        if (_frame == frame && _asUnlit == asUnlit) return;
        if (_frame != frame || asUnlit != _asUnlit) _material = null;
        _asUnlit = asUnlit;
        if (asUnlit)
        {
            SetVec3(_ambMid, Vector3.One);
            SetVec3(_ambHalf, Vector3.Zero);
            SetVec3(_lightColor, Vector3.Zero);
        }
        else
        {
            SetColor3(_lightColor, light.LightColor);
            SetVec3(_ambMid, light.AmbientMid);
            SetVec3(_ambHalf, light.AmbientHalf);
        }
        if (_frame == frame) return;
        _frame = frame;
        SetVec3(_lightDir, light.LightDir);
        SetVec3(_wrapDir, light.WrapDir);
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
        // No highlight where the material's own variant has none (an unlit one, or one without a highlight
        // drawn by the fullest variant in its place).
        float specular = _asUnlit || m.Unlit ? 0f : MathF.Max(m.Specular, 0f);
        SetVec2(_specular, new Vector2(specular, MathF.Max(1f, m.Shininess) / MathF.Log(2f)));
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
