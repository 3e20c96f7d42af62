#version 330
// Analog signal trouble: scan lines pulled sideways, the frame rolling, a shake and drifting colour channels.
in vec2 vUV;
uniform sampler2D _MainTex;
uniform vec2 _ScanLineJitter;   // (displacement, threshold)
uniform vec2 _VerticalJump;     // (amount, phase)
uniform float _HorizontalShake;
uniform vec2 _ColorDrift;       // (amount, phase)
uniform vec4 _Time;
out vec4 finalColor;

float hash(float x, float y)
{
    return fract(sin(x * 12.9898 + y * 78.233) * 43758.5453);
}

void main()
{
    float u = vUV.x, v = vUV.y;
    float line = floor(v * 480.0);
    float jitter = hash(line, _Time.y) * 2.0 - 1.0;
    jitter *= step(_ScanLineJitter.y, abs(jitter)) * _ScanLineJitter.x;
    float jump = mix(v, fract(v + _VerticalJump.y), _VerticalJump.x);
    float shake = (hash(_Time.x, 2.0) - 0.5) * _HorizontalShake;
    float drift = sin(jump + _ColorDrift.y) * _ColorDrift.x;

    vec4 a = texture(_MainTex, fract(vec2(u + jitter + shake, jump)));
    vec4 b = texture(_MainTex, fract(vec2(u + jitter + shake + drift, jump)));
    vec3 col = vec3(a.r, b.g, a.b);
    // faint scan-line darkening sells the analog look
    col *= 0.94 + 0.06 * sin(v * 720.0 * 3.14159);
    finalColor = vec4(col, 1.0);
}
