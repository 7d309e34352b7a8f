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
/// colour and depth) in an offscreen framebuffer with the window's own format and sample count, and copies
/// it into the window while nothing in it changes; moving and blended renderers are then drawn over it with
/// the depth they would have met. On a software rasteriser every triangle and draw call costs CPU time,
/// a copy of the window far less. A layer is cached once its key has stood for one frame, so a camera in
/// motion pays nothing extra. Any failure of the driver turns the cache off for good and everything is
/// drawn directly, as without it.
/// </summary>
internal sealed unsafe class StaticLayerCache : IDisposable
{
    public enum Use { Draw, Refresh, Reuse }

    private readonly GlFramebuffers? _gl;
    private readonly StaticLayerKey _key = new();
    private uint _fbo, _color, _depth;
    private int _w, _h;
    private bool _broken, _valid, _haveKey, _checked;

    public StaticLayerCache(bool enabled)
    {
        if (!enabled) { _broken = true; return; }
        _gl = GlFramebuffers.Load();
        if (_gl == null) { _broken = true; Debug.Log("Still-layer cache off: framebuffer calls unavailable"); }
    }

    public bool Enabled => !_broken;
    /// <summary>Times the layer was drawn into the cache.</summary>
    public int Refreshes { get; private set; }
    /// <summary>Frames the layer came from the cache.</summary>
    public long Reuses { get; private set; }

    /// <summary>How to get this frame's still layer: draw it directly, draw it into the cache, or copy the cache.</summary>
    public Use Decide(StaticLayerKey current)
    {
        if (_broken) return Use.Draw;
        if (_haveKey && current.SameAs(_key)) return _valid ? Use.Reuse : Use.Refresh;
        _key.CopyFrom(current);
        _haveKey = true;
        _valid = false;
        return Use.Draw;
    }

    /// <summary>Binds the cache, sized to the window and cleared to the background; false (cache off) when the driver refuses.</summary>
    public bool BeginRefresh(int w, int h, Raylib_cs.Color background)
    {
        if (_broken || _gl == null) return false;
        Rlgl.DrawRenderBatchActive();
        if ((_w != w || _h != h || _fbo == 0) && !Create(w, h)) { Fail("the offscreen framebuffer was refused"); return false; }
        _gl.BindFramebuffer(GlFramebuffers.Framebuffer, _fbo);
        RL.ClearBackground(background);
        return true;
    }

    public void EndRefresh()
    {
        Rlgl.DrawRenderBatchActive();
        _gl!.BindFramebuffer(GlFramebuffers.Framebuffer, 0);
        _valid = true;
        Refreshes++;
    }

    /// <summary>Copies the cached layer over the whole window; false when there is none or the copy failed.</summary>
    public bool Present(int w, int h)
    {
        if (_broken || !_valid || _gl == null || w != _w || h != _h) return false;
        Rlgl.DrawRenderBatchActive();
        if (!_checked) _gl.DrainErrors();
        _gl.BindFramebuffer(GlFramebuffers.ReadFramebuffer, _fbo);
        _gl.BindFramebuffer(GlFramebuffers.DrawFramebuffer, 0);
        _gl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlFramebuffers.ColorBufferBit | GlFramebuffers.DepthBufferBit, GlFramebuffers.Nearest);
        _gl.BindFramebuffer(GlFramebuffers.Framebuffer, 0);
        if (!_checked)
        {
            // Formats or sample counts the driver won't copy between show up on the first copy.
            uint err = _gl.GetError();
            if (err != GlFramebuffers.NoError) { Fail($"copy refused (GL error 0x{err:X})"); return false; }
            _checked = true;
        }
        Reuses++;
        return true;
    }

    /// <summary>Forget the cached layer (the window was resized, the context lost…).</summary>
    public void Invalidate() { _valid = false; _haveKey = false; }

    private bool Create(int w, int h)
    {
        var gl = _gl!;
        Release();
        gl.DrainErrors();
        // Match the window's framebuffer exactly: a multisampled copy needs the same format and sample count.
        int samples = 0, alpha = 0, depthBits = 0, stencilBits = 0;
        gl.BindFramebuffer(GlFramebuffers.Framebuffer, 0);
        gl.GetIntegerv(GlFramebuffers.Samples, &samples);
        gl.GetFramebufferAttachmentParameteriv(GlFramebuffers.Framebuffer, GlFramebuffers.BackLeft, GlFramebuffers.AttachmentAlphaSize, &alpha);
        gl.GetFramebufferAttachmentParameteriv(GlFramebuffers.Framebuffer, GlFramebuffers.Depth, GlFramebuffers.AttachmentDepthSize, &depthBits);
        gl.GetFramebufferAttachmentParameteriv(GlFramebuffers.Framebuffer, GlFramebuffers.Stencil, GlFramebuffers.AttachmentStencilSize, &stencilBits);
        if (gl.GetError() != GlFramebuffers.NoError) return false;
        uint colorFormat = alpha > 0 ? GlFramebuffers.Rgba8 : GlFramebuffers.Rgb8;
        (uint depthFormat, uint depthAttachment) = (depthBits, stencilBits) switch
        {
            (24, 8) => (GlFramebuffers.Depth24Stencil8, GlFramebuffers.DepthStencilAttachment),
            (24, 0) => (GlFramebuffers.DepthComponent24, GlFramebuffers.DepthAttachment),
            (16, 0) => (GlFramebuffers.DepthComponent16, GlFramebuffers.DepthAttachment),
            _ => (0u, 0u),
        };
        if (depthFormat == 0) return false;

        uint fbo, rb0, rb1;
        gl.GenFramebuffers(1, &fbo);
        gl.GenRenderbuffers(1, &rb0);
        gl.GenRenderbuffers(1, &rb1);
        _fbo = fbo; _color = rb0; _depth = rb1;
        gl.BindRenderbuffer(GlFramebuffers.Renderbuffer, _color);
        gl.RenderbufferStorageMultisample(GlFramebuffers.Renderbuffer, samples, colorFormat, w, h);
        gl.BindRenderbuffer(GlFramebuffers.Renderbuffer, _depth);
        gl.RenderbufferStorageMultisample(GlFramebuffers.Renderbuffer, samples, depthFormat, w, h);
        gl.BindRenderbuffer(GlFramebuffers.Renderbuffer, 0);
        gl.BindFramebuffer(GlFramebuffers.Framebuffer, _fbo);
        gl.FramebufferRenderbuffer(GlFramebuffers.Framebuffer, GlFramebuffers.ColorAttachment0, GlFramebuffers.Renderbuffer, _color);
        gl.FramebufferRenderbuffer(GlFramebuffers.Framebuffer, depthAttachment, GlFramebuffers.Renderbuffer, _depth);
        bool complete = gl.CheckFramebufferStatus(GlFramebuffers.Framebuffer) == GlFramebuffers.FramebufferComplete;
        gl.BindFramebuffer(GlFramebuffers.Framebuffer, 0);
        if (!complete || gl.GetError() != GlFramebuffers.NoError) { Release(); return false; }
        _w = w; _h = h;
        _checked = false;
        return true;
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
        if (_fbo != 0) { uint f = _fbo; _gl.DeleteFramebuffers(1, &f); }
        if (_color != 0) { uint c = _color; _gl.DeleteRenderbuffers(1, &c); }
        if (_depth != 0) { uint d = _depth; _gl.DeleteRenderbuffers(1, &d); }
        _fbo = _color = _depth = 0;
        _w = _h = 0;
        _valid = false;
    }

    public void Dispose() => Release();
}
