#version 330

// Waves: the picture sways in two travelling sine waves, across ("strengthX" % of the width at
// "frequencyX" radians per picture height) and along ("strengthY", "frequencyY"), moving at "speed" radians
// per second of "timer".

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float timer;
uniform float strengthX;
uniform float strengthY;
uniform float frequencyX;
uniform float frequencyY;
uniform float speed;

out vec4 finalColor;

void main()
{
    vec2 texel = _MainTex_TexelSize.x > 0.0 ? _MainTex_TexelSize.xy : vec2(1.0 / 540.0, 1.0 / 960.0);
    vec2 lo = texel * 0.5;
    float t = mod(timer * speed, 6283.1853);

    vec2 uv = fragTexCoord;
    uv.x += sin(fragTexCoord.y * frequencyX + t) * strengthX * 0.01;
    uv.y += sin(fragTexCoord.x * frequencyY + t * 1.13) * strengthY * 0.01;

    finalColor = texture(_MainTex, clamp(uv, lo, 1.0 - lo)) * fragColor;
}
