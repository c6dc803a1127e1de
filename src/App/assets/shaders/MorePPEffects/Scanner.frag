#version 330

// Scanner: a monitor being scanned. It shows the picture in "linesAmount" horizontal scan lines (at most one
// every two pixels): each line is a row of square cells, each cell the picture's colour at its middle, so the
// picture is as coarse as the lines are few. The lines darken toward their edges by up to "linesIntensity" and
// crawl at "linesSpeed" lines per second of "timer"; a bright cyan sweep with a fading trail runs over the
// picture once every 4 / "linesSpeed" seconds.
// Written for a software renderer: the pixel is read unfiltered, the scan-line wave is a polynomial rather
// than a sine, and the vertex colour is not read (blits draw untinted).

in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform float timer;
uniform float linesIntensity;
uniform float linesSpeed;
uniform float linesAmount;

out vec4 finalColor;

// sin(2 pi u) from two parabolas, off by at most 0.001.
float wave(float u)
{
    float a = 2.0 * fract(u) - 1.0;
    float s = 4.0 * a * (1.0 - abs(a));
    return -(s + 0.225 * (s * abs(s) - s));
}

void main()
{
    ivec2 texels = textureSize(_MainTex, 0);
    vec2 size = vec2(texels);
    float y = fragTexCoord.y;
    float t = mod(timer * linesSpeed, 4000.0);

    // The cell of this pixel: its scan line (which crawls with the lines) and its column.
    float lines = clamp(linesAmount, 0.0, size.y * 0.5);
    float u = y * lines - t;
    vec2 at = fragTexCoord;
    if (lines >= 1.0)
    {
        float columns = max(1.0, floor(lines * size.x / size.y + 0.5));
        at = vec2((floor(at.x * columns) + 0.5) / columns, (floor(u) + 0.5 + t) / lines);
    }
    vec4 c = texelFetch(_MainTex, clamp(ivec2(at * size), ivec2(0), texels - 1), 0);

    float band = 0.5 + 0.5 * wave(u);
    vec3 col = c.rgb * (1.0 - clamp(linesIntensity, 0.0, 1.0) * 0.7 * band);

    // The sweep travels toward larger y; its trail lies behind it: a long glow fading as exp(-9 * distance)
    // and a sharp edge fading over about three pixels (exponentials written base 2).
    float sweep = fract(t * 0.25);
    float behind = fract(sweep - y);
    float glow = exp2(behind * -12.984255) * 0.45 + exp2(behind * size.y * -0.43280851) * 1.1;
    float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    col += vec3(0.25, 0.95, 1.0) * glow * (0.35 + 0.65 * lum);

    // Faint phosphor tint and darker corners.
    vec2 p = fragTexCoord - 0.5;
    col *= vec3(0.925, 1.025, 1.05) * (1.0 - 0.6 * dot(p, p));

    finalColor = vec4(clamp(col, 0.0, 1.0), c.a);
}
