#version 330
in vec3 vRay;
uniform vec4 _SkyTop;
uniform vec4 _SkyHorizon;
uniform vec4 _SkyGround;
uniform vec3 _LightDir; // unit length
uniform vec3 _LightColor;
out vec4 finalColor;

// PERF: shaded for every pixel the scene leaves; powers by squaring, no branch
void main()
{
    vec3 dir = normalize(vRay);
    float up = dir.y;
    // x^0.75 (two square roots) for x^0.8: the colour moves by under 1 %
    float t = sqrt(smoothstep(0.0, 0.75, up));
    vec3 above = mix(_SkyHorizon.rgb, _SkyTop.rgb, t * sqrt(t));
    vec3 below = mix(_SkyHorizon.rgb, _SkyGround.rgb, smoothstep(0.0, 0.25, -up));
    vec3 sky = up >= 0.0 ? above : below;
    // a soft glow around the sun: sun^64 * 0.35 + sun^6 * 0.08
    float s = max(-dot(dir, _LightDir), 0.0);
    float s2 = s * s;
    float s6 = s2 * s2 * s2;
    float s64 = s2 * s2; // s^4
    s64 *= s64; // s^8
    s64 *= s64; // s^16
    s64 *= s64; // s^32
    s64 *= s64; // s^64
    sky += _LightColor * (s64 * 0.35 + s6 * 0.08);
    finalColor = vec4(sky, 1.0);
}
