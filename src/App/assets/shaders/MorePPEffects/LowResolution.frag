#version 330

// Low resolution: the picture shown as "pixelsX" x "pixelsY" blocks, each with the colour of the pixel at its
// centre. A count of 0 or less leaves that direction at full resolution.
// The pixel is read unfiltered (on a software renderer a filtered read costs about four plain ones), and the
// vertex colour is not read: blits draw untinted.

in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform int pixelsX;
uniform int pixelsY;

out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    if (pixelsX > 0) uv.x = (floor(uv.x * float(pixelsX)) + 0.5) / float(pixelsX);
    if (pixelsY > 0) uv.y = (floor(uv.y * float(pixelsY)) + 0.5) / float(pixelsY);
    ivec2 size = textureSize(_MainTex, 0);
    finalColor = texelFetch(_MainTex, min(ivec2(uv * vec2(size)), size - 1), 0);
}
