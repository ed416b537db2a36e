/*
 * Holds the GLSL text for three stages of drawing as constants, to be compiled at run time: the
 * sky, the lit surfaces, and the edge smoothing over the finished 3D picture. Each vertex text
 * pairs with a fragment text through out and in variables of the same name and type, so LitVertex
 * goes with LitFragment, PostVertex with FxaaFragment and SkyVertex with SkyFragment. The C#
 * compiler checks nothing inside these strings: a renamed uniform or varying must be changed in
 * both stages and wherever its value is set by name. The point light arrays hold eight entries,
 * the same number as RenderFrame.MaxPointLights, so the two must change together.
 */
namespace Empinada.Platform.Rendering;

/// <summary>
/// The lit surface shader: base colour × texture × vertex colour, lambert from one directional light and up to eight
/// point lights plus ambient, emission (× an emission map) added, summed in linear light, tone-mapped and hazed with
/// distance; the FXAA pass; and the sky shader, drawn over the whole picture before the world.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Hands the fragment stage one vertex in three spaces: clip space for drawing, world space for
    /// point lights and haze, and the main light's clip space for the shadow lookup. mvp and
    /// matModel must describe the same placement, or light and haze are worked out for a different
    /// point than the one drawn. The normal goes through its own matrix because an uneven scale
    /// would tilt it under matModel, and its w of 0 keeps translation out. It may arrive with any
    /// length, since LitFragment normalises it after interpolation. fragLightPos is likewise left
    /// undivided; LitFragment divides by w.
    /// </summary>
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
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragLightPos = lightVP * matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir is the unit direction the light travels, hence the minus in the facing test. Shadow
    /// mode 2 averages nine samples and other positive modes take one, while points outside the
    /// shadow map stay lit. The bias grows from 0.0008 facing the light to 0.004 edge-on, against
    /// self-shadowing. A point light at half its range has k = 0.75 and so keeps 0.5625 of its
    /// colour; ranges must be above zero because they divide. The tone map turns a largest channel
    /// of 1.0 into about 0.926. Haze comes last, so unlit surfaces fade too, and alpha passes
    /// through unchanged.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragLightPos;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform sampler2D emissionMap;
        uniform int hasEmissionMap;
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
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec3 eyePosition;
        uniform vec3 fogColor;
        uniform float fogDistance;
        uniform float fogFar;
        uniform int linearLight;
        out vec4 finalColor;

        // Colours and light levels are given as they look (sRGB); light adds up in linear light.
        vec3 toLinear(vec3 c) { return c * (c * (c * 0.305306 + 0.682171) + 0.012523); }
        vec3 toScreen(vec3 c) { c = max(c, vec3(0.0)); return max(1.055 * pow(c, vec3(0.416667)) - 0.055, vec3(0.0)); }

        // A tone map on the largest channel: linear up to 0.8, then a soft shoulder towards 1. It keeps the hue, so an
        // over-bright amber lamp shows as bright amber, not as yellow clipped to white.
        vec3 toneMap(vec3 c)
        {
            float m = max(c.r, max(c.g, c.b));
            if (m <= 0.8) return c;
            float t = 0.8 + 0.2 * (1.0 - exp(-(m - 0.8) / 0.2));
            return c * (t / m);
        }

        void main()
        {
            // Texture coordinates arrive flipped (v from the top); scale and offset apply with v from the bottom.
            vec2 uv = vec2(fragTexCoord.x * uvScale.x + uvOffset.x, 1.0 - ((1.0 - fragTexCoord.y) * uvScale.y + uvOffset.y));
            vec4 base = texture(texture0, uv) * colDiffuse * fragColor;
            vec3 glow = emission;
            if (hasEmissionMap == 1) glow *= texture(emissionMap, uv).rgb;
            // An over-range emission colour (a lamp's (255, 150, 0)) keeps its hue: its shade, up to eight times as bright.
            float em = max(glow.r, max(glow.g, glow.b));
            vec3 glowLinear = em > 1.0 ? toLinear(glow / em) * min(em, 8.0) : toLinear(glow);
            vec3 colour;
            if (unlit == 1) colour = min(base.rgb + glow, vec3(1.0));
            else
            {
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
                // Point lights: lambert, fading smoothly to nothing at each light's range.
                vec3 points = vec3(0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 toLight = pointPos[i] - fragPosition;
                    float d = length(toLight);
                    float k = clamp(1.0 - (d * d) / (pointRange[i] * pointRange[i]), 0.0, 1.0);
                    // The fall-off is the lamp's look as tuned on screen, so it is applied before going to linear light.
                    vec3 c = pointColor[i] * (k * k) * max(dot(n, toLight / max(d, 1e-4)), 0.0);
                    points += linearLight == 1 ? toLinear(c) : c;
                }
                if (linearLight == 1)
                {
                    vec3 light = toLinear(ambient) + toLinear(lightColor) * diffuse + points;
                    colour = toScreen(toneMap(toLinear(base.rgb) * light + glowLinear));
                }
                // The cheaper way: light added as it looks; an over-range glow still keeps its hue.
                else colour = min(base.rgb * (ambient + lightColor * diffuse + points) + (em > 1.0 ? glow / em : glow), vec3(1.0));
            }
            // Distance haze towards the sky's horizon colour, complete at the far plane, so the city fades out. The haze
            // lies along the ground: it grows with the distance across, so a view from high above still sees the city.
            if (fogDistance > 0.0)
            {
                vec3 toEye = fragPosition - eyePosition;
                float across = dot(toEye.xz, toEye.xz);
                // Haze thins with height: seen from 500 m up it reaches about fourteen times as far.
                float reach = fogDistance * (1.0 + max(eyePosition.y, 0.0) / 40.0);
                float f = max(1.0 - exp(-across / (reach * reach)), smoothstep(fogFar * 0.75, fogFar, length(toEye)));
                colour = mix(colour, fogColor, f);
            }
            finalColor = vec4(colour, base.a);
        }
        """;

    /// <summary>raylib's default vertex stage, for full-screen passes.</summary>
    public const string PostVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Fast approximate anti-aliasing over the finished 3D picture: edges found by luma contrast are blended along their direction.</summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (hi - lo < max(0.0312, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            // A bright pixel above all its neighbours (a lamp a few pixels across) stays as it is: blending it along an
            // edge would dim it by half.
            if (lm > 0.7 && lm >= hi - 0.02) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 0.0078125);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;

    /// <summary>Draws the sky over a full-screen rectangle: each pixel's view direction from the camera's axes.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// resolution must be the target's size in pixels, because the view direction comes from
    /// gl_FragCoord. In a panorama with no rotation, +Z falls on u = 0.5 and +X on 0.75, with v = 0
    /// straight up and 0.5 at the horizon; fract wraps a rotated u. Star cells lie within about
    /// ±280, so adding 1024 keeps them positive before the unsigned hash, whose low 16 bits decide
    /// whether a star exists and whose next 8 set its brightness. sunSize is in radians: the disc
    /// is full inside it and gone at 1.25 times it. The sun is added after exposure, which
    /// therefore leaves it unchanged.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform int hasPanorama;
        uniform vec2 resolution;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalfFov;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 skyTint;
        uniform float skyRotation;
        uniform float skyExposure;
        uniform float sunSize;
        uniform float starDensity;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        const float PI = 3.14159265;
        void main()
        {
            // Directions are the game's own world axes (+Y up, +Z forward); the picture's rows run from the bottom.
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * tanHalfFov.x * camRight + ndc.y * tanHalfFov.y * camUp);
            vec3 sky;
            if (hasPanorama == 1)
            {
                float u = atan(dir.x, dir.z) / (2.0 * PI) + 0.5 - skyRotation / 360.0;
                float v = acos(clamp(dir.y, -1.0, 1.0)) / PI;
                sky = texture(texture0, vec2(fract(u), v)).rgb * skyTint;
            }
            else if (dir.y >= 0.0) sky = mix(skyHorizon, skyTop, pow(dir.y, 0.6));
            else sky = mix(skyHorizon, skyGround, pow(-dir.y, 0.4));
            if (starDensity > 0.0 && dir.y > 0.0)
            {
                // Stars as points a pixel or two wide, whatever the panorama's resolution: one cell of a fine grid round
                // the view in a few thousand holds a star; they turn with the sky.
                float a = radians(skyRotation);
                vec3 d = vec3(dir.x * cos(a) - dir.z * sin(a), dir.y, dir.z * cos(a) + dir.x * sin(a));
                vec3 p = d * 280.0;
                vec3 cell = floor(p);
                uvec3 q = uvec3(ivec3(cell) + 1024);
                uint h = (q.x * 1597334677u) ^ (q.y * 3812015801u) ^ (q.z * 2798796415u);
                h = (h ^ (h >> 15)) * 2246822519u;
                h ^= h >> 13;
                float r = float(h & 65535u) / 65535.0;
                if (r < starDensity)
                {
                    float bright = 0.35 + 0.65 * float((h >> 16) & 255u) / 255.0;
                    sky += vec3(bright) * smoothstep(0.55, 0.15, length(p - cell - 0.5)) * smoothstep(0.0, 0.2, dir.y);
                }
            }
            sky *= skyExposure;
            if (sunSize > 0.0)
            {
                float toSun = dot(dir, -sunDir);
                float disc = smoothstep(cos(sunSize * 1.25), cos(sunSize), toSun);
                float glow = pow(max(toSun, 0.0), 48.0) * 0.35;
                sky += sunColor * (disc + glow);
            }
            finalColor = vec4(sky, 1.0);
        }
        """;
}
