#version 330

// Night vision: an image intensifier's green picture. Luminance is amplified ("amplification"), strongest
// above "luminosityThreshold", and bright parts bloom to pale green; moving grain ("noiseStrength", coloured
// when "noiseSaturation" is 1) jumps by "textureOffset" each noise frame; "linesAmount" scan lines darken
// the picture by up to "linesStrength"; the eyepiece darkens toward the rim.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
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

float hash(vec2 p)
{
    vec3 q = fract(vec3(p.xyx) * 0.1031);
    q += dot(q, q.yzx + 33.33);
    return fract((q.x + q.y) * q.z);
}

void main()
{
    vec2 size = _MainTex_TexelSize.z > 0.0 ? _MainTex_TexelSize.zw : vec2(540.0, 960.0);
    vec4 c = texture(_MainTex, fragTexCoord);
    float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));

    // Intensify: what is above the threshold is amplified hard, what is below sinks toward black.
    float above = smoothstep(luminosityThreshold - 0.08, luminosityThreshold + 0.08, lum);
    float v = pow(lum, 1.25) * 1.9 * max(amplification, 0.0) * mix(0.45, 1.0, above);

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
    float band = 0.5 + 0.5 * sin(fragTexCoord.y * lines * 6.2831853);
    col *= 1.0 - clamp(linesStrength, 0.0, 1.0) * 0.6 * band;

    // Eyepiece rim.
    vec2 p = (fragTexCoord - 0.5) * vec2(size.x / size.y, 1.0);
    col *= mix(0.25, 1.0, smoothstep(0.72, 0.32, length(p)));

    finalColor = vec4(clamp(col, 0.0, 1.0), c.a) * fragColor;
}
