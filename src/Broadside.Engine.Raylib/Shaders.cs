namespace Broadside.Engine.Raylib;

/// <summary>The GLSL 330 programs: the lit surface shader and the sky.</summary>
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
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Our triangles are wound clockwise seen from the front, which GL calls back faces: gl_FrontFacing
    // is true when the back of one of our triangles is seen. Flat normals come from the slope of the
    // surface on screen and always face the viewer.
    public const string LitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform int flatShade;
        uniform int unlit;
        uniform int fogOn;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 c = base.rgb;
            if (unlit == 0)
            {
                vec3 n;
                if (flatShade == 1) n = normalize(cross(dFdy(fragWorld), dFdx(fragWorld)));
                else n = normalize(gl_FrontFacing ? -fragNormal : fragNormal);
                float lambert = max(dot(n, -sunDir), 0.0);
                c = base.rgb * (ambient + sunColor * lambert);
            }
            c += emission.rgb;
            if (fogOn == 1)
            {
                float d = length(fragWorld - viewPos);
                float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                c = mix(c, fogColor, f);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // The view direction through each pixel, from the camera's axes: sky above the horizon, ground below.
    public const string SkyFragment = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec3 skyColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            float h = dir.y;
            vec3 c = h >= 0.0
                ? mix(horizonColor, skyColor, pow(clamp(h, 0.0, 1.0), 0.6))
                : mix(horizonColor, groundColor, clamp(-h * 6.0, 0.0, 1.0));
            finalColor = vec4(c, 1.0);
        }
        """;
}
