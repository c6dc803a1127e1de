#version 330

// Drunk: the picture sways in slow waves and is seen twice, the two images drifting apart and together
// over "timer". "strength" scales both the sway and the double vision.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float timer;
uniform float strength;

out vec4 finalColor;

void main()
{
    vec2 texel = _MainTex_TexelSize.x > 0.0 ? _MainTex_TexelSize.xy : vec2(1.0 / 540.0, 1.0 / 960.0);
    vec2 lo = texel * 0.5;
    float t = mod(timer, 6283.0);

    vec2 uv = fragTexCoord;
    uv += strength * 0.004 * vec2(sin(uv.y * 6.0 + t * 1.9), cos(uv.x * 5.0 + t * 1.6));
    vec2 ghost = strength * 0.006 * vec2(sin(t * 1.3), cos(t * 0.9)) * (0.6 + 0.4 * sin(t * 0.7));

    vec4 a = texture(_MainTex, clamp(uv + ghost, lo, 1.0 - lo));
    vec4 b = texture(_MainTex, clamp(uv - ghost, lo, 1.0 - lo));
    finalColor = mix(a, b, 0.5) * fragColor;
}
