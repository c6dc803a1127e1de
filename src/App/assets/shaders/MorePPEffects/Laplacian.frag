#version 330

// Laplacian: the picture's edges as glowing lines on a nearly black ground. The 3x3 Laplacian (taps 1.5 px
// apart) draws the sharp core of each edge; a wider four-tap Laplacian adds a soft halo around it. An edge
// takes the saturated hue of its brighter side (cyan where that side is grey or white), runs brighter where
// the change is stronger and burns toward white at the strongest.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;

out vec4 finalColor;

vec3 tap(vec2 uv, vec2 lo, vec2 hi)
{
    return texture(_MainTex, clamp(uv, lo, hi)).rgb;
}

void main()
{
    vec2 texel = _MainTex_TexelSize.x > 0.0 ? _MainTex_TexelSize.xy : vec2(1.0 / 540.0, 1.0 / 960.0);
    vec2 lo = texel * 0.5;
    vec2 hi = 1.0 - lo;
    vec2 uv = fragTexCoord;
    // Taps between texels average two pixels each, which softens the lines.
    vec2 d = texel * 1.5;
    vec2 w = texel * 4.0;

    vec4 c = texture(_MainTex, uv);
    vec3 ring =
        tap(uv + vec2(-d.x, -d.y), lo, hi) + tap(uv + vec2(0.0, -d.y), lo, hi) + tap(uv + vec2(d.x, -d.y), lo, hi) +
        tap(uv + vec2(-d.x,  0.0), lo, hi) +                                      tap(uv + vec2(d.x,  0.0), lo, hi) +
        tap(uv + vec2(-d.x,  d.y), lo, hi) + tap(uv + vec2(0.0,  d.y), lo, hi) + tap(uv + vec2(d.x,  d.y), lo, hi);
    vec3 wide =
        tap(uv + vec2(-w.x, -w.y), lo, hi) + tap(uv + vec2(w.x, -w.y), lo, hi) +
        tap(uv + vec2(-w.x,  w.y), lo, hi) + tap(uv + vec2(w.x,  w.y), lo, hi);

    const vec3 W = vec3(0.35, 0.45, 0.20);
    float core = 1.0 - exp(-2.2 * dot(abs(8.0 * c.rgb - ring), W));
    float halo = 1.0 - exp(-1.2 * dot(abs(4.0 * c.rgb - wide), W));

    // The glow takes the colour of the brighter side, saturated; grey and white surfaces glow cyan.
    vec3 side = max(c.rgb, max(ring * 0.125, wide * 0.25));
    float peak = max(max(side.r, side.g), max(side.b, 0.05));
    float low = min(min(side.r, side.g), side.b);
    vec3 hue = side / peak;
    hue = mix(vec3(0.25, 0.95, 1.0), hue * hue, smoothstep(0.1, 0.45, (peak - low) / peak));

    vec3 col = hue * (core * 1.2 + halo * 0.45) + vec3(0.45) * core * core * core + c.rgb * 0.05;
    finalColor = vec4(clamp(col, 0.0, 1.0), c.a) * fragColor;
}
