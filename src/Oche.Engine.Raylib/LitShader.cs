using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Oche.Engine.Raylib;

/// <summary>How a surface is lit: per vertex (cheap, the default) or per pixel (highlights that move across a face).</summary>
internal enum LightingMode { PerVertex, PerVertexTextured, PerPixel }

/// <summary>
/// The shaders every mesh is drawn with: texture × material colour × vertex colour, lit by up to
/// four lights (directional or point) plus ambient. Lighting is two-sided, facing the viewer, so
/// a mesh looks right whichever winding its maker used.
/// Under a software rasteriser the cost is per pixel, so by default the lights are summed per vertex
/// and the pixel only multiplies colour by texture; a material with the keyword
/// <see cref="PerPixelKeyword"/> gets the full per-pixel program.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = 4;
    /// <summary>Material keyword asking for per-pixel lighting (tight highlights on few vertices).</summary>
    public const string PerPixelKeyword = "_PER_PIXEL_LIGHTING";

    /// <summary>The light sum shared by both programs, as GLSL: n, v and position in, diffuse and specular out.</summary>
    private const string LightFunction = """
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int lightCount;
        uniform vec4 lightVec[4];
        uniform vec4 lightColor[4];
        void shade(vec3 n, vec3 pos, out vec3 diffuse, out vec3 specular)
        {
            vec3 v = normalize(viewPos - pos);
            if (dot(n, v) < 0.0) n = -n;
            diffuse = ambient;
            specular = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= lightCount) break;
                vec3 l;
                float att = 1.0;
                if (lightVec[i].w < 0.5) l = -normalize(lightVec[i].xyz);
                else
                {
                    vec3 d = lightVec[i].xyz - pos;
                    float dist = length(d);
                    l = d / max(dist, 1e-4);
                    att = clamp(1.0 - dist / max(lightColor[i].a, 1e-4), 0.0, 1.0);
                }
                float ndl = max(dot(n, l), 0.0);
                diffuse += lightColor[i].rgb * ndl * att;
                vec3 h = normalize(l + v);
                // x^32 by squaring: a software rasteriser's pow costs a log and an exp per pixel.
                float s = max(dot(n, h), 0.0);
                s *= s; s *= s; s *= s; s *= s; s *= s;
                specular += lightColor[i].rgb * s * 0.25 * att * step(0.0001, ndl);
            }
        }
        """;

    /// <summary>What both vertex programs read: Raylib's attribute names and the matrices it sets.</summary>
    private const string VertexInputs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """;

    private const string PixelVertexSource = VertexInputs + """

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PixelFragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform int textured;
        uniform vec3 emission;
        out vec4 finalColor;
        """ + LightFunction + """

        void main()
        {
            // Untextured surfaces skip the sample of the white stand-in texture.
            vec4 base = colDiffuse * fragColor;
            if (textured == 1) base *= texture(texture0, fragTexCoord);
            vec3 rgb = base.rgb;
            float len = length(fragNormal);
            if (lit == 1 && len > 1e-5)
            {
                vec3 diffuse, specular;
                shade(fragNormal / len, fragPosition, diffuse, specular);
                rgb = rgb * diffuse + specular;
            }
            finalColor = vec4(rgb + emission, base.a);
        }
        """;

    /// <summary>Everything but the texture per vertex: the pixel gets colour, a light factor and what is added on top.</summary>
    private const string VertexLitVertexSource = VertexInputs + """

        uniform vec4 colDiffuse;
        uniform int lit;
        uniform vec3 emission;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out vec3 fragAdd;
        """ + LightFunction + """

        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = colDiffuse * vertexColor;
            vec3 diffuse = vec3(1.0), specular = vec3(0.0);
            vec3 n = mat3(matNormal) * vertexNormal;
            float len = length(n);
            if (lit == 1 && len > 1e-5) shade(n / len, vec3(matModel * vec4(vertexPosition, 1.0)), diffuse, specular);
            fragLight = diffuse;
            fragAdd = specular + emission;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string VertexLitFragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragAdd;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor.rgb * fragLight + fragAdd, fragColor.a);
        }
        """;

    private const string VertexLitTexturedFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragAdd;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * texture(texture0, fragTexCoord);
            finalColor = vec4(base.rgb * fragLight + fragAdd, base.a);
        }
        """;

    private sealed class Program
    {
        public Rl.Shader Shader;
        public bool Valid;
        public int Lit, Textured, Emission, Ambient, ViewPos, LightCount, LightVec, LightColor;
    }

    private readonly Program?[] _programs = new Program?[3];

    public LitShader()
    {
        _programs[(int)LightingMode.PerVertex] = Load(VertexLitVertexSource, VertexLitFragmentSource);
        _programs[(int)LightingMode.PerVertexTextured] = Load(VertexLitVertexSource, VertexLitTexturedFragmentSource);
        // The per-pixel program waits for the first surface that asks for it: a compiled program is
        // megabytes under a software rasteriser, and most scenes never use it. A driver that takes the full
        // program but not a cheap one still lights everything, per pixel.
        bool cheapOnes = _programs[0]!.Valid && _programs[1]!.Valid;
        if (!cheapOnes) PerPixel();
        Valid = cheapOnes || PerPixel().Valid;
        for (int i = 0; i < _programs.Length; i++)
            if (_programs[i] is { Valid: false }) _programs[i] = PerPixel();
    }

    private Program PerPixel()
    {
        ref var p = ref _programs[(int)LightingMode.PerPixel];
        if (p != null) return p;
        p = Load(PixelVertexSource, PixelFragmentSource);
        if (!p.Valid) p = _programs[(int)LightingMode.PerVertex]!;
        else if (_lastLightCount >= 0) Light(p);
        return p;
    }

    private Program ProgramFor(LightingMode mode) => mode == LightingMode.PerPixel ? PerPixel() : _programs[(int)mode]!;

    private static Program Load(string vs, string fs)
    {
        var shader = RL.LoadShaderFromMemory(vs, fs);
        var p = new Program { Shader = shader, Valid = RL.IsShaderValid(shader) && shader.Id != Rl.Rlgl.GetShaderIdDefault() };
        if (!p.Valid) return p;
        p.Lit = RL.GetShaderLocation(shader, "lit");
        p.Textured = RL.GetShaderLocation(shader, "textured");
        p.Emission = RL.GetShaderLocation(shader, "emission");
        p.Ambient = RL.GetShaderLocation(shader, "ambient");
        p.ViewPos = RL.GetShaderLocation(shader, "viewPos");
        p.LightCount = RL.GetShaderLocation(shader, "lightCount");
        p.LightVec = RL.GetShaderLocation(shader, "lightVec");
        p.LightColor = RL.GetShaderLocation(shader, "lightColor");
        return p;
    }

    /// <summary>False when the driver refused the program; meshes then draw unlit with the default shader.</summary>
    public bool Valid { get; }

    /// <summary>The program for a surface: per pixel only when its material asks.</summary>
    public static LightingMode ModeFor(Material? mat)
    {
        if (mat != null && mat.IsKeywordEnabled(PerPixelKeyword)) return LightingMode.PerPixel;
        return mat?.mainTexture != null ? LightingMode.PerVertexTextured : LightingMode.PerVertex;
    }

    public Rl.Shader ShaderFor(LightingMode mode) => ProgramFor(mode).Shader;

    /// <summary>Sets the surface uniforms of the program <paramref name="mode"/> draws with and returns that program.</summary>
    public Rl.Shader SetSurface(LightingMode mode, bool lit, bool textured, Vector3 emission)
    {
        var p = ProgramFor(mode);
        int l = lit ? 1 : 0, t = textured ? 1 : 0;
        // Locations a program lacks are -1; Raylib skips those.
        RL.SetShaderValue(p.Shader, p.Lit, &l, Rl.ShaderUniformDataType.Int);
        RL.SetShaderValue(p.Shader, p.Textured, &t, Rl.ShaderUniformDataType.Int);
        RL.SetShaderValue(p.Shader, p.Emission, &emission, Rl.ShaderUniformDataType.Vec3);
        return p.Shader;
    }

    private readonly Vector4[] _lastLightVec = new Vector4[MaxLights], _lastLightColor = new Vector4[MaxLights];
    private int _lastLightCount = -1;
    private Vector3 _lastViewPos;
    private static readonly Vector3 Ambient = new(0.32f, 0.32f, 0.36f);

    /// <summary>Changes whenever <see cref="SetLights"/> sets other lights than the call before it (the view position aside).</summary>
    public int LightsVersion { get; private set; }

    /// <summary>Scene lights for one camera; with none, a soft light from above the viewer keeps things visible.</summary>
    public void SetLights(IReadOnlyList<Light> lights, Vector3 viewPos, Vector3 viewForward)
    {
        Vector4* vec = stackalloc Vector4[MaxLights];
        Vector4* col = stackalloc Vector4[MaxLights];
        int n = 0;
        for (int i = 0; i < lights.Count && n < MaxLights; i++)
        {
            var light = lights[i];
            if (!light.isActiveAndEnabled) continue;
            var c = light.color;
            col[n] = new Vector4(c.r * light.intensity, c.g * light.intensity, c.b * light.intensity, light.range);
            vec[n] = light.type == LightType.Directional
                ? new Vector4(light.transform.forward, 0f)
                : new Vector4(light.transform.position, 1f);
            n++;
        }
        if (n == 0)
        {
            vec[0] = new Vector4(Vector3.Normalize(viewForward - new Vector3(0, 0.6f, 0)), 0f);
            col[0] = new Vector4(0.85f, 0.85f, 0.85f, 100f);
            n = 1;
        }
        if (n != _lastLightCount || !new ReadOnlySpan<Vector4>(vec, n).SequenceEqual(_lastLightVec.AsSpan(0, n))
            || !new ReadOnlySpan<Vector4>(col, n).SequenceEqual(_lastLightColor.AsSpan(0, n)))
        {
            _lastLightCount = n;
            new ReadOnlySpan<Vector4>(vec, n).CopyTo(_lastLightVec);
            new ReadOnlySpan<Vector4>(col, n).CopyTo(_lastLightColor);
            LightsVersion++;
        }
        _lastViewPos = viewPos;
        foreach (var p in _programs)
            if (p != null) Light(p);
    }

    /// <summary>Gives a program the lights last set (a program loaded later gets them as it loads).</summary>
    private void Light(Program p)
    {
        var ambient = Ambient;
        var viewPos = _lastViewPos;
        int n = _lastLightCount;
        fixed (Vector4* vec = _lastLightVec)
        fixed (Vector4* col = _lastLightColor)
        {
            RL.SetShaderValue(p.Shader, p.Ambient, &ambient, Rl.ShaderUniformDataType.Vec3);
            RL.SetShaderValue(p.Shader, p.ViewPos, &viewPos, Rl.ShaderUniformDataType.Vec3);
            RL.SetShaderValue(p.Shader, p.LightCount, &n, Rl.ShaderUniformDataType.Int);
            RL.SetShaderValueV(p.Shader, p.LightVec, vec, Rl.ShaderUniformDataType.Vec4, MaxLights);
            RL.SetShaderValueV(p.Shader, p.LightColor, col, Rl.ShaderUniformDataType.Vec4, MaxLights);
        }
    }

    public void Dispose()
    {
        var done = new HashSet<uint>();
        foreach (var p in _programs)
            if (p is { Valid: true } && done.Add(p.Shader.Id)) RL.UnloadShader(p.Shader);
    }
}
