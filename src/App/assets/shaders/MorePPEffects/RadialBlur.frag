#version 330

// Radial blur: a zoom blur toward the centre ("blurCenterX", "blurCenterY" in texture coordinates). Each
// pixel averages "samples" taps (at most 32) along the line to the centre; "blurStrength" 1 spreads them over
// 12 % of the distance.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float blurStrength;
uniform int samples;
uniform float blurCenterX;
uniform float blurCenterY;

out vec4 finalColor;

const int MAX_SAMPLES = 32;
const float SPREAD_PER_STRENGTH = 0.12;

void main()
{
    vec2 texel = _MainTex_TexelSize.x > 0.0 ? _MainTex_TexelSize.xy : vec2(1.0 / 540.0, 1.0 / 960.0);
    vec2 lo = texel * 0.5;
    int n = clamp(samples, 1, MAX_SAMPLES);

    vec2 center = vec2(blurCenterX, blurCenterY);
    vec2 dir = fragTexCoord - center;
    float spread = blurStrength * SPREAD_PER_STRENGTH / float(n);

    vec4 sum = vec4(0.0);
    for (int i = 0; i < MAX_SAMPLES; i++)
    {
        if (i >= n) break;
        float scale = 1.0 - spread * float(i);
        sum += texture(_MainTex, clamp(center + dir * scale, lo, 1.0 - lo));
    }

    finalColor = (sum / float(n)) * fragColor;
}
