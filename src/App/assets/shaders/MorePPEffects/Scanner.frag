#version 330

// Scanner: a monitor being scanned. "linesAmount" horizontal scan lines (at most one every two pixels)
// darken the picture by up to "linesIntensity" and crawl at "linesSpeed" lines per second of "timer"; a
// bright cyan sweep with a fading trail runs over the picture once every 4 / "linesSpeed" seconds.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float timer;
uniform float linesIntensity;
uniform float linesSpeed;
uniform float linesAmount;

out vec4 finalColor;

void main()
{
    vec2 size = _MainTex_TexelSize.z > 0.0 ? _MainTex_TexelSize.zw : vec2(540.0, 960.0);
    vec4 c = texture(_MainTex, fragTexCoord);
    float y = fragTexCoord.y;
    float t = mod(timer * linesSpeed, 4000.0);

    float lines = clamp(linesAmount, 0.0, size.y * 0.5);
    float band = 0.5 + 0.5 * sin((y * lines - t) * 6.2831853);
    vec3 col = c.rgb * (1.0 - clamp(linesIntensity, 0.0, 1.0) * 0.7 * band);

    // The sweep travels toward larger y; its trail lies behind it.
    float sweep = fract(t * 0.25);
    float behind = fract(sweep - y);
    float glow = exp(-behind * 9.0) * 0.45 + exp(-behind * size.y * 0.3) * 1.1;
    float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    col += vec3(0.25, 0.95, 1.0) * glow * (0.35 + 0.65 * lum);

    // Faint phosphor tint and darker corners.
    col = mix(col, col * vec3(0.85, 1.05, 1.1), 0.5);
    vec2 p = fragTexCoord - 0.5;
    col *= 1.0 - 0.6 * dot(p, p);

    finalColor = vec4(clamp(col, 0.0, 1.0), c.a) * fragColor;
}
