#version 330

// 2D shadows: bright shapes cast a shadow down and to the right. A pixel darkens by how much brighter the
// picture is "offsetStrength" pixels up and to the left, times "shadowStrength".

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float shadowStrength;
uniform float offsetStrength;

out vec4 finalColor;

void main()
{
    vec2 texel = _MainTex_TexelSize.x > 0.0 ? _MainTex_TexelSize.xy : vec2(1.0 / 540.0, 1.0 / 960.0);
    vec2 lo = texel * 0.5;

    vec4 c = texture(_MainTex, fragTexCoord);
    vec2 caster = fragTexCoord + vec2(-offsetStrength, offsetStrength) * texel;
    vec3 s = texture(_MainTex, clamp(caster, lo, 1.0 - lo)).rgb;

    const vec3 W = vec3(0.299, 0.587, 0.114);
    float shade = clamp((dot(s, W) - dot(c.rgb, W)) * shadowStrength, 0.0, 0.85);
    finalColor = vec4(c.rgb * (1.0 - shade), c.a) * fragColor;
}
