#version 330

// Violet glow: ultraviolet light. The picture's luminance tinted with the colour ("Rchannel", "Gchannel",
// "Bchannel") as the colorization does, and its bright parts blooming softly: the light above "glowThreshold"
// in eight pixels around each pixel, up to "glowRadius" (a fraction of the picture's height, so the glow
// keeps its size at any resolution) away, is added back as a pale violet haze of "glowStrength".
// Every tap is an unfiltered read, clamped to the picture's edge: on a software renderer a filtered read costs
// about four of them, and the reads cost more than all the arithmetic around them.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform float Rchannel;
uniform float Gchannel;
uniform float Bchannel;
uniform float glowStrength;
uniform float glowThreshold;
uniform float glowRadius;

out vec4 finalColor;

ivec2 last;

const vec3 LUMA = vec3(0.299, 0.587, 0.114);

float bright(ivec2 p)
{
    float lum = dot(texelFetch(_MainTex, clamp(p, ivec2(0), last), 0).rgb, LUMA);
    return max(lum - glowThreshold, 0.0);
}

void main()
{
    ivec2 size = textureSize(_MainTex, 0);
    last = size - 1;
    ivec2 p = min(ivec2(fragTexCoord * vec2(size)), last);
    vec4 c = texelFetch(_MainTex, p, 0);
    float lum = dot(c.rgb, LUMA);

    // The tint: black stays black, mid grey takes the tint, highlights run to white.
    vec3 tint = clamp(vec3(Rchannel, Gchannel, Bchannel), 0.0, 1.0);
    vec3 col = lum < 0.5 ? 2.0 * lum * tint : 1.0 - 2.0 * (1.0 - lum) * (1.0 - tint);

    // The bloom: four taps along the axes at the radius and four diagonal ones nearer, so that the taps at
    // mixed distances blur into one soft halo rather than echo the bright part; and the pixel itself.
    int r = max(1, int(glowRadius * float(size.y) + 0.5));
    int d = max(1, int(float(r) * 0.45 + 0.5));
    float ring = bright(p + ivec2(r, 0)) + bright(p - ivec2(r, 0)) + bright(p + ivec2(0, r)) + bright(p - ivec2(0, r))
               + bright(p + ivec2(d, d)) + bright(p - ivec2(d, d)) + bright(p + ivec2(d, -d)) + bright(p + ivec2(-d, d));
    float glow = (ring + 2.0 * max(lum - glowThreshold, 0.0)) / (10.0 * max(1.0 - glowThreshold, 0.05));
    vec3 haze = mix(tint, vec3(1.0), 0.45);
    col += haze * glow * max(glowStrength, 0.0) * 1.6;

    finalColor = vec4(clamp(col, 0.0, 1.0), c.a) * fragColor;
}
