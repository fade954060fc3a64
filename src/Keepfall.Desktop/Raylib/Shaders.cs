namespace Keepfall.Desktop.Raylib;

/// <summary>
/// GLSL 330 sources. The software rasteriser this must run on shades vertices on one thread and fragments on
/// many, so vertex stages do the least they can: normals come from screen-space derivatives of the world
/// position in the fragment stage (exact for flat-shaded faces, and free of the scale of the placement).
/// Per-instance tint and alpha ride in the spare row of the instance matrix; an alpha above 1.5 marks an unlit
/// instance (alpha + 2). Sprites, whose quads are flat, carry their edge hardness and fog mode in the unused
/// z axis. So a pass sets its uniforms once and changes nothing but blending between its draws.
/// </summary>
internal static class Shaders
{
    const string InstanceUnpack = """
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 wp = m * vec4(vertexPosition, 1.0);
        """;

    // With dither, a soldier crossing between its forms: lit like the rest, its alpha slot carrying its cover.
    static string LitVertex(bool dither) => """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec4 fragColor;
        flat out float fragUnlit;
        """ + (dither ? "flat out float fragCover;\n" : "") + """
        void main()
        {
        """ + InstanceUnpack + (dither ? "    fragCover = tint.a;\n    tint.a = 1.0;\n" : "") + """
            fragUnlit = tint.a > 1.5 ? 1.0 : 0.0;
            tint.a -= 2.0 * fragUnlit;
            fragPos = wp.xyz;
            fragColor = vertexColor * tint;
            gl_Position = mvp * wp;
        }
        """;

    public static readonly string LitInstancedVs = LitVertex(false);
    public static readonly string LitDitherVs = LitVertex(true);

    public const string LitSingleVs = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform int unlit;
        out vec3 fragPos;
        out vec4 fragColor;
        flat out float fragUnlit;
        void main()
        {
            fragUnlit = float(unlit);
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FogUniforms = """
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogParams;
        float fogAmount(vec3 p)
        {
            float d = length(p - viewPos);
            return clamp(1.0 - exp(-fogParams.x * max(d - fogParams.y, 0.0)), 0.0, 1.0);
        }
        """;

    // A 4x4 ordered dither for cross-fades between a soldier's two forms: an instance with cover c >= 0 shows
    // on the pixels whose threshold is below c, one with -1 - c on the others, so the two forms never overlap.
    const string Dither = """
        const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
        bool shown(float cover)
        {
            ivec2 p = ivec2(gl_FragCoord.xy) & 3;
            float b = (bayer[p.y * 4 + p.x] + 0.5) / 16.0;
            return cover >= 0.0 ? b < cover : b >= -1.0 - cover;
        }
        """;

    static string LitFragment(bool dither) => """
        #version 330
        in vec3 fragPos;
        in vec4 fragColor;
        flat in float fragUnlit;
        """ + (dither ? "flat in float fragCover;\n" + Dither : "") + """
        out vec4 finalColor;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform int pointCount;
        uniform vec4 pointPos[4];
        uniform vec4 pointColor[4];
        """ + FogUniforms + """
        void main()
        {
        """ + (dither ? "    if (!shown(fragCover)) discard;\n" : "") + """
            vec3 n = normalize(cross(dFdx(fragPos), dFdy(fragPos)));
            vec4 base = fragColor * colDiffuse;
            vec3 c = base.rgb;
            if (fragUnlit < 0.5)
            {
                float sun = max(dot(n, -sunDir), 0.0);
                // a little more light from the sky than from the ground keeps shaded sides readable
                vec3 light = ambient * (0.8 + 0.2 * n.y) + sunColor * sun;
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 l = pointPos[i].xyz - fragPos;
                    float dist = length(l);
                    float fall = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                    light += pointColor[i].rgb * fall * fall * max(dot(n, l / max(dist, 1e-4)), 0.0);
                }
                c *= light;
            }
            finalColor = vec4(mix(c, fogColor, fogAmount(fragPos)), base.a);
        }
        """;

    public static readonly string LitFs = LitFragment(false);

    public static readonly string LitDitherFs = LitFragment(true);

    public const string SpriteVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec4 fragColor;
        flat out vec2 fragLook;
        void main()
        {
        """ + InstanceUnpack + """
            fragLook = vec2(m[2][0], m[2][1]);
            fragPos = wp.xyz;
            fragUv = vertexTexCoord * 2.0 - 1.0;
            fragColor = tint;
            gl_Position = mvp * wp;
        }
        """;

    // A soft disc: shadows, pools of light and particles. Look: x the edge hardness, y the fog mode (0 melts
    // the colour into the fog, 1 fades it out).
    public const string SpriteFs = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec4 fragColor;
        flat in vec2 fragLook;
        out vec4 finalColor;
        """ + FogUniforms + """
        void main()
        {
            float r = length(fragUv);
            if (r >= 1.0) discard;
            float a = fragColor.a * (1.0 - smoothstep(fragLook.x, 1.0, r));
            float f = fogAmount(fragPos);
            vec3 c = fragColor.rgb;
            if (fragLook.y < 0.5) c = mix(c, fogColor, f); else a *= 1.0 - f;
            finalColor = vec4(c, a);
        }
        """;

    // A far soldier: its picture cut out of the atlas. The quad's free z axis carries the picture's corner and
    // the texture coordinates per world unit, its x and y axes the quad's size. The quad is small, so its fog is
    // taken at its corners: the fragment stage only samples and cuts out.
    public const string ImpostorVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragUv;
        out vec4 fragColor;
        flat out float fragCover;
        """ + FogUniforms + """
        void main()
        {
        """ + InstanceUnpack + """
            fragUv = vec2(m[2][0], m[2][1]) + vertexTexCoord * vec2(length(m[0].xyz), length(m[1].xyz)) * m[2][2];
            fragCover = tint.a;
            fragColor = vec4(tint.rgb, fogAmount(wp.xyz));
            gl_Position = mvp * wp;
        }
        """;

    public static readonly string ImpostorFs = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        flat in float fragCover;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        """ + Dither + """
        void main()
        {
            vec4 t = texture(texture0, fragUv);
            if (t.a < 0.5 || !shown(fragCover)) discard;
            finalColor = vec4(mix(t.rgb * fragColor.rgb, fogColor, fragColor.a), 1.0);
        }
        """;

    public const string SkyVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            // on the far plane, drawn after everything else: only pixels nothing covers are shaded
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    public const string SkyFs = """
        #version 330
        in vec3 dir;
        out vec4 finalColor;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        void main()
        {
            vec3 d = normalize(dir);
            float up = clamp(d.y, 0.0, 1.0);
            vec3 c = mix(skyHorizon, skyTop, pow(up, 0.55));
            float toSun = max(dot(d, -sunDir), 0.0);
            c += sunColor * (0.25 * pow(toSun, 12.0) + 0.6 * pow(toSun, 400.0));
            finalColor = vec4(c, 1.0);
        }
        """;
}
