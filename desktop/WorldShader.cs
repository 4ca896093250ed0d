using System.Numerics;
using Raylib_cs;

namespace Zorvak.Desktop;

/// <summary>One compiled variant of the world shader and the places of its settings.</summary>
internal sealed class WorldShader : IDisposable
{
    public readonly Shader Shader;
    public readonly bool Textured, Lamps, Parts;
    /// <summary>The sun's shadow maps looked up: 0 none, 1 the still map, 2 both.</summary>
    public readonly int Shadows;
    /// <summary>The grouped variant's part arrays.</summary>
    public readonly int PartRowAt = -1, PartColorAt = -1, PartGlowAt = -1;
    private readonly Dictionary<string, int> _loc = new();

    public WorldShader(bool textured, bool lamps, int shadows, bool hardwareCompare, bool parts = false)
    {
        Textured = textured; Lamps = lamps; Parts = parts; Shadows = shadows;
        Shader = Raylib.LoadShaderFromMemory(Shaders.WorldVertex(textured, lamps, parts, shadows), Shaders.WorldFragment(textured, lamps, hardwareCompare, parts, shadows));
        // A variant that does not build leaves the library's plain shader in its place, which
        // draws wrongly or not at all: better to stop at once and say which one.
        if (Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the world shader (textured {textured}, lamps {lamps}, shadows {shadows}, parts {parts}) did not compile");
        if (!parts) return;
        PartRowAt = ArrayAt("partRow");
        PartColorAt = ArrayAt("partColor");
        PartGlowAt = ArrayAt("partGlow");
    }

    private int At(string name)
    {
        if (!_loc.TryGetValue(name, out int at)) _loc[name] = at = Raylib.GetShaderLocation(Shader, name);
        return at;
    }

    public void Set(string name, float v) => Raylib.SetShaderValue(Shader, At(name), v, ShaderUniformDataType.Float);
    public void Set(string name, int v) => Raylib.SetShaderValue(Shader, At(name), v, ShaderUniformDataType.Int);
    public void Set(string name, Vector2 v) => Raylib.SetShaderValue(Shader, At(name), v, ShaderUniformDataType.Vec2);
    public void Set(string name, Vector3 v) => Raylib.SetShaderValue(Shader, At(name), v, ShaderUniformDataType.Vec3);
    public void Set(string name, Vector4 v) => Raylib.SetShaderValue(Shader, At(name), v, ShaderUniformDataType.Vec4);
    public void Set(string name, Matrix4x4 m) => Raylib.SetShaderValueMatrix(Shader, At(name), m);

    public unsafe void SetArray(string name, Vector3[] v, int n)
    {
        fixed (Vector3* p = v) Raylib.SetShaderValueV(Shader, At(name + "[0]"), p, ShaderUniformDataType.Vec3, n);
    }

    /// <summary>The first <paramref name="n"/> four-component values of <paramref name="v"/> (four floats each) into the array at <paramref name="at"/>.</summary>
    public unsafe void SetVec4Array(int at, float[] v, int n)
    {
        fixed (float* p = v) Raylib.SetShaderValueV(Shader, at, p, ShaderUniformDataType.Vec4, n);
    }

    /// <summary>Where an array setting starts, looked up once (a grouped draw sets three every call).</summary>
    public int ArrayAt(string name) => At(name + "[0]");

    public unsafe void SetArray(string name, float[] v, int n)
    {
        fixed (float* p = v) Raylib.SetShaderValueV(Shader, At(name + "[0]"), p, ShaderUniformDataType.Float, n);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
