#version 330
// Frost creeping in from the picture's edges: amount 0 is clear, 1 is fully iced rims.
in vec2 vUV;
uniform sampler2D _MainTex;
uniform float _FrostAmount;
uniform vec4 _ScreenParams;
out vec4 finalColor;

float hash(vec2 p)
{
    p = fract(p * vec2(123.34, 456.21));
    p += dot(p, p + 45.32);
    return fract(p.x * p.y);
}

float noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
}

// ridged noise gives the branching look of ice crystals
float crystals(vec2 p)
{
    float sum = 0.0, amp = 0.55;
    for (int i = 0; i < 5; i++)
    {
        float n = 1.0 - abs(noise(p) * 2.0 - 1.0);
        sum += n * n * amp;
        p = mat2(1.6, 1.2, -1.2, 1.6) * p;
        amp *= 0.5;
    }
    return sum;
}

void main()
{
    float aspect = _ScreenParams.x / max(_ScreenParams.y, 1.0);
    vec2 p = vec2(vUV.x * aspect, vUV.y) * 6.0;
    float c = crystals(p);
    // distance to the nearest edge, 0 at the rim, 0.5 at the centre
    vec2 e = min(vUV, 1.0 - vUV);
    float edge = min(e.x * aspect, e.y);
    float reach = mix(0.0, 0.34, clamp(_FrostAmount, 0.0, 1.0));
    float mask = smoothstep(reach, reach * 0.35, edge + (c - 0.5) * 0.12) * step(0.001, _FrostAmount);

    // frosted glass bends the picture a little
    vec2 bend = (vec2(noise(p * 2.0), noise(p * 2.0 + 7.3)) - 0.5) * 0.025 * mask;
    vec3 scene = texture(_MainTex, vUV + bend).rgb;
    vec3 ice = mix(vec3(0.78, 0.88, 0.97), vec3(1.0), smoothstep(0.45, 0.9, c));
    vec3 col = mix(scene, scene * 0.55 + ice * 0.6, mask * 0.85);
    col += vec3(0.9, 0.97, 1.0) * pow(c, 6.0) * mask * 0.6;
    finalColor = vec4(col, 1.0);
}
