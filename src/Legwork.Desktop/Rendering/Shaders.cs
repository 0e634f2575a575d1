namespace Legwork.Desktop.Rendering;

/// <summary>GLSL 330 sources: the lit shader and the shadow depth shader.</summary>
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
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragLight = lightViewProj * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lambert with a hemisphere ambient, percentage-closer filtered shadow map and distance fog.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform sampler2D shadowMap;
        uniform vec3 shadowParams;
        uniform float receiveShadows;
        out vec4 finalColor;

        float lit(vec3 n)
        {
            if (shadowParams.x <= 0.0 || receiveShadows <= 0.0) return 1.0;
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = 1.0 - clamp(dot(n, -lightDirection), 0.0, 1.0);
            float bias = shadowParams.z * (1.0 + 3.0 * slope);
            float texel = shadowParams.y;
            float sum = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    sum += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * texel).r) ? 0.0 : 1.0;
            return sum / 9.0;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec4 base = colDiffuse * fragColor;
            float diffuse = max(dot(n, -lightDirection), 0.0);
            float light = diffuse > 0.0 ? mix(1.0 - shadowParams.x, 1.0, lit(n)) : 1.0;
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
