#version 330

// Red-cyan anaglyph: the left eye's view (shifted left) fills the red channel as luminance, the right eye's
// view (shifted right) keeps its green and blue, so edges split into red and cyan fringes.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;

out vec4 finalColor;

const float EYE_SHIFT_PIXELS = 4.0;

void main()
{
    vec2 texel = _MainTex_TexelSize.x > 0.0 ? _MainTex_TexelSize.xy : vec2(1.0 / 540.0, 1.0 / 960.0);
    vec2 shift = vec2(EYE_SHIFT_PIXELS * texel.x, 0.0);
    vec2 lo = texel * 0.5;

    vec4 left = texture(_MainTex, clamp(fragTexCoord - shift, lo, 1.0 - lo));
    vec4 right = texture(_MainTex, clamp(fragTexCoord + shift, lo, 1.0 - lo));

    float red = dot(left.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(red, right.g, right.b, 0.5 * (left.a + right.a)) * fragColor;
}
