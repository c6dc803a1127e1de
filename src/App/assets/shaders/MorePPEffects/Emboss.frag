#version 330

// Emboss: the difference across the diagonal lights the picture as if pressed into metal, the light coming
// from the top left. "strength" scales the relief; "grayscale" 1 gives grey relief on mid grey, 0 shades
// the picture's own colours.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float strength;
uniform int grayscale;

out vec4 finalColor;

void main()
{
    vec2 texel = _MainTex_TexelSize.x > 0.0 ? _MainTex_TexelSize.xy : vec2(1.0 / 540.0, 1.0 / 960.0);
    vec2 lo = texel * 0.5;
    vec2 d = texel * 1.5;

    vec4 c = texture(_MainTex, fragTexCoord);
    vec3 before = texture(_MainTex, clamp(fragTexCoord + vec2(-d.x, d.y), lo, 1.0 - lo)).rgb;
    vec3 after = texture(_MainTex, clamp(fragTexCoord + vec2(d.x, -d.y), lo, 1.0 - lo)).rgb;

    const vec3 W = vec3(0.299, 0.587, 0.114);
    float relief = dot(before - after, W) * strength * 4.0;

    vec3 col = grayscale == 1 ? vec3(0.5 + relief) : c.rgb + relief;
    finalColor = vec4(clamp(col, 0.0, 1.0), c.a) * fragColor;
}
