#version 330

// Colorization: the picture turned to luminance and tinted with the colour ("Rchannel", "Gchannel",
// "Bchannel"): black stays black, mid grey takes the tint and highlights run to white.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform float Rchannel;
uniform float Gchannel;
uniform float Bchannel;

out vec4 finalColor;

void main()
{
    // The pixel read unfiltered: the picture is the screen's size, and on a software renderer a filtered read
    // costs about four plain ones.
    ivec2 size = textureSize(_MainTex, 0);
    vec4 c = texelFetch(_MainTex, min(ivec2(fragTexCoord * vec2(size)), size - 1), 0);
    float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    vec3 tint = clamp(vec3(Rchannel, Gchannel, Bchannel), 0.0, 1.0);

    vec3 dark = 2.0 * lum * tint;
    vec3 light = 1.0 - 2.0 * (1.0 - lum) * (1.0 - tint);
    vec3 col = lum < 0.5 ? dark : light;
    finalColor = vec4(clamp(col, 0.0, 1.0), c.a) * fragColor;
}
