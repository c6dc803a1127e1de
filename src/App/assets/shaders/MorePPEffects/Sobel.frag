#version 330

// Sobel edges: the 3x3 Sobel gradient of the luminance. Where its magnitude exceeds "threshold" / 20 (a hard
// black-white step measures 4) the pixel becomes "edgeColor", fading in up to twice that. Elsewhere it shows
// "backgroundColor" when "showBackground" is 1 (its alpha blends it over the picture), else the picture.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 edgeColor;
uniform vec4 backgroundColor;
uniform float threshold;
uniform int showBackground;

out vec4 finalColor;

void main()
{
    vec2 texel = _MainTex_TexelSize.x > 0.0 ? _MainTex_TexelSize.xy : vec2(1.0 / 540.0, 1.0 / 960.0);
    vec2 lo = texel * 0.5;
    vec2 hi = 1.0 - lo;
    vec2 uv = fragTexCoord;
    vec2 d = texel;
    const vec3 W = vec3(0.299, 0.587, 0.114);

    vec4 c = texture(_MainTex, uv);
    float tl = dot(texture(_MainTex, clamp(uv + vec2(-d.x, -d.y), lo, hi)).rgb, W);
    float t  = dot(texture(_MainTex, clamp(uv + vec2( 0.0, -d.y), lo, hi)).rgb, W);
    float tr = dot(texture(_MainTex, clamp(uv + vec2( d.x, -d.y), lo, hi)).rgb, W);
    float l  = dot(texture(_MainTex, clamp(uv + vec2(-d.x,  0.0), lo, hi)).rgb, W);
    float r  = dot(texture(_MainTex, clamp(uv + vec2( d.x,  0.0), lo, hi)).rgb, W);
    float bl = dot(texture(_MainTex, clamp(uv + vec2(-d.x,  d.y), lo, hi)).rgb, W);
    float b  = dot(texture(_MainTex, clamp(uv + vec2( 0.0,  d.y), lo, hi)).rgb, W);
    float br = dot(texture(_MainTex, clamp(uv + vec2( d.x,  d.y), lo, hi)).rgb, W);

    float gx = (tr + 2.0 * r + br) - (tl + 2.0 * l + bl);
    float gy = (bl + 2.0 * b + br) - (tl + 2.0 * t + tr);
    float magnitude = sqrt(gx * gx + gy * gy);

    float cut = max(threshold, 0.0) * 0.05;
    float edge = clamp((magnitude - cut) / max(cut, 0.02), 0.0, 1.0);

    vec3 back = showBackground == 1 ? mix(c.rgb, backgroundColor.rgb, backgroundColor.a) : c.rgb;
    vec3 col = mix(back, edgeColor.rgb, edge * edgeColor.a);
    finalColor = vec4(col, c.a) * fragColor;
}
