#version 330

// Ripple: still circular ripples around the centre, as on water. "waves" is the number of crests between
// the centre and the middle of the side, "distortion" the displacement (1 = 0.2 % of the height).

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float waves;
uniform float distortion;

out vec4 finalColor;

void main()
{
    vec2 size = _MainTex_TexelSize.z > 0.0 ? _MainTex_TexelSize.zw : vec2(540.0, 960.0);
    float aspect = size.x / size.y;
    vec2 lo = 0.5 / size;

    vec2 p = fragTexCoord - 0.5;
    p.x *= aspect;
    float d = length(p);
    vec2 dir = d > 0.0001 ? p / d : vec2(0.0);

    float shift = sin(d * waves * 12.566371) * distortion * 0.002;
    vec2 q = p + dir * shift;
    q.x /= aspect;

    finalColor = texture(_MainTex, clamp(q + 0.5, lo, 1.0 - lo)) * fragColor;
}
