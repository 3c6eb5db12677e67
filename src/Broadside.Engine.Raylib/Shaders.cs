namespace Broadside.Engine.Raylib;

/// <summary>The GLSL 330 programs: the lit surface shader and the sky.</summary>
internal static class Shaders
{
    // The lit program comes in variants, one per combination of its switches (FLAT, UNLIT, FOG), so a
    // pixel runs only the path its surface takes: a software rasteriser pays for every branch it has
    // to mask out. Fog is worked out per vertex: the distance changes little across one triangle.
    public const string LitVertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
        #ifdef FOG
            float d = length(fragWorld - viewPos);
            fragFog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        #else
            fragFog = 0.0;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Our triangles are wound clockwise seen from the front, which GL calls back faces: gl_FrontFacing
    // is true when the back of one of our triangles is seen. Flat normals come from the slope of the
    // surface on screen and always face the viewer.
    public const string LitFragment = """
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragFog;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 c = base.rgb;
        #ifndef UNLIT
        #ifdef FLAT
            vec3 n = normalize(cross(dFdy(fragWorld), dFdx(fragWorld)));
        #else
            vec3 n = normalize(gl_FrontFacing ? -fragNormal : fragNormal);
        #endif
            float lambert = max(dot(n, -sunDir), 0.0);
            c = base.rgb * (ambient + sunColor * lambert);
        #endif
            c += emission.rgb;
        #ifdef FOG
            c = mix(c, fogColor, fragFog);
        #endif
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>One variant's source: the version line, its switches, then the shared body.</summary>
    public static string Variant(string body, bool flat, bool unlit, bool fog) =>
        "#version 330\n" + (flat ? "#define FLAT\n" : "") + (unlit ? "#define UNLIT\n" : "") + (fog ? "#define FOG\n" : "") + body;

    // The sky is worked out per vertex of a screen-filling grid and blended across each cell: the view
    // direction through the vertex, from the camera's axes: sky above the horizon, ground below. The
    // grid is in clip space already, on the far plane.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec3 skyColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        out vec3 fragColor;
        void main()
        {
            vec2 ndc = vertexPosition.xy;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            float h = dir.y;
            fragColor = h >= 0.0
                ? mix(horizonColor, skyColor, pow(clamp(h, 0.0, 1.0), 0.6))
                : mix(horizonColor, groundColor, clamp(-h * 6.0, 0.0, 1.0));
            gl_Position = vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 fragColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragColor, 1.0); }
        """;
}
