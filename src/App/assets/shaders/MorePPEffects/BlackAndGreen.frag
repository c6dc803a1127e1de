#version 330

// Black and green: the picture's luminance as a ramp from black to green. "smoothness" is the half width
// of the ramp around mid grey (0 gives a hard two-tone cut, 0.5 the full range); the brightest parts lift
// toward white.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform float smoothness;

out vec4 finalColor;

const vec3 TINT = vec3(0.10, 1.00, 0.22);

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord);
    float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));

    float s = clamp(smoothness, 0.0, 0.5);
    float t = clamp((lum - (0.5 - s)) / max(2.0 * s, 0.001), 0.0, 1.0);
    t = t * t * (3.0 - 2.0 * t);

    vec3 col = TINT * t + vec3(0.35) * t * t * t * t;
    finalColor = vec4(min(col, vec3(1.0)), c.a) * fragColor;
}
