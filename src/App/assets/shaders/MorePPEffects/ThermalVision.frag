#version 330

// Thermal vision: the picture's warmth (luminance weighted toward red) mapped onto a heat palette
// black - blue - purple - red - orange - yellow - white, cold to hot.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;

out vec4 finalColor;

const vec3 PALETTE[7] = vec3[7](
    vec3(0.00, 0.00, 0.04),   // black
    vec3(0.05, 0.06, 0.62),   // deep blue
    vec3(0.50, 0.02, 0.70),   // purple
    vec3(0.95, 0.05, 0.22),   // red
    vec3(1.00, 0.48, 0.00),   // orange
    vec3(1.00, 0.92, 0.08),   // yellow
    vec3(1.00, 1.00, 1.00));  // white

void main()
{
    // The pixel read unfiltered: the picture is the screen's size, and on a software renderer a filtered read
    // costs about four plain ones.
    ivec2 size = textureSize(_MainTex, 0);
    vec4 c = texelFetch(_MainTex, min(ivec2(fragTexCoord * vec2(size)), size - 1), 0);

    // Skin and other warm surfaces read hotter than cool blues of the same brightness.
    float heat = dot(c.rgb, vec3(0.50, 0.40, 0.10));
    heat = clamp((heat - 0.03) * 1.12, 0.0, 1.0);

    // Between neighbouring colours of the palette the step is smoothed. Written as the sum of each step's
    // smoothed share, which is the same colour: a software renderer picks an array entry by a computed index one
    // pixel at a time, far slower than this arithmetic over all pixels at once.
    float x = heat * 6.0;
    vec3 col = PALETTE[0];
    for (int k = 0; k < 6; k++)
    {
        float f = clamp(x - float(k), 0.0, 1.0);
        col += f * f * (3.0 - 2.0 * f) * (PALETTE[k + 1] - PALETTE[k]);
    }

    finalColor = vec4(col, c.a) * fragColor;
}
