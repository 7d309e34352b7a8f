using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Oche.Engine.Raylib;

/// <summary>What a merged batch looks like: its mesh version and the surface it is drawn with.</summary>
internal readonly record struct StillPart(StaticBatcher.Batch batch, int meshVersion, Color color, Color emission, bool lit,
    Texture2D? texture, int textureVersion, bool perPixel)
{
    public static StillPart Of(StaticBatcher.Batch b)
    {
        var m = b.material;
        return new StillPart(b, b.mesh.Version, m?.color ?? Color.white, m?.emission ?? Color.black, m?.lit ?? true,
            m?.mainTexture, m?.mainTexture?.Version ?? 0, m != null && m.IsKeywordEnabled(LitShader.PerPixelKeyword));
    }
}

/// <summary>What the still layer of a camera's picture was drawn from; two equal keys give the same pixels.</summary>
internal sealed class StaticLayerKey
{
    private int _w, _h, _cullingMask, _lightsVersion;
    private Matrix4x4 _view, _proj;
    private Color _background;
    private readonly List<StillPart> _parts = new();

    public void Reset(int w, int h, Matrix4x4 view, Matrix4x4 proj, Color background, int lightsVersion, int cullingMask)
    {
        _w = w; _h = h; _view = view; _proj = proj; _background = background; _lightsVersion = lightsVersion; _cullingMask = cullingMask;
        _parts.Clear();
    }

    public void Add(StillPart part) => _parts.Add(part);

    public bool SameAs(StaticLayerKey o)
    {
        if (_w != o._w || _h != o._h || _cullingMask != o._cullingMask || _lightsVersion != o._lightsVersion) return false;
        if (_view != o._view || _proj != o._proj || _background != o._background || _parts.Count != o._parts.Count) return false;
        for (int i = 0; i < _parts.Count; i++)
            if (_parts[i] != o._parts[i]) return false;
        return true;
    }

    public void CopyFrom(StaticLayerKey o)
    {
        _w = o._w; _h = o._h; _view = o._view; _proj = o._proj; _background = o._background;
        _lightsVersion = o._lightsVersion; _cullingMask = o._cullingMask;
        _parts.Clear();
        _parts.AddRange(o._parts);
    }
}

/// <summary>
/// Keeps the still layer of the first camera's picture (its background and the merged static batches,
/// colour and depth) in two textures while nothing in it changes, and lays it into the window each frame
/// with one full-window triangle that writes both colour and depth; moving and blended renderers are then
/// drawn over it with the depth they would have met. On a software rasteriser every triangle and draw call
/// costs CPU time, and a framebuffer blit into the window converts every sample; one textured triangle is
/// far cheaper. The layer is taken from the window itself right after the still batches were drawn into
/// it (resolved, so its edges keep their anti-aliasing): no second framebuffer, no second drawing. A layer
/// is cached once its key has stood for one frame, so a camera in motion pays nothing extra. Any failure of
/// the driver turns the cache off for good and everything is drawn directly, as without it.
/// </summary>
internal sealed unsafe class StaticLayerCache : IDisposable
{
    public enum Use { Draw, Refresh, Reuse }

    private const string CopyVertexSource = """
        #version 330
        void main()
        {
            // One triangle over the whole window, from the vertex number alone.
            vec2 p = vec2(gl_VertexID == 1 ? 3.0 : -1.0, gl_VertexID == 2 ? 3.0 : -1.0);
            gl_Position = vec4(p, 0.0, 1.0);
        }
        """;

    private const string CopyFragmentSource = """
        #version 330
        uniform sampler2D stillColor;
        uniform sampler2D stillDepth;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            finalColor = texelFetch(stillColor, p, 0);
            gl_FragDepth = texelFetch(stillDepth, p, 0).r;
        }
        """;

    private readonly GlFramebuffers? _gl;
    private readonly StaticLayerKey _key = new();
    private uint _resolveFbo, _colorTex, _depthTex, _vao;
    private Raylib_cs.Shader _copy;
    private int _w, _h;
    private bool _broken, _valid, _haveKey, _checked;

