#version 330

// Normal-map distortion: the picture seen through rippled glass. The tiling "NormalMap" drifts by
// ("speedX", "speedY") tiles per 20 s of "timer" and its normals bend the lookup of the picture.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D NormalMap;
uniform float timer;
uniform float speedX;
uniform float speedY;

out vec4 finalColor;

const float TILES_ACROSS = 1.5;
const float BEND = 0.018;

void main()
{
    vec2 size = _MainTex_TexelSize.z > 0.0 ? _MainTex_TexelSize.zw : vec2(540.0, 960.0);
    vec2 lo = 0.5 / size;

    vec2 tiles = vec2(TILES_ACROSS, TILES_ACROSS * size.y / size.x);
    vec2 drift = mod(timer * vec2(speedX, speedY) * 0.05, 1.0);
    vec2 n = texture(NormalMap, fract(fragTexCoord * tiles + drift)).xy * 2.0 - 1.0;

    vec2 uv = fragTexCoord + n * BEND;
    finalColor = texture(_MainTex, clamp(uv, lo, 1.0 - lo)) * fragColor;
}
