/*
 * Supplies the GLSL fragment source that cuts a soft picture of drops into a body with a firm
 * edge. The sampled alpha counts as coverage: it is levelled with four neighbours to the left and
 * right, then compared with the threshold to give the opacity. Colour is worked out only for
 * fragments that survive the discard. The class holds text alone, so its user must compile it and
 * set the uniforms.
 */
namespace Engine.Raylib;

/// <summary>The threshold shader that turns a picture of soft circles into liquid (GLSL 330, raylib's default vertex stage).</summary>
public static class LiquidShader
{
    /// <summary>
    /// The five weights in `level` sum to 1 (0.3 + 2 × 0.2 + 2 × 0.15), so even coverage passes
    /// unchanged. For a dip of 0.4 between samples of 0.8, `level` is 0.68 and 0.9 × 0.8 gives
    /// 0.72, so `a` is 0.72. `softness` and `rimWidth` must stay above zero, since GLSL leaves
    /// smoothstep undefined when its edges meet.
    /// </summary>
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
        uniform float smoothing;
        out vec4 finalColor;

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            // Coverage levelled sideways over about a drop's width: the dips between drops lying side by side
            // fill up to their tops (a calm surface), and a thin stream keeps its body instead of thinning.
            vec2 near = vec2(texel.x * smoothing * 0.5, 0.0);
            vec2 far = vec2(texel.x * smoothing, 0.0);
            float nearL = texture(texture0, fragTexCoord - near).a;
            float nearR = texture(texture0, fragTexCoord + near).a;
            float level = (c.a * 0.3) + ((nearL + nearR) * 0.2)
                + ((texture(texture0, fragTexCoord - far).a + texture(texture0, fragTexCoord + far).a) * 0.15);
            float a = max(max(c.a, 0.9 * min(nearL, nearR)), level);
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
            float above = texture(texture0, fragTexCoord + vec2(0.0, texel.y * max(2.0, smoothing * 0.6))).a;
            float top = (1.0 - smoothstep(threshold * 0.5, threshold + rimWidth, above)) * (1.0 - edge);
            rgb = mix(rgb, rgb * (1.0 - rimDark), edge);
            rgb = mix(rgb, vec3(1.0), top * rimLight);
            finalColor = vec4(rgb, inside) * colDiffuse * fragColor;
        }
        """;
}
