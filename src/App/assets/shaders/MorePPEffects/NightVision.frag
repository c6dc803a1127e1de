#version 330

// Night vision: an image intensifier's green picture. Luminance is amplified ("amplification"), strongest
// above "luminosityThreshold", and bright parts bloom to pale green; moving grain ("noiseStrength", coloured
// when "noiseSaturation" is 1) jumps by "textureOffset" each noise frame; "linesAmount" scan lines darken
// the picture by up to "linesStrength"; the eyepiece darkens toward the rim.
// Written for a software renderer: the pixel is read unfiltered, the scan-line wave is a polynomial rather
// than a sine, and lum^1.25 is taken with square roots rather than pow.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform float timer;
uniform float noiseStrength;
uniform float linesStrength;
uniform float amplification;
uniform float luminosityThreshold;
uniform int linesAmount;
uniform int noiseSaturation;
uniform float textureOffset;

out vec4 finalColor;

const float NOISE_FRAMES_PER_SECOND = 24.0;

// sin(2 pi u) from two parabolas, off by at most 0.001.
float wave(float u)
{
    float a = 2.0 * fract(u) - 1.0;
    float s = 4.0 * a * (1.0 - abs(a));
    return -(s + 0.225 * (s * abs(s) - s));
}

float hash(vec2 p)
{
    vec3 q = fract(vec3(p.xyx) * 0.1031);
    q += dot(q, q.yzx + 33.33);
    return fract((q.x + q.y) * q.z);
}

void main()
{
    ivec2 texels = textureSize(_MainTex, 0);
    vec2 size = vec2(texels);
    vec4 c = texelFetch(_MainTex, min(ivec2(fragTexCoord * size), texels - 1), 0);
    float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));

    // Intensify: what is above the threshold is amplified hard, what is below sinks toward black.
    float above = smoothstep(luminosityThreshold - 0.08, luminosityThreshold + 0.08, lum);
    float v = lum * sqrt(sqrt(lum)) * 1.9 * max(amplification, 0.0) * mix(0.45, 1.0, above);

    // Grain, a new pattern every noise frame, shifted by textureOffset.
    float frame = mod(floor(timer * NOISE_FRAMES_PER_SECOND), 997.0);
    vec2 cell = floor(gl_FragCoord.xy) + frame * textureOffset * vec2(113.0, 71.0);
    vec3 grain = noiseSaturation == 1
        ? vec3(hash(cell), hash(cell + 17.0), hash(cell + 43.0)) - 0.5
        : vec3(hash(cell) - 0.5);

    vec3 col = vec3(0.22, 1.0, 0.28) * v + vec3(0.5, 0.35, 0.5) * max(v - 0.85, 0.0);
    col += grain * noiseStrength * 0.22 * vec3(0.6, 1.0, 0.6);

    // Scan lines, at most one every two pixels so they never alias.
    float lines = min(float(linesAmount), size.y * 0.5);
    float band = 0.5 + 0.5 * wave(fragTexCoord.y * lines);
    col *= 1.0 - clamp(linesStrength, 0.0, 1.0) * 0.6 * band;

    // Eyepiece rim.
    vec2 p = (fragTexCoord - 0.5) * vec2(size.x / size.y, 1.0);
    col *= mix(0.25, 1.0, smoothstep(0.72, 0.32, length(p)));

    finalColor = vec4(clamp(col, 0.0, 1.0), c.a) * fragColor;
}
