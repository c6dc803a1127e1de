#version 330

// Headache: the picture throbs. A slightly zoomed and turned copy pulses over it at "speed" (radians per
// second of "timer", halved), with a reddish, darkening rim at each beat. "strength" scales all of it.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float timer;
uniform float strength;
uniform float speed;

out vec4 finalColor;

void main()
{
    vec2 texel = _MainTex_TexelSize.x > 0.0 ? _MainTex_TexelSize.xy : vec2(1.0 / 540.0, 1.0 / 960.0);
    vec2 lo = texel * 0.5;
    float t = mod(timer * speed * 0.5, 6283.1853);
    float beat = 0.5 + 0.5 * sin(t);
    beat *= beat;

    vec2 p = fragTexCoord - 0.5;
    float zoom = 1.0 + 0.04 * strength * beat;
    float turn = 0.015 * strength * sin(t * 0.61);
    vec2 q = vec2(p.x * cos(turn) - p.y * sin(turn), p.x * sin(turn) + p.y * cos(turn)) / zoom;

    vec4 c = texture(_MainTex, fragTexCoord);
    vec4 g = texture(_MainTex, clamp(q + 0.5, lo, 1.0 - lo));
    vec3 col = mix(c.rgb, g.rgb, clamp(0.5 * strength, 0.0, 0.5));

    float rim = smoothstep(0.25, 0.75, length(p * vec2(1.0, 0.8)) * 1.4);
    float s = clamp(strength, 0.0, 2.0);
    col *= 1.0 - 0.35 * s * beat * rim;
    col.r += 0.12 * s * beat * rim;

    finalColor = vec4(clamp(col, 0.0, 1.0), c.a) * fragColor;
}
