using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Oche.Engine.Raylib;

/// <summary>
/// The one shader every mesh is drawn with: texture × material colour × vertex colour, lit by up to
/// four lights (directional or point) plus ambient. Lighting is two-sided, facing the viewer, so
/// a mesh looks right whichever winding its maker used.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = 4;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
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

    private const string FragmentSource = """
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
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int lightCount;
        uniform vec4 lightVec[4];
        uniform vec4 lightColor[4];
        out vec4 finalColor;
        void main()
        {
            // Untextured surfaces skip the sample of the white stand-in texture.
            vec4 base = colDiffuse * fragColor;
            if (textured == 1) base *= texture(texture0, fragTexCoord);
            vec3 rgb = base.rgb;
            float len = length(fragNormal);
            if (lit == 1 && len > 1e-5)
            {
                vec3 n = fragNormal / len;
                vec3 v = normalize(viewPos - fragPosition);
                if (dot(n, v) < 0.0) n = -n;
                vec3 diffuse = ambient;
                vec3 spec = vec3(0.0);
                for (int i = 0; i < 4; i++)
                {
                    if (i >= lightCount) break;
                    vec3 l;
                    float att = 1.0;
                    if (lightVec[i].w < 0.5) l = -normalize(lightVec[i].xyz);
                    else
                    {
                        vec3 d = lightVec[i].xyz - fragPosition;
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
                    spec += lightColor[i].rgb * s * 0.25 * att * step(0.0001, ndl);
                }
                rgb = rgb * diffuse + spec;
            }
            finalColor = vec4(rgb + emission, base.a);
        }
        """;

    private readonly int _litLoc, _texturedLoc, _emissionLoc, _ambientLoc, _viewPosLoc, _lightCountLoc, _lightVecLoc, _lightColorLoc;

    public LitShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        Valid = RL.IsShaderValid(Shader) && Shader.Id != Rl.Rlgl.GetShaderIdDefault();
        _litLoc = RL.GetShaderLocation(Shader, "lit");
        _texturedLoc = RL.GetShaderLocation(Shader, "textured");
        _emissionLoc = RL.GetShaderLocation(Shader, "emission");
        _ambientLoc = RL.GetShaderLocation(Shader, "ambient");
        _viewPosLoc = RL.GetShaderLocation(Shader, "viewPos");
        _lightCountLoc = RL.GetShaderLocation(Shader, "lightCount");
        _lightVecLoc = RL.GetShaderLocation(Shader, "lightVec");
        _lightColorLoc = RL.GetShaderLocation(Shader, "lightColor");
    }

    public Rl.Shader Shader { get; }
    /// <summary>False when the driver refused the program; meshes then draw unlit with the default shader.</summary>
    public bool Valid { get; }

    public void SetSurface(bool lit, bool textured, Vector3 emission)
    {
        int l = lit ? 1 : 0, t = textured ? 1 : 0;
        RL.SetShaderValue(Shader, _litLoc, &l, Rl.ShaderUniformDataType.Int);
        RL.SetShaderValue(Shader, _texturedLoc, &t, Rl.ShaderUniformDataType.Int);
        RL.SetShaderValue(Shader, _emissionLoc, &emission, Rl.ShaderUniformDataType.Vec3);
    }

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
        var ambient = new Vector3(0.32f, 0.32f, 0.36f);
        RL.SetShaderValue(Shader, _ambientLoc, &ambient, Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _viewPosLoc, &viewPos, Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _lightCountLoc, &n, Rl.ShaderUniformDataType.Int);
        RL.SetShaderValueV(Shader, _lightVecLoc, vec, Rl.ShaderUniformDataType.Vec4, MaxLights);
        RL.SetShaderValueV(Shader, _lightColorLoc, col, Rl.ShaderUniformDataType.Vec4, MaxLights);
    }

    public void Dispose()
    {
        if (Valid) RL.UnloadShader(Shader);
    }
}
