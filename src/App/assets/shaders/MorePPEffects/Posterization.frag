#version 330

// Posterization: each channel reduced to "tonesAmount" tones (at least 2), spaced evenly after the gamma
// curve "gammaFactor" (below 1 gives more tones to the shadows).

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform float tonesAmount;
uniform float gammaFactor;

out vec4 finalColor;

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord);
    float n = max(floor(tonesAmount), 2.0);
    float g = gammaFactor > 0.001 ? gammaFactor : 1.0;

    vec3 x = pow(clamp(c.rgb, 0.0, 1.0), vec3(g));
    x = min(floor(x * n), n - 1.0) / (n - 1.0);
    vec3 col = pow(x, vec3(1.0 / g));

    finalColor = vec4(col, c.a) * fragColor;
}
