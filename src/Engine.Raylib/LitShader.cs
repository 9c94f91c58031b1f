namespace Plod.Engine.Backends.Raylib;

/// <summary>
/// The shaders of the 3D world. A flat face's normal is taken per pixel from the screen-space slopes
/// of the world position, so boxes, cylinders and planes need no normals in their vertex data; round
/// shapes (SMOOTH) carry the unit sphere's normal per vertex and blend it across their faces, so a
/// head reads as a ball rather than a cut gem. Attribute locations are fixed in the source, so the
/// lit and the depth-only programs read the same vertex arrays.
/// </summary>
internal static class LitShader
{
    // Where each attribute lives; the vertex arrays are laid out against these.
    internal const int PositionAt = 0, CapAt = 1, NormalAt = 2, ColorAt = 3, SurfaceAt = 6;
    internal const int InstanceAt = 8, InstanceAttributes = 7;

    // What both vertex stages hand the lit fragment stage.
    private const string VertexOutputs = """
        uniform mat4 mvp;
        uniform mat4 lightVp;
        out vec3 fragPosition;
        out vec4 fragColor;
        #if SURFACE
        out vec3 fragSurface;
        #endif
        #if SHADOW
        out vec3 fragShadow;
        #endif
        #if SMOOTH
        layout(location = 2) in vec3 vertexNormal;
        out vec3 fragNormal;
        #endif

        """;

