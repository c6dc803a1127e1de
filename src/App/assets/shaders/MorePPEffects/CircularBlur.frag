#version 330

// Circular blur: a spin blur around the picture's centre. Each pixel averages "samples" taps (at most 32)
// spread along the arc through it; "strength" widens the arc (1 = about 3.5 degrees).

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float strength;
uniform float samples;

out vec4 finalColor;

const int MAX_SAMPLES = 32;
const float ARC_PER_STRENGTH = 0.06;   // radians

void main()
{
    vec2 size = _MainTex_TexelSize.z > 0.0 ? _MainTex_TexelSize.zw : vec2(540.0, 960.0);
    vec2 lo = 0.5 / size;
    int n = int(clamp(samples, 1.0, float(MAX_SAMPLES)));

    // Rotate in pixel space so the arc is round on a non-square picture.
    vec2 p = (fragTexCoord - 0.5) * size;
    float arc = strength * ARC_PER_STRENGTH;
    float stepAngle = n > 1 ? arc / float(n - 1) : 0.0;
    float a0 = n > 1 ? -0.5 * arc : 0.0;
    vec2 rot = vec2(cos(a0), sin(a0));
    vec2 inc = vec2(cos(stepAngle), sin(stepAngle));
    vec2 q = vec2(p.x * rot.x - p.y * rot.y, p.x * rot.y + p.y * rot.x);

    vec4 sum = vec4(0.0);
    for (int i = 0; i < MAX_SAMPLES; i++)
    {
        if (i >= n) break;
        sum += texture(_MainTex, clamp(q / size + 0.5, lo, 1.0 - lo));
        q = vec2(q.x * inc.x - q.y * inc.y, q.x * inc.y + q.y * inc.x);
    }

    finalColor = (sum / float(n)) * fragColor;
}
