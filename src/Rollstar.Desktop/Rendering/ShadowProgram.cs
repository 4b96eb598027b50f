using System.Numerics;
using Raylib_cs;

namespace Rollstar.Desktop.Rendering;

/// <summary>The shadow decal program (see <see cref="Shaders.ShadowVertex"/>) with its uniform locations: the
/// frame's light is given once a frame, the caster before each of its draws. Main thread only.</summary>
internal sealed class ShadowProgram : IDisposable
{
    public const string Name = "shadow";

    public readonly Shader Shader;
    /// <summary>Whether the driver built it; when not, no shadows are drawn (the surfaces are as in full light).</summary>
    public readonly bool Built;
    /// <summary>What the compiler and the linker said when it was built.</summary>
    public readonly string BuildLog;
    readonly int _caster, _lightDir, _strength, _viewPos, _fogRange, _wrapDir, _lightColor, _ambMid, _ambHalf;

    public ShadowProgram()
    {
        Shader = ShaderCompiler.Load(Shaders.ShadowVertex, Shaders.ShadowFragment, out BuildLog);
        Built = ShaderCompiler.Built(Shader);
        _caster = Loc("caster"); _lightDir = Loc("lightDir"); _strength = Loc("shadowStrength");
        _viewPos = Loc("viewPos"); _fogRange = Loc("fogRange"); _wrapDir = Loc("wrapDir");
        _lightColor = Loc("lightColor"); _ambMid = Loc("ambientMid"); _ambHalf = Loc("ambientHalf");
    }

    /// <summary>The line for the log when it was not built.</summary>
    public string Problem => $"the {Name} program could not be built; what the driver said:\n{BuildLog}";

    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Gives the program the frame's light.</summary>
    public void UseFrame(in FrameLight light)
    {
        SetVec3(_lightDir, light.LightDir);
        SetVec3(_wrapDir, light.WrapDir);
        var c = light.LightColor;
        SetVec3(_lightColor, new Vector3(c.R, c.G, c.B));
        SetVec3(_ambMid, light.AmbientMid);
        SetVec3(_ambHalf, light.AmbientHalf);
        SetVec3(_viewPos, light.ViewPos);
        Raylib.SetShaderValue(Shader, _fogRange, light.FogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _strength, light.ShadowStrength, ShaderUniformDataType.Float);
    }

    /// <summary>Gives the program the caster (centre, radius) whose shadow the next draws are.</summary>
    public void UseCaster(Vector4 caster) => Raylib.SetShaderValue(Shader, _caster, caster, ShaderUniformDataType.Vec4);

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        // A program the driver refused may be raylib's own, which is not ours to unload.
        if (Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
    }
}