    /// <summary>Merged static geometry: world positions (already mirrored), a colour, and the point in
    /// the shape's own space in metres with the rim flag in w.</summary>
    internal const string StaticVertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 6) in vec4 vertexSurface;
        """ + VertexOutputs + """
        void main()
        {
            fragPosition = vertexPosition;
            fragColor = vertexColor;
            #if SMOOTH
            fragNormal = vertexNormal;
            #endif
            #if SURFACE
            fragSurface = vertexSurface.xyz;
            #endif
            #if SHADOW
            fragShadow = (lightVp * vec4(vertexPosition, 1.0)).xyz;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Instances of a unit mesh: each carries its affine placement as three rows, its colour,
    /// in <c>instExtra</c> how far a capsule's halves (cap sign in the first texture coordinate) move
    /// apart along local Y and the rim flag, and the scale and offset that take the unit mesh into
    /// the shape's own space in metres (where a texture is laid).</summary>
    internal const string UnitVertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 8) in vec4 instRow0;
        layout(location = 9) in vec4 instRow1;
        layout(location = 10) in vec4 instRow2;
        layout(location = 11) in vec4 instColor;
        layout(location = 12) in vec4 instExtra;
        layout(location = 13) in vec4 instSurfaceScale;
        layout(location = 14) in vec4 instSurfaceOffset;
        """ + VertexOutputs + """
        void main()
        {
            vec3 unit = vertexPosition + vec3(0.0, vertexTexCoord.x * instExtra.x, 0.0);
            vec4 local = vec4(unit, 1.0);
            fragPosition = vec3(dot(instRow0, local), dot(instRow1, local), dot(instRow2, local));
            fragColor = instColor;
            #if SMOOTH
            // The inverse transpose of the placement, as cofactors: right under any scale and mirror.
            vec3 r0 = instRow0.xyz, r1 = instRow1.xyz, r2 = instRow2.xyz;
            vec3 c0 = cross(r1, r2);
            fragNormal = vec3(dot(c0, vertexNormal), dot(cross(r2, r0), vertexNormal), dot(cross(r0, r1), vertexNormal))
                * sign(dot(r0, c0));
            #endif
            #if SURFACE
            fragSurface = unit * instSurfaceScale.xyz + instSurfaceOffset.xyz;
            #endif
            #if SHADOW
            fragShadow = (lightVp * vec4(fragPosition, 1.0)).xyz;
            #endif
            gl_Position = mvp * vec4(fragPosition, 1.0);
        }
        """;

    /// <summary>
    /// Hemisphere ambient (sky above, ground below), the sun with a shadow-map look-up (four taps
    /// blended by where the pixel falls between them), a picture laid in the shape's own space, a
    /// rim and banded sun on characters, and fog towards the sky's colour in the pixel's direction.
    /// Each feature is compiled in or out (SHADOW, SURFACE 0 none / 1 faces / 2 round, RIM): a
    /// software rasteriser runs both sides of a branch, so a switch at run time would cost every
    /// pixel the texture and shadow look-ups it does not use.
    /// </summary>
    internal const string Fragment = """
        in vec3 fragPosition;
        in vec4 fragColor;
        #if SMOOTH
        in vec3 fragNormal;
        #endif
        #if SURFACE
        in vec3 fragSurface;
        uniform float surfaceScale;
        uniform sampler2D surface;
        #endif
        #if SHADOW
        in vec3 fragShadow;
        uniform sampler2D shadowMap;
        uniform vec3 shadowInfo;
        #endif
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 skyColor;
        uniform vec3 skyTopColor;
        uniform float fogDensity;
        uniform float fogFar;
        out vec4 finalColor;

        #if SHADOW
        float sunShadow(float ndl)
        {
            vec3 sc = fragShadow * 0.5 + 0.5;
            float slope = sqrt(max(1.0 - ndl * ndl, 0.0)) / max(ndl, 0.2);
            float d = sc.z - shadowInfo.z * (1.0 + 1.5 * slope);
            // Four taps blended by where the pixel falls between them: a soft edge a texel wide.
            vec2 t = sc.xy * shadowInfo.x - 0.5;
            vec2 f = fract(t);
            vec2 c = (floor(t) + 0.5) * shadowInfo.y;
            float s00 = step(d, texture(shadowMap, c).r);
            float s10 = step(d, texture(shadowMap, c + vec2(shadowInfo.y, 0.0)).r);
            float s01 = step(d, texture(shadowMap, c + vec2(0.0, shadowInfo.y)).r);
            float s11 = step(d, texture(shadowMap, c + vec2(shadowInfo.y)).r);
            float lit = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
            // Outside the map (clamped to its edge) everything is lit.
            vec2 outside = step(vec2(1.0), sc.xy) + step(sc.xy, vec2(0.0));
            return max(lit, min(1.0, outside.x + outside.y + step(1.0, sc.z)));
        }
        #endif

        void main()
        {
            vec3 toView = viewPos - fragPosition;
            #if SMOOTH
            vec3 n = normalize(fragNormal);
            #else
            vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            if (dot(n, toView) < 0.0) n = -n;
            #endif
            vec3 base = fragColor.rgb;
            #if SURFACE
            vec3 q = fragSurface;
            vec3 a = abs(cross(dFdx(q), dFdy(q)));
            vec2 uv;
            #if SURFACE == 2
            uv = a.y >= max(a.x, a.z) ? q.xz : vec2(atan(q.z, q.x) * length(q.xz), q.y);
            #else
            uv = a.y >= max(a.x, a.z) ? q.xz : (a.x >= a.z ? q.zy : q.xy);
            #endif
            base *= texture(surface, uv * surfaceScale).rgb;
            #endif
            float ndl = dot(n, -lightDir);
            float sun = max(ndl, 0.0);
            #if SHADOW
            sun *= sunShadow(ndl);
            #endif
            vec3 amb = mix(groundAmbient, ambient, n.y * 0.5 + 0.5);
            float dist = length(toView);
            #if RIM
            float bands = smoothstep(0.02, 0.12, sun) * 0.55 + smoothstep(0.45, 0.55, sun) * 0.45;
            float edge = 1.0 - max(dot(n, toView) / dist, 0.0);
            vec3 lit = base * (amb + lightColor * bands) + (lightColor + ambient) * (edge * edge * edge * 0.45);
            #else
            vec3 lit = base * (amb + lightColor * sun);
            #endif
            float fog = max(1.0 - exp(-fogDensity * dist), smoothstep(fogFar * 0.7, fogFar, dist));
            float up = clamp(-toView.y / dist / 0.6, 0.0, 1.0);
            vec3 fogColor = mix(skyColor, skyTopColor, up * (2.0 - up));
            finalColor = vec4(mix(lit, fogColor, fog), fragColor.a);
        }
        """;

    /// <summary>The preamble of one variant of the lit shader.</summary>
    internal static string Variant(bool shadow, SurfaceMode surface, bool rim, bool smooth) =>
        "#version 330\n#define SHADOW " + (shadow ? "1" : "0") + "\n#define SURFACE " + ((int)surface).ToString(System.Globalization.CultureInfo.InvariantCulture)
        + "\n#define RIM " + (rim ? "1" : "0") + "\n#define SMOOTH " + (smooth ? "1" : "0") + "\n";

    /// <summary>Depth only, for the sun's shadow map: every caster is drawn there as an instance.</summary>
    internal const string UnitDepthVertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 8) in vec4 instRow0;
        layout(location = 9) in vec4 instRow1;
        layout(location = 10) in vec4 instRow2;
        layout(location = 12) in vec4 instExtra;
        uniform mat4 mvp;
        void main()
        {
            vec4 local = vec4(vertexPosition + vec3(0.0, vertexTexCoord.x * instExtra.x, 0.0), 1.0);
            gl_Position = mvp * vec4(dot(instRow0, local), dot(instRow1, local), dot(instRow2, local), 1.0);
        }
        """;

    internal const string DepthFragment = """
        void main() { }
        """;

    /// <summary>The plain lit shader of the bare comparison loop: the frame as it was drawn before the
    /// sky, textures and shadows, so the yardstick stays the same.</summary>
    internal const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string PlainFragment = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 skyColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            vec3 toView = viewPos - fragPosition;
            if (dot(n, toView) < 0.0) n = -n;
            float sun = max(dot(n, -lightDir), 0.0);
            float sky = 0.8 + 0.2 * n.y;
            vec3 base = fragColor.rgb * colDiffuse.rgb;
            vec3 lit = base * (ambient * sky + lightColor * sun);
            float fog = clamp(1.0 - exp(-fogDensity * length(toView)), 0.0, 1.0);
            finalColor = vec4(mix(lit, skyColor, fog), fragColor.a * colDiffuse.a);
        }
        """;
}