    public StaticLayerCache(bool enabled)
    {
        if (!enabled) { _broken = true; return; }
        _gl = GlFramebuffers.Load();
        if (_gl == null) { _broken = true; Debug.Log("Still-layer cache off: framebuffer calls unavailable"); return; }
        _copy = RL.LoadShaderFromMemory(CopyVertexSource, CopyFragmentSource);
        if (!RL.IsShaderValid(_copy) || _copy.Id == Rlgl.GetShaderIdDefault()) { Fail("its copy program did not compile"); return; }
        int colorUnit = 0, depthUnit = 1;
        RL.SetShaderValue(_copy, RL.GetShaderLocation(_copy, "stillColor"), &colorUnit, Raylib_cs.ShaderUniformDataType.Sampler2D);
        RL.SetShaderValue(_copy, RL.GetShaderLocation(_copy, "stillDepth"), &depthUnit, Raylib_cs.ShaderUniformDataType.Sampler2D);
        Rlgl.DisableShader();
        uint vao;
        _gl.GenVertexArrays(1, &vao);
        _vao = vao;
    }

    public bool Enabled => !_broken;
    /// <summary>Times the layer was taken for the cache.</summary>
    public int Refreshes { get; private set; }
    /// <summary>Frames the layer came from the cache.</summary>
    public long Reuses { get; private set; }

    /// <summary>How to get this frame's still layer: draw it, draw it and take it for the cache (<see cref="Capture"/>), or copy the cache in (<see cref="Present"/>).</summary>
    public Use Decide(StaticLayerKey current)
    {
        if (_broken) return Use.Draw;
        if (_haveKey && current.SameAs(_key)) return _valid ? Use.Reuse : Use.Refresh;
        _key.CopyFrom(current);
        _haveKey = true;
        _valid = false;
        return Use.Draw;
    }

