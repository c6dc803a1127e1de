#version 330

// Laplacian: the picture's edges as glowing lines on a nearly black ground. A Laplacian over the four pixels
// two away along the axes draws the soft core of each edge; a wider one over the four pixels four away
// diagonally adds a halo around it.
// An edge takes the saturated hue of its brighter side (cyan where that side is grey or white), runs brighter
// where the change is stronger and burns toward white at the strongest.
// Every tap is an unfiltered read of one pixel, clamped to the picture's edge: on a software renderer a
// filtered read costs about four of them, and each read costs more than all the arithmetic around it.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;

out vec4 finalColor;

ivec2 last;

vec3 tap(ivec2 p, int dx, int dy)
{
    return texelFetch(_MainTex, clamp(p + ivec2(dx, dy), ivec2(0), last), 0).rgb;
}

void main()
{
    ivec2 size = textureSize(_MainTex, 0);
    last = size - 1;
    ivec2 p = min(ivec2(fragTexCoord * vec2(size)), last);

    vec4 c = texelFetch(_MainTex, p, 0);
    vec3 ring = 2.0 * (tap(p, 0, -2) + tap(p, -2, 0) + tap(p, 2, 0) + tap(p, 0, 2));
    vec3 wide = tap(p, -4, -4) + tap(p, 4, -4) + tap(p, -4, 4) + tap(p, 4, 4);

    const vec3 W = vec3(0.35, 0.45, 0.20);
    float core = 1.0 - exp(-2.6 * dot(abs(8.0 * c.rgb - ring), W));
    float halo = 1.0 - exp(-1.2 * dot(abs(4.0 * c.rgb - wide), W));

    // The glow takes the colour of the brighter side, saturated; grey and white surfaces glow cyan.
    vec3 side = max(c.rgb, max(ring * 0.125, wide * 0.25));
    float peak = max(max(side.r, side.g), max(side.b, 0.05));
    float low = min(min(side.r, side.g), side.b);
    float inv = 1.0 / peak;
    vec3 hue = side * inv;
    hue = mix(vec3(0.25, 0.95, 1.0), hue * hue, smoothstep(0.1, 0.45, 1.0 - low * inv));

    vec3 col = hue * (core * 1.2 + halo * 0.45) + vec3(0.45) * core * core * core + c.rgb * 0.05;
    finalColor = vec4(clamp(col, 0.0, 1.0), c.a) * fragColor;
}
