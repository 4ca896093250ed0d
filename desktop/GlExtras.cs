using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zorvak.Desktop;

/// <summary>
/// The few OpenGL calls the window library does not wrap: 16-bit depth textures, depth-compare
/// sampling for shadow maps and polygon offset while drawing them. They are taken from the function table the library
/// itself loaded; where that table cannot be reached the shaders compare by hand and the offset is
/// left to the shader's own lookup offset.
/// </summary>
internal static unsafe class GlExtras
{
    private const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;
    private const int PolygonOffsetFill = 0x8037;

    private static bool _loaded;
    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static delegate* unmanaged<float, float, void> _polygonOffset;
    private static delegate* unmanaged<int, void> _enable, _disable;
    private static delegate* unmanaged<int, uint*, void> _genTextures;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texImage2D;
    private const int DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403;

    /// <summary>A square depth texture of 16 bits a texel; 0 where the calls cannot be reached.</summary>
    public static uint LoadDepthTexture16(int size)
    {
        Load();
        if (_genTextures == null || _bindTexture == null || _texImage2D == null) return 0;
        uint id;
        _genTextures(1, &id);
        _bindTexture(Texture2D, id);
        _texImage2D(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        _bindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>Whether shadow maps can be sampled with the GPU's own filtered depth comparison.</summary>
    public static bool HasDepthCompare { get { Load(); return _texParameteri != null; } }

    /// <summary>Makes a bound depth texture answer lookups with a filtered comparison against the given depth.</summary>
    public static void UseDepthCompare(uint texture)
    {
        Load();
        if (_texParameteri == null) return;
        Rlgl.EnableTexture(texture);
        _texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, CompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
    }

    /// <summary>Pushes drawn depth back by the slope of each triangle and a few depth steps; off again with 0, 0.</summary>
    public static void PolygonOffset(float slope, float units)
    {
        Load();
        if (_polygonOffset == null || _enable == null || _disable == null) return;
        if (slope == 0 && units == 0) { _disable(PolygonOffsetFill); return; }
        _enable(PolygonOffsetFill);
        _polygonOffset(slope, units);
    }

    private static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
        _texParameteri = (delegate* unmanaged<int, int, int, void>)Pointer(lib, "glad_glTexParameteri");
        _polygonOffset = (delegate* unmanaged<float, float, void>)Pointer(lib, "glad_glPolygonOffset");
        _enable = (delegate* unmanaged<int, void>)Pointer(lib, "glad_glEnable");
        _disable = (delegate* unmanaged<int, void>)Pointer(lib, "glad_glDisable");
        _genTextures = (delegate* unmanaged<int, uint*, void>)Pointer(lib, "glad_glGenTextures");
        _bindTexture = (delegate* unmanaged<int, uint, void>)Pointer(lib, "glad_glBindTexture");
        _texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Pointer(lib, "glad_glTexImage2D");
    }

    // The library keeps each entry point in an exported variable; it is filled once the window is open.
    private static nint Pointer(nint lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var at) ? *(nint*)at : 0;
}
