#version 330
in vec2 vUV;
uniform mat4 _InvViewProj;
uniform vec3 _WorldSpaceCameraPos;
uniform vec4 _SkyTop;
uniform vec4 _SkyHorizon;
uniform vec4 _SkyGround;
uniform vec3 _LightDir;
uniform vec3 _LightColor;
out vec4 finalColor;

void main()
{
    vec4 far = _InvViewProj * vec4(vUV * 2.0 - 1.0, 1.0, 1.0);
    vec3 dir = normalize(far.xyz / far.w - _WorldSpaceCameraPos);
    float up = dir.y;
    vec3 sky = up >= 0.0
        ? mix(_SkyHorizon.rgb, _SkyTop.rgb, pow(smoothstep(0.0, 0.75, up), 0.8))
        : mix(_SkyHorizon.rgb, _SkyGround.rgb, smoothstep(0.0, 0.25, -up));
    // a soft glow around the sun
    float sun = max(dot(dir, -normalize(_LightDir)), 0.0);
    sky += _LightColor * (pow(sun, 64.0) * 0.35 + pow(sun, 6.0) * 0.08);
    finalColor = vec4(sky, 1.0);
}
