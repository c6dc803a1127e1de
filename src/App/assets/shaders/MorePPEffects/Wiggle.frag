#version 330

// Wiggle: fast, fine wobbling. Rows shift sideways in a wave of "amplitudeX" radians per picture height,
// columns up and down in a wave of "amplitudeY" radians per width, by about 3 pixels per unit of
// "distortionX" and "distortionY"; each wave runs at "speed" radians per second of "timer" and a second,
// faster ripple jitters on top.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float timer;
uniform float amplitudeX;
uniform float amplitudeY;
uniform float distortionX;
uniform float distortionY;
uniform float speed;

out vec4 finalColor;

void main()
{
    vec2 texel = _MainTex_TexelSize.x > 0.0 ? _MainTex_TexelSize.xy : vec2(1.0 / 540.0, 1.0 / 960.0);
    vec2 lo = texel * 0.5;
    float t = mod(timer * speed, 6283.1853);
    vec2 uv0 = fragTexCoord;

    float wx = sin(uv0.y * amplitudeX + t) + 0.35 * sin(uv0.y * amplitudeX * 2.7 - t * 1.9);
    float wy = sin(uv0.x * amplitudeY + t * 1.21) + 0.35 * sin(uv0.x * amplitudeY * 2.3 + t * 1.7);
    vec2 uv = uv0 + vec2(wx * distortionX, wy * distortionY) * texel * 3.0;

    finalColor = texture(_MainTex, clamp(uv, lo, 1.0 - lo)) * fragColor;
}
