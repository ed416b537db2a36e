namespace Empinada.Platform.Rendering;

/// <summary>The lit surface shader: base colour × texture × vertex colour, lambert from one directional light plus ambient, emission added.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragLightPos;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragLightPos = lightVP * matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragLightPos;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform int shadowMode;
        uniform float shadowTexel;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec2 uvScale;
        uniform vec2 uvOffset;
        out vec4 finalColor;
        void main()
        {
            // Texture coordinates arrive flipped (v from the top); scale and offset apply with v from the bottom.
            vec2 uv = vec2(fragTexCoord.x * uvScale.x + uvOffset.x, 1.0 - ((1.0 - fragTexCoord.y) * uvScale.y + uvOffset.y));
            vec4 base = texture(texture0, uv) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float facing = dot(n, -lightDir);
            float diffuse = max(facing, 0.0);
            if (shadowMode > 0 && diffuse > 0.0)
            {
                // Depth from the light's view: farther than the nearest surface there means in shadow.
                vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                {
                    float bias = max(0.004 * (1.0 - facing), 0.0008);
                    int r = shadowMode == 2 ? 1 : 0;
                    float lit = 0.0;
                    float samples = 0.0;
                    for (int x = -r; x <= r; x++)
                    for (int y = -r; y <= r; y++)
                    {
                        float nearest = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                        lit += p.z - bias > nearest ? 0.0 : 1.0;
                        samples += 1.0;
                    }
                    diffuse *= lit / samples;
                }
            }
            vec3 lit = unlit == 1 ? base.rgb : base.rgb * (ambient + lightColor * diffuse);
            finalColor = vec4(lit + emission, base.a);
        }
        """;
}
