namespace Plod.Engine.Backends.Raylib;

/// <summary>
/// The one shader of the 3D world. raylib's default shader is unlit and its generated spheres and
/// capsules carry no usable normals, so the normal is taken per pixel from the screen-space slopes of
/// the world position: every primitive gets flat, faceted light from the same code, with no normals
/// in the vertex data.
/// </summary>
internal static class LitShader
{
    internal const string Vertex = """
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

    /// <summary>For instances of a unit mesh: each carries its affine placement as three rows, its
    /// colour, and in <c>instExtra.x</c> how far a capsule's halves (cap sign in the first texture
    /// coordinate) move apart along local Y before the placement applies.</summary>
    internal const string UnitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 instRow0;
        in vec4 instRow1;
        in vec4 instRow2;
        in vec4 instColor;
        in vec4 instExtra;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec4 fragColor;
        void main()
        {
            vec4 local = vec4(vertexPosition + vec3(0.0, vertexTexCoord.x * instExtra.x, 0.0), 1.0);
            fragPosition = vec3(dot(instRow0, local), dot(instRow1, local), dot(instRow2, local));
            fragColor = instColor;
            gl_Position = mvp * vec4(fragPosition, 1.0);
        }
        """;

    internal const string Fragment = """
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
            float sky = 0.8 + 0.2 * n.y;           // faces turned up catch a little more sky light
            vec3 base = fragColor.rgb * colDiffuse.rgb;
            vec3 lit = base * (ambient * sky + lightColor * sun);
            float fog = clamp(1.0 - exp(-fogDensity * length(toView)), 0.0, 1.0);
            finalColor = vec4(mix(lit, skyColor, fog), fragColor.a * colDiffuse.a);
        }
        """;
}
