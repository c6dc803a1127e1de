#version 330

// Negative: every colour channel inverted, alpha kept.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;

out vec4 finalColor;

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord);
    finalColor = vec4(1.0 - c.rgb, c.a) * fragColor;
}
