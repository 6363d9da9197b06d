namespace Engine.Raylib;

/// <summary>The threshold shader that turns a picture of soft circles into liquid (GLSL 330, raylib's default vertex stage).</summary>
public static class LiquidShader
{
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float threshold;
        uniform float softness;
        uniform float rimWidth;
        uniform float rimLight;
        out vec4 finalColor;

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float a = c.a;
            float inside = smoothstep(threshold - softness, threshold + softness, a);
            // The picture holds colour times coverage: divide it out to get the water's own colour.
            vec3 rgb = a > 0.0001 ? clamp(c.rgb / a, 0.0, 1.0) : vec3(0.0);
            // A lighter band just inside the edge reads as the surface of the water.
            float rim = 1.0 - smoothstep(threshold + softness, threshold + softness + rimWidth, a);
            rgb = mix(rgb, vec3(1.0), rim * rimLight);
            finalColor = vec4(rgb, inside) * colDiffuse * fragColor;
        }
        """;
}
