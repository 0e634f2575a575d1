namespace Legwork.Desktop.Rendering;

/// <summary>GLSL 330 sources: the lit shader (two forms) and the shadow depth shader.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProj;
        uniform mat4 moversViewProj;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        out vec4 fragMovers;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragLight = lightViewProj * world;
            fragMovers = moversViewProj * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit shader reading the shadow maps through the texture unit's own comparison (one read per map).</summary>
    public static readonly string LitFragment = LitFragmentSource.Replace("__FILTER__", HardwareFilter).Replace("__SAMPLER__", "sampler2DShadow");

    /// <summary>The same, comparing four plain depth reads itself, where the comparison cannot be switched on.</summary>
    public static readonly string LitFragmentPlainDepth = LitFragmentSource.Replace("__FILTER__", ManualFilter).Replace("__SAMPLER__", "sampler2D");

    // Two by two texels around the point, their comparisons blended by where it falls between them: soft
    // edges for four reads, or one where the texture unit compares and blends itself.
    private const string HardwareFilter = """
        float filtered(sampler2DShadow map, vec3 p, float texel, float bias)
        {
            return texture(map, vec3(p.xy, p.z - bias));
        }
        """;

    private const string ManualFilter = """
        float filtered(sampler2D map, vec3 p, float texel, float bias)
        {
            vec2 t = p.xy / texel - 0.5;
            vec2 f = fract(t);
            vec2 at = (floor(t) + 0.5) * texel;
            float z = p.z - bias;
            float a = z > texture(map, at).r ? 0.0 : 1.0;
            float b = z > texture(map, at + vec2(texel, 0.0)).r ? 0.0 : 1.0;
            float c = z > texture(map, at + vec2(0.0, texel)).r ? 0.0 : 1.0;
            float d = z > texture(map, at + vec2(texel, texel)).r ? 0.0 : 1.0;
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }
        """;

    // Lambert with a hemisphere ambient, percentage-closer filtered shadow maps (the fixed casters' and the
    // moving casters', the darker wins) and distance fog.
    private const string LitFragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        in vec4 fragMovers;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform __SAMPLER__ shadowMap;
        uniform vec3 shadowParams;
        uniform __SAMPLER__ moversMap;
        uniform vec3 moversParams;
        uniform float receiveShadows;
        out vec4 finalColor;

        __FILTER__
        bool inside(vec3 p) { return p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0; }

        float lit(vec3 n)
        {
            float slope = 1.0 - clamp(dot(n, -lightDirection), 0.0, 1.0);
            float bias = shadowParams.z * (1.0 + 3.0 * slope);
            float light = 1.0;
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (inside(p)) light = filtered(shadowMap, p, shadowParams.y, bias);
            if (moversParams.x > 0.0)
            {
                vec3 q = fragMovers.xyz / fragMovers.w * 0.5 + 0.5;
                if (inside(q)) light = min(light, filtered(moversMap, q, moversParams.y, bias * moversParams.z));
            }
            return light;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec4 base = colDiffuse * fragColor;
            float diffuse = max(dot(n, -lightDirection), 0.0);
            float light = 1.0;
            if (diffuse > 0.0 && shadowParams.x > 0.0 && receiveShadows > 0.0) light = mix(1.0 - shadowParams.x, 1.0, lit(n));
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 colour = base.rgb * (ambient + lightColor * diffuse * light);
            if (fogParams.z > 0.0)
            {
                float d = distance(viewPosition, fragPosition);
                float f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                colour = mix(colour, fogColor, f * f);
            }
            finalColor = vec4(colour, base.a);
        }
        """;

    // Copies a plain depth map's depths into the map being drawn, rescaled to its depth range; texels
    // where nothing was drawn are left alone.
    public const string CopyDepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string CopyDepthFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 depthScale;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).r;
            if (d >= 1.0) discard;
            gl_FragDepth = d * depthScale.x + depthScale.y;
            finalColor = vec4(1.0);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