    /// <summary>
    /// Takes the window's picture as it stands (the background and the still batches just drawn into it)
    /// as the cached layer: colour resolved, depth from one sample. False (cache off) when the driver refuses.
    /// </summary>
    public bool Capture(int w, int h)
    {
        if (_broken || _gl == null) return false;
        var gl = _gl;
        Rlgl.DrawRenderBatchActive();
        if ((_w != w || _h != h || _resolveFbo == 0) && !Create(w, h)) { Fail("its textures were refused"); return false; }
        if (!_checked) gl.DrainErrors();
        gl.BindFramebuffer(GlFramebuffers.ReadFramebuffer, 0);
        gl.BindFramebuffer(GlFramebuffers.DrawFramebuffer, _resolveFbo);
        gl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlFramebuffers.ColorBufferBit | GlFramebuffers.DepthBufferBit, GlFramebuffers.Nearest);
        gl.BindFramebuffer(GlFramebuffers.Framebuffer, 0);
        if (!_checked && gl.GetError() is var err and not GlFramebuffers.NoError) { Fail($"taking the picture was refused (GL error 0x{err:X})"); return false; }
        _valid = true;
        Refreshes++;
        return true;
    }

    /// <summary>Lays the cached layer over the whole window, colour and depth; false when there is none or it failed.</summary>
    public bool Present(int w, int h)
    {
        if (_broken || !_valid || _gl == null || w != _w || h != _h) return false;
        var gl = _gl;
        Rlgl.DrawRenderBatchActive();
        if (!_checked) gl.DrainErrors();
        Rlgl.EnableShader(_copy.Id);
        gl.ActiveTexture(GlFramebuffers.Texture0 + 1);
        gl.BindTexture(GlFramebuffers.Texture2D, _depthTex);
        gl.ActiveTexture(GlFramebuffers.Texture0);
        gl.BindTexture(GlFramebuffers.Texture2D, _colorTex);
        // Every pixel is replaced, depth included: no blending, and the depth test lets every write through.
        gl.Disable(GlFramebuffers.Blend);
        gl.Enable(GlFramebuffers.DepthTest);
        gl.DepthFunc(GlFramebuffers.Always);
        gl.BindVertexArray(_vao);
        gl.DrawArrays(GlFramebuffers.Triangles, 0, 3);
        gl.BindVertexArray(0);
        // Raylib's own state: less-or-equal depth, alpha blending on, nothing bound.
        gl.DepthFunc(GlFramebuffers.Lequal);
        gl.Enable(GlFramebuffers.Blend);
        gl.ActiveTexture(GlFramebuffers.Texture0 + 1);
        gl.BindTexture(GlFramebuffers.Texture2D, 0);
        gl.ActiveTexture(GlFramebuffers.Texture0);
        gl.BindTexture(GlFramebuffers.Texture2D, 0);
        Rlgl.DisableShader();
        if (!_checked)
        {
            uint err = gl.GetError();
            if (err != GlFramebuffers.NoError) { Fail($"copy refused (GL error 0x{err:X})"); return false; }
            _checked = true;
        }
        Reuses++;
        return true;
    }

    private bool Create(int w, int h)
    {
        var gl = _gl!;
        Release();
        gl.DrainErrors();
        uint rfbo, t0, t1;
        gl.GenFramebuffers(1, &rfbo);
        gl.GenTextures(1, &t0);
        gl.GenTextures(1, &t1);
        _resolveFbo = rfbo; _colorTex = t0; _depthTex = t1;
        Texture(_colorTex, GlFramebuffers.Rgba8, GlFramebuffers.Rgba, GlFramebuffers.UnsignedByte, w, h);
        Texture(_depthTex, GlFramebuffers.DepthComponent24, GlFramebuffers.DepthComponent, GlFramebuffers.UnsignedInt, w, h);
        gl.BindFramebuffer(GlFramebuffers.Framebuffer, _resolveFbo);
        gl.FramebufferTexture2D(GlFramebuffers.Framebuffer, GlFramebuffers.ColorAttachment0, GlFramebuffers.Texture2D, _colorTex, 0);
        gl.FramebufferTexture2D(GlFramebuffers.Framebuffer, GlFramebuffers.DepthAttachment, GlFramebuffers.Texture2D, _depthTex, 0);
        bool complete = gl.CheckFramebufferStatus(GlFramebuffers.Framebuffer) == GlFramebuffers.FramebufferComplete;
        gl.BindFramebuffer(GlFramebuffers.Framebuffer, 0);
        if (!complete || gl.GetError() != GlFramebuffers.NoError) { Release(); return false; }
        _w = w; _h = h;
        _checked = false;
        return true;
    }

    private void Texture(uint id, uint internalFormat, uint format, uint type, int w, int h)
    {
        var gl = _gl!;
        gl.BindTexture(GlFramebuffers.Texture2D, id);
        gl.TexImage2D(GlFramebuffers.Texture2D, 0, (int)internalFormat, w, h, 0, format, type, null);
        // Read texel by texel: no filtering, no mipmaps.
        gl.TexParameteri(GlFramebuffers.Texture2D, GlFramebuffers.TextureMinFilter, (int)GlFramebuffers.Nearest);
        gl.TexParameteri(GlFramebuffers.Texture2D, GlFramebuffers.TextureMagFilter, (int)GlFramebuffers.Nearest);
        gl.TexParameteri(GlFramebuffers.Texture2D, GlFramebuffers.TextureWrapS, (int)GlFramebuffers.ClampToEdge);
        gl.TexParameteri(GlFramebuffers.Texture2D, GlFramebuffers.TextureWrapT, (int)GlFramebuffers.ClampToEdge);
        gl.BindTexture(GlFramebuffers.Texture2D, 0);
    }

    private void Fail(string why)
    {
        _broken = true;
        _valid = false;
        Debug.LogWarning($"Still-layer cache off: {why}; drawing every frame in full");
        if (_gl != null) _gl.BindFramebuffer(GlFramebuffers.Framebuffer, 0);
        Release();
    }

    private void Release()
    {
        if (_gl == null) return;
        if (_resolveFbo != 0) { uint f = _resolveFbo; _gl.DeleteFramebuffers(1, &f); }
        if (_colorTex != 0) { uint t = _colorTex; _gl.DeleteTextures(1, &t); }
        if (_depthTex != 0) { uint t = _depthTex; _gl.DeleteTextures(1, &t); }
        _resolveFbo = _colorTex = _depthTex = 0;
        _w = _h = 0;
        _valid = false;
    }

    public void Dispose()
    {
        Release();
        if (_gl != null && _vao != 0) { uint v = _vao; _gl.DeleteVertexArrays(1, &v); _vao = 0; }
        if (_copy.Id != 0 && _copy.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(_copy);
        _copy = default;
    }
}
