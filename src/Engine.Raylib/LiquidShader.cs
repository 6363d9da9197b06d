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
        uniform float rimDark;
        uniform vec2 texel;
        out vec4 finalColor;

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            // Coverage smoothed sideways: the bumps of drops lying side by side melt into a calm surface.
            float side = texture(texture0, fragTexCoord - vec2(texel.x * 1.5, 0.0)).a
                + texture(texture0, fragTexCoord + vec2(texel.x * 1.5, 0.0)).a;
            float a = (c.a * 0.5) + (side * 0.25);
            float inside = smoothstep(threshold - softness, threshold + softness, a);
            if (inside <= 0.0)
            {
                discard;
            }

            // The picture holds colour times coverage: divide it out to get the water's own colour.
            vec3 rgb = c.a > 0.0001 ? clamp(c.rgb / c.a, 0.0, 1.0) : vec3(0.0);
            // A slightly darker band right along the edge keeps pale water visible on a pale sky.
            float edge = 1.0 - smoothstep(threshold + softness, threshold + softness + (rimWidth * 0.5), a);
            // A light band just under an upper surface: little water a few pixels above.
            float above = texture(texture0, fragTexCoord + vec2(0.0, texel.y * 3.0)).a;
            float top = (1.0 - smoothstep(threshold * 0.5, threshold + rimWidth, above)) * (1.0 - edge);
            rgb = mix(rgb, rgb * (1.0 - rimDark), edge);
            rgb = mix(rgb, vec3(1.0), top * rimLight);
            finalColor = vec4(rgb, inside) * colDiffuse * fragColor;
        }
        """;
}
