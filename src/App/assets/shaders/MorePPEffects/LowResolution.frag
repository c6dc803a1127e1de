#version 330

// Low resolution: the picture shown as "pixelsX" x "pixelsY" blocks, each with the colour at its centre.
// A count of 0 or less leaves that direction at full resolution.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform int pixelsX;
uniform int pixelsY;

out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    if (pixelsX > 0) uv.x = (floor(uv.x * float(pixelsX)) + 0.5) / float(pixelsX);
    if (pixelsY > 0) uv.y = (floor(uv.y * float(pixelsY)) + 0.5) / float(pixelsY);
    finalColor = texture(_MainTex, uv) * fragColor;
}
