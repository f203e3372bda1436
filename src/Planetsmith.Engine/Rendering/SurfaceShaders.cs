/*
 * Holds GLSL source as compile-time strings that share one interface. Vertex hands each fragment
 * its position and normal in both the mesh's own space and the world's, and FragmentHeader
 * declares those inputs again under the same names, so a rename has to be made in both places. The
 * header comes first in each fragment string because it carries the version line, and its blank
 * last line keeps the next declaration on a line of its own. The fragment stages share its
 * uniforms: lightDir is the way the light travels, hence negated in the lighting, and opaque equal
 * to 1 forces alpha to 1.
 */
namespace Planetsmith.Engine;

/// <summary>
/// The GLSL the renderer draws with: one vertex stage, and fragment stages for terrain, for plain
/// surfaces and for water spheres (kept apart because it writes its own depth, which would cost
/// every other surface its early depth test).
/// </summary>
internal static class SurfaceShaders
{
    /// <summary>
    /// A poleGap above zero is an angle in radians measured from the mesh's negative y axis; zero
    /// leaves positions and normals as they come. Vertices within one and a half gaps of that axis
    /// collapse onto it at their own distance r: with a gap of 0.1 and r of 1 the limit is y =
    /// -0.989, so a ring at 0.1 (y = -0.995) closes while one at 0.2 (y = -0.980) stays. The local
    /// outputs are taken after this, so fragments measure height on the moved surface. A zero w
    /// keeps translation out of the normal, which leaves here unnormalized.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform float poleGap;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragLocal;
        out vec3 fragLocalNormal;
        out vec3 fragWorld;
        void main()
        {
            vec3 p = vertexPosition;
            vec3 n = vertexNormal;
            float r = length(p);
            if (poleGap > 0.0 && r > 0.0)
            {
                // the last ring closes on the pole itself instead of leaving an opening
                if (p.y < -r * cos(poleGap * 1.5))
                {
                    p = vec3(0.0, -r, 0.0);
                    n = vec3(0.0, -1.0, 0.0);
                }
                // a pole point that only flat triangles touch has no normal of its own
                if (dot(n, n) < 1e-12) n = p / r;
            }
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = (matNormal * vec4(n, 0.0)).xyz;
            fragLocal = p;
            fragLocalNormal = n;
            fragWorld = (matModel * vec4(p, 1.0)).xyz;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    // What both fragment stages take from the vertex stage and the renderer.
    private const string FragmentHeader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragLocal;
        in vec3 fragLocalNormal;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform mat4 matModel;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int opaque;
        uniform float seaLevel;

        """;

    /// <summary>
    /// Height is the local distance from the centre minus 1, so the mesh has to be modelled around
    /// radius 1, whatever its model matrix does. The blends in ground run in order, each covering
    /// the last: painted sea, rock, snow, then the water line, which a seaLevel of zero skips.
    /// Level ground begins to turn to rock at a height of about 0.09 (0.2 / 2.2). Texture detail
    /// moves the snow line between 0.10 and 0.18, and slopes above 0.6 hold no snow. In the
    /// lighting, a facing of -0.15 gives no direct light and 1 gives all of it.
    /// </summary>
    public const string Terrain = FragmentHeader + """
        uniform vec3 shoreColor;
        uniform vec3 lowlandColor;
        uniform vec3 rockColor;
        uniform vec3 snowColor;
        uniform int paintedSea;
        out vec4 finalColor;

        const float TAU = 6.2831853;
        const float PI = 3.1415927;

        float lum(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        // Near the poles the mesh's texture coordinates fan out around one point; there the picture is
        // read by direction, which is how it was painted.
        vec4 surfaceTexture(vec3 dir)
        {
            vec4 byMesh = texture(texture0, fragTexCoord);
            float polar = smoothstep(0.982, 0.995, abs(dir.y));
            if (polar <= 0.0) return byMesh;
            vec2 uv = vec2(fract(atan(dir.x, dir.z) / TAU), acos(clamp(dir.y, -1.0, 1.0)) / PI);
            vec2 dx = dFdx(uv), dy = dFdy(uv);
            // u wraps at the seam: the step between neighbouring pixels does not
            dx.x -= round(dx.x);
            dy.x -= round(dy.x);
            return mix(byMesh, textureGrad(texture0, uv, dx, dy), polar);
        }

        vec3 ground(vec3 base, vec3 dir, float r)
        {
            float e = r - 1.0;
            vec3 nl = normalize(fragLocalNormal);
            float steep = 1.0 - clamp(dot(nl, dir), 0.0, 1.0);
            float detail = lum(texture(texture0, fragTexCoord * 7.0).rgb);
            float grain = 0.82 + 0.36 * detail;
            vec3 c = base;
            if (paintedSea == 1)
            {
                // painted sea that is raised turns to land: a shore, then lowland
                float sea = smoothstep(0.04, 0.14, base.b - max(base.r, base.g));
                vec3 land = mix(shoreColor, lowlandColor, smoothstep(0.006, 0.03, e)) * grain;
                c = mix(c, land, sea * smoothstep(0.0015, 0.01, e));
            }
            // raised ground turns to rock on its flanks; lowland keeps the surface's own colours
            float rock = smoothstep(0.2, 0.42, steep + max(e, 0.0) * 2.2);
            c = mix(c, rockColor * grain, rock * 0.9);
            float snowLine = 0.14 + (detail - 0.5) * 0.08;
            float snow = smoothstep(snowLine, snowLine + 0.035, e) * (1.0 - smoothstep(0.35, 0.6, steep));
            c = mix(c, snowColor * (0.92 + 0.1 * detail), snow);
            if (seaLevel > 0.0)
            {
                float w = r - seaLevel;
                float above = step(0.0, w);
                // a sandy band along the water line, wet just above it, with a soft line of foam on it
                c = mix(c, shoreColor * grain, above * (1.0 - smoothstep(0.003, 0.011, w)) * (1.0 - rock * 0.6));
                c *= mix(1.0, 0.72, above * (1.0 - smoothstep(0.0, 0.0035, w)));
                c = mix(c, vec3(0.9, 0.95, 0.97), above * 0.55 * (1.0 - smoothstep(0.0004, 0.0018, w)));
                // under water the ground darkens, and fades into the deep the lower it lies
                float depth = max(-w, 0.0);
                c = mix(c, c * vec3(0.62, 0.7, 0.72), step(w, 0.0));
                c = mix(c, vec3(0.03, 0.1, 0.22), smoothstep(0.0, 0.05, depth));
            }
            return c;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            float r = length(fragLocal);
            vec3 dir = r > 0.0 ? fragLocal / r : vec3(0.0, 1.0, 0.0);
            vec4 base = surfaceTexture(dir) * colDiffuse;
            vec3 c = ground(base.rgb, dir, r);
            // light half by the ground's slope and half by the way up, softened past the
            // terminator: a peak stays bright from any side instead of turning its dark flank to view
            vec3 up = normalize((matModel * vec4(dir, 0.0)).xyz);
            vec3 nl = normalize(mix(n, up, 0.45));
            float d = max((dot(nl, -lightDir) + 0.15) / 1.15, 0.0);
            c = c * (ambient + lightColor * d);
            finalColor = vec4(c, opaque == 1 ? 1.0 : base.a);
        }
        """;

    // Kept apart from the terrain stage: a software rasterizer interpolates every input a stage reads,
    // and the sky and the halo need only their texture coordinates.
    public const string Plain = FragmentHeader + """
        uniform int lit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 c = base.rgb;
            if (lit == 1)
            {
                float len = length(fragNormal);
                vec3 nn = len > 1e-6 ? fragNormal / len : vec3(0.0);
                c = base.rgb * (ambient + lightColor * max(dot(nn, -lightDir), 0.0));
            }
            finalColor = vec4(c, opaque == 1 ? 1.0 : base.a);
        }
        """;

    /// <summary>
    /// Solves for the nearer crossing of the eye's ray with the sphere; b is half the usual linear
    /// term, so h needs no factor of 4. An eye 3 from the centre looking straight at a radius of 1
    /// has b = -3, h = 9 - 8 = 1 and t = 3 - 1 = 2. Rays that miss fall back to the facet's own
    /// point, so depth is written on both paths. The radius is scaled by the model's x axis alone,
    /// which fits uniform scaling only. viewProj has to match the camera behind mvp, or this depth
    /// would not compare with other surfaces'. Alpha rises to 1 at the rim.
    /// </summary>
    public const string Water = FragmentHeader + """
        uniform vec3 viewPos;
        uniform mat4 viewProj;
        out vec4 finalColor;
        void main()
        {
            // The mesh's facets sag inside the sphere they stand for; the sphere itself is met along the
            // eye's ray, so where the water crosses the ground follows the ground's height exactly.
            vec3 centre = matModel[3].xyz;
            float radius = seaLevel * length(matModel[0].xyz);
            vec3 rd = normalize(fragWorld - viewPos);
            vec3 oc = viewPos - centre;
            float b = dot(oc, rd);
            float h = b * b - (dot(oc, oc) - radius * radius);
            float t = h > 0.0 ? -b - sqrt(h) : dot(fragWorld - viewPos, rd);
            vec3 hit = viewPos + rd * t;
            vec4 clip = viewProj * vec4(hit, 1.0);
            gl_FragDepth = clip.z / clip.w * 0.5 + 0.5;
            vec3 n = normalize(hit - centre);
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            float d = max(dot(n, -lightDir), 0.0);
            vec3 half_ = normalize(-lightDir - rd);
            float glint = pow(max(dot(n, half_), 0.0), 60.0) * 0.5;
            float rim = pow(1.0 - max(dot(n, -rd), 0.0), 3.0);
            vec3 c = base.rgb * (ambient + lightColor * d) + lightColor * glint + vec3(0.25, 0.4, 0.55) * rim * 0.35;
            finalColor = vec4(c, opaque == 1 ? 1.0 : mix(base.a, 1.0, rim));
        }
        """;
}
