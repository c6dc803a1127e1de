#version 330

// Night scope: an image intensifier seen through its eyepiece. The picture's luminance amplified by "gain" into
// phosphor green (pale green-white at the brightest), brightest in the middle of the tube ("centreBoost" more
// gain there, falling off toward the rim), a round eyepiece that darkens to black at its edge ("vignette"), and
// moving grain ("grain"), a new pattern 24 times a second ("timer").
// Written for a software renderer: one unfiltered read of the pixel (reads cost more than all the arithmetic
// here), and no pow, sin or exp.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform float timer;
uniform float gain;
uniform float centreBoost;
uniform float vignette;
uniform float grain;

out vec4 finalColor;

const vec3 LUMA = vec3(0.299, 0.587, 0.114);
const float NOISE_FRAMES_PER_SECOND = 24.0;

float hash(vec2 p)
{
    vec3 q = fract(vec3(p.xyx) * 0.1031);
    q += dot(q, q.yzx + 33.33);
    return fract((q.x + q.y) * q.z);
}

void main()
{
    ivec2 size = textureSize(_MainTex, 0);
    vec4 c = texelFetch(_MainTex, min(ivec2(fragTexCoord * vec2(size)), size - 1), 0);
    float lum = dot(c.rgb, LUMA);

    // Distance from the middle in units of the half-height, so the eyepiece is round on any screen.
    vec2 q = (fragTexCoord - 0.5) * vec2(float(size.x) / float(size.y), 1.0) * 2.0;
    float r2 = dot(q, q);

    // A bright centre: more gain in the middle, falling off smoothly to the rim.
    float boost = 1.0 + max(centreBoost, 0.0) * max(1.0 - r2 * 0.9, 0.0);
    float v = lum * max(gain, 0.0) * boost;
    // A soft knee so highlights saturate like phosphor rather than clip hard.
    v = v / (1.0 + 0.35 * v);

    // Grain, stronger in the dark parts as on a real tube.
    float frame = mod(floor(timer * NOISE_FRAMES_PER_SECOND), 997.0);
    vec2 cell = floor(gl_FragCoord.xy) + frame * vec2(113.0, 71.0);
    float noise = (hash(cell) - 0.5) * max(grain, 0.0) * (0.55 - 0.35 * min(v, 1.0));

    vec3 col = vec3(0.16, 1.0, 0.30) * v + vec3(0.55, 0.30, 0.50) * max(v - 0.8, 0.0) + vec3(0.35, 1.0, 0.4) * noise;

    // The eyepiece: full inside, darkening to black at its round edge.
    float rim = 1.0 - clamp(vignette, 0.0, 1.0) * smoothstep(0.3, 1.15, r2);
    col *= rim;

    finalColor = vec4(clamp(col, 0.0, 1.0), c.a) * fragColor;
}
