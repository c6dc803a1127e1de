#version 330

// Bleach bypass: the picture overlaid with its own luminance, which deepens shadows, bleaches
// highlights and drains saturation. "darkness" is how much of the treatment is applied (1 = full; above 1
// pushes further, clamped at 2).

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform float darkness;

out vec4 finalColor;

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord);
    float lum = dot(c.rgb, vec3(0.2126, 0.7152, 0.0722));

    vec3 multiplied = 2.0 * c.rgb * lum;
    vec3 screened = 1.0 - 2.0 * (1.0 - lum) * (1.0 - c.rgb);
    float w = clamp(10.0 * (lum - 0.45), 0.0, 1.0);
    vec3 bleached = mix(multiplied, screened, w);

    vec3 col = mix(c.rgb, bleached, clamp(darkness, 0.0, 2.0));
    finalColor = vec4(clamp(col, 0.0, 1.0), c.a) * fragColor;
}
