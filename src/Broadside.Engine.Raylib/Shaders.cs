namespace Broadside.Engine.Raylib;

/// <summary>The GLSL 330 programs: the lit surface shader and the sky.</summary>
internal static class Shaders
{
    // The lit program comes in variants, one per combination of its switches (PER_VERTEX, FLAT, UNLIT,
    // FOG), so a pixel runs only the path its surface takes: a software rasteriser pays for every
    // instruction of every pixel and for both sides of every branch it has to mask out.
    // PER_VERTEX: the light is worked out at the vertices and only blended across the triangle. Where a
    // triangle has one normal (our faceted meshes) its light is the same at every pixel, and blending the
    // lit colours of its corners gives what working it out per pixel gives. Flat shading lights the side
    // that faces the viewer: a flat face has the eye on one side of it, the same seen from each corner.
    // Smooth shading carries the light of both sides, for the rasteriser to pick by the side it sees.
    // Unlit surfaces always take this path. Fog is worked out per vertex: the distance changes little
    // across one triangle.
    public const string LitVertex = """
        #if defined(PER_VERTEX) && !defined(UNLIT) && !defined(FLAT)
        #define BOTH_SIDES
        #endif
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        out float fragFog;
        #ifdef PER_VERTEX
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        out vec3 fragLit;
        out float fragAlpha;
        #ifdef BOTH_SIDES
        out vec3 fragBack;
        #endif
        vec3 Lit(vec3 base, vec3 n) { return base * (ambient + sunColor * max(dot(n, -sunDir), 0.0)) + emission.rgb; }
        #else
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        #endif
        void main()
        {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
        #ifdef PER_VERTEX
            vec4 base = vertexColor * colDiffuse;
        #ifdef UNLIT
            fragLit = base.rgb + emission.rgb;
        #else
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
        #ifdef FLAT
            if (dot(n, viewPos - world) < 0.0) n = -n;
        #else
            fragBack = Lit(base.rgb, -n);
        #endif
            fragLit = Lit(base.rgb, n);
        #endif
            fragAlpha = base.a;
        #else
            fragWorld = world;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
        #endif
        #ifdef FOG
            float d = length(world - viewPos);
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
        #if defined(PER_VERTEX) && !defined(UNLIT) && !defined(FLAT)
        #define BOTH_SIDES
        #endif
        in float fragFog;
        uniform vec3 fogColor;
        out vec4 finalColor;
        #ifdef PER_VERTEX
        in vec3 fragLit;
        in float fragAlpha;
        #ifdef BOTH_SIDES
        in vec3 fragBack;
        #endif
        void main()
        {
        #ifdef BOTH_SIDES
            vec3 c = gl_FrontFacing ? fragBack : fragLit;
        #else
            vec3 c = fragLit;
        #endif
        #ifdef FOG
            c = mix(c, fogColor, fragFog);
        #endif
            finalColor = vec4(c, fragAlpha);
        }
        #else
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
        #ifdef FLAT
            vec3 n = normalize(cross(dFdy(fragWorld), dFdx(fragWorld)));
        #else
            vec3 n = normalize(gl_FrontFacing ? -fragNormal : fragNormal);
        #endif
            float lambert = max(dot(n, -sunDir), 0.0);
            vec3 c = base.rgb * (ambient + sunColor * lambert) + emission.rgb;
        #ifdef FOG
            c = mix(c, fogColor, fragFog);
        #endif
            finalColor = vec4(c, base.a);
        }
        #endif
        """;

    /// <summary>One variant's source: the version line, its switches, then the shared body.</summary>
    public static string Variant(string body, bool perVertex, bool flat, bool unlit, bool fog) =>
        "#version 330\n" + (perVertex ? "#define PER_VERTEX\n" : "") + (flat ? "#define FLAT\n" : "") + (unlit ? "#define UNLIT\n" : "")
        + (fog ? "#define FOG\n" : "") + body;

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
