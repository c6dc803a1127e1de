#version 330

// Duo tone: luminance at or below "minLimit" becomes "color2", at or above "maxLimit" "color1", with a smooth
// blend between (limits that meet give a hard cut).

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 color1;
uniform vec4 color2;
uniform float minLimit;
uniform float maxLimit;

out vec4 finalColor;

void main()
{
    // The pixel read unfiltered: the picture is the screen's size, and on a software renderer a filtered read
    // costs about four plain ones.
    ivec2 size = textureSize(_MainTex, 0);
    vec4 c = texelFetch(_MainTex, min(ivec2(fragTexCoord * vec2(size)), size - 1), 0);
    float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));

    float width = maxLimit - minLimit;
    float t = width > 0.0001 ? clamp((lum - minLimit) / width, 0.0, 1.0) : step(minLimit, lum);
    t = t * t * (3.0 - 2.0 * t);

    finalColor = vec4(mix(color2.rgb, color1.rgb, t), c.a) * fragColor;
}
