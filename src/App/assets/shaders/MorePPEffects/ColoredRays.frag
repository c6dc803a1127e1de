#version 330

// Coloured rays: three fans of light rays, one per colour channel, radiate from the centre and turn at
// their own speeds ("RraysSpeed", "GraysSpeed", "BraysSpeed", radians per 5 s of "timer"); where they cross,
// the picture lights up in their mixed colours. "RraysStrength" etc. weigh each channel's rays, "strength"
// all of them.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float timer;
uniform float strength;
uniform float RraysStrength;
uniform float GraysStrength;
uniform float BraysStrength;
uniform float RraysSpeed;
uniform float GraysSpeed;
uniform float BraysSpeed;

out vec4 finalColor;

float rays(float angle, float count, float phase)
{
    float s = 0.5 + 0.5 * sin(angle * count + phase);
    s *= s;
    return s * s;
}

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord);
    vec2 size = _MainTex_TexelSize.z > 0.0 ? _MainTex_TexelSize.zw : vec2(540.0, 960.0);

    vec2 p = (fragTexCoord - 0.5) * vec2(size.x / size.y, 1.0);
    float r = length(p);
    float angle = atan(p.y, p.x + 1e-6);
    float t = mod(timer, 1000.0) * 0.2;

    vec3 fan = vec3(
        rays(angle, 9.0, t * RraysSpeed) * RraysStrength,
        rays(angle, 11.0, -t * GraysSpeed + 1.7) * GraysStrength,
        rays(angle, 13.0, t * BraysSpeed + 3.1) * BraysStrength);

    // Rays start a little off the centre and fade toward the edges.
    float fade = smoothstep(0.02, 0.12, r) * (1.0 - smoothstep(0.35, 0.85, r));
    fan *= strength * fade;

    float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    vec3 col = c.rgb * (1.0 + 0.2 * fan) + fan * (0.03 + 0.1 * lum);
    finalColor = vec4(clamp(col, 0.0, 1.0), c.a) * fragColor;
}
