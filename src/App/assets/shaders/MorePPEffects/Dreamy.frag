#version 330

// Dreamy: a soft bloom. A wide blur of the picture (twelve taps on a spiral out to 12 px) is screened over
// it with its bright parts emphasised, and the result is lifted and slightly desaturated. "strength" 0
// leaves the picture unchanged.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float strength;

out vec4 finalColor;

const int TAPS = 12;
const float GOLDEN_ANGLE = 2.3999632;

void main()
{
    vec2 texel = _MainTex_TexelSize.x > 0.0 ? _MainTex_TexelSize.xy : vec2(1.0 / 540.0, 1.0 / 960.0);
    vec2 lo = texel * 0.5;
    vec2 hi = 1.0 - lo;
    vec2 uv = fragTexCoord;
    vec4 c = texture(_MainTex, uv);

    vec3 blur = vec3(0.0);
    for (int i = 0; i < TAPS; i++)
    {
        float a = float(i) * GOLDEN_ANGLE;
        float r = 2.5 + 9.5 * sqrt((float(i) + 0.5) / float(TAPS));
        blur += texture(_MainTex, clamp(uv + vec2(cos(a), sin(a)) * r * texel, lo, hi)).rgb;
    }
    blur /= float(TAPS);

    float s = clamp(strength, 0.0, 2.0);
    vec3 glow = blur * blur * 1.4 * s;
    vec3 col = 1.0 - (1.0 - c.rgb) * (1.0 - clamp(glow, 0.0, 1.0));
    float lum = dot(col, vec3(0.299, 0.587, 0.114));
    col = mix(col, vec3(lum), 0.15 * min(s, 1.0)) + 0.04 * s;

    finalColor = vec4(clamp(col, 0.0, 1.0), c.a) * fragColor;
}
