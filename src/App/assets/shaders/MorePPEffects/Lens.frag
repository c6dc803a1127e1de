#version 330

// Lens: radial lens distortion around the centre, quadratic ("lensDistortion", negative bows lines outward
// toward the rim) plus cubic ("cubicDistortion"), both in tenths. Corrected for the picture's aspect, so the
// distortion is round; whatever maps outside the picture is black.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float lensDistortion;
uniform float cubicDistortion;

out vec4 finalColor;

void main()
{
    vec2 size = _MainTex_TexelSize.z > 0.0 ? _MainTex_TexelSize.zw : vec2(540.0, 960.0);
    float aspect = size.x / size.y;

    vec2 p = fragTexCoord - 0.5;
    p.x *= aspect;
    float r2 = dot(p, p);
    float f = 1.0 + r2 * (0.1 * lensDistortion + 0.1 * cubicDistortion * sqrt(r2));
    vec2 q = p * f;
    q.x /= aspect;
    vec2 uv = q + 0.5;

    vec4 c = texture(_MainTex, clamp(uv, 0.5 / size, 1.0 - 0.5 / size));
    vec2 border = step(vec2(0.0), uv) * step(uv, vec2(1.0));
    finalColor = vec4(c.rgb * border.x * border.y, c.a) * fragColor;
}
