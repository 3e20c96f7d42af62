#version 330
// A blade from its point: a narrow strip up the lower part, narrower up the upper part, to a tip. The light and
// the fog are worked out here, per corner, so the fragments only look up the blade texture.
layout(points) in;
layout(triangle_strip, max_vertices = 5) out;

uniform mat4 matView;
uniform mat4 matProjection;
uniform vec3 _WorldSpaceCameraPos;
uniform vec3 _LightColor;
uniform vec3 _AmbientLight;
uniform vec3 _FogColor;
uniform float _FogDensity;
uniform float _flFullDetailDistance;

in vec3 gBase[];
in vec3 gSeg0[];
in vec3 gSeg1[];
in vec2 gAcross[];
in float gHeight[];
in float gSeed[];

out vec3 fUV;
out vec3 fColor;
out vec4 fFog;

void emit(vec3 p, vec2 uv, vec3 color, float layer)
{
    fUV = vec3(uv, layer);
    fColor = color;
    float fog = 1.0;
    if (_FogDensity > 0.0)
    {
        float d = length(_WorldSpaceCameraPos - p) * _FogDensity;
        fog = clamp(exp(-d * d), 0.0, 1.0);
    }
    fFog = vec4(_FogColor * (1.0 - fog), fog);
    gl_Position = matProjection * matView * vec4(p, 1.0);
    EmitVertex();
}

void main()
{
    vec3 base = gBase[0];
    // far blades are left out: at a distance the lawn's ground colour stands for them
    float dist = length(_WorldSpaceCameraPos - base);
    if (dist > 38.0)
        return;
    float h = gHeight[0];
    // a far tile draws only a share of its blades (the component picks how many): the ones drawn are wider,
    // so the far lawn stays as dense to the eye
    float widen = 1.0;
    if (_flFullDetailDistance > 0.0 && dist > _flFullDetailDistance)
        widen = inversesqrt(max(0.3, _flFullDetailDistance / dist));
    vec3 w = vec3(gAcross[0].x, 0.0, gAcross[0].y) * (0.22 * widen);
    vec3 mid = base + gSeg0[0] * h;
    vec3 tip = mid + gSeg1[0] * h;
    float layer = floor(gSeed[0] * 4.0);
    // a pressed blade is darker: it lies in the others' shade
    float shade = clamp(gSeg0[0].y * 1.1, 0.35, 1.0);
    vec3 light = (_AmbientLight + _LightColor * 0.75) * shade;
    emit(base - w, vec2(0.0, 0.0), light * 0.6, layer);
    emit(base + w, vec2(1.0, 0.0), light * 0.6, layer);
    emit(mid - w * 0.7, vec2(0.15, 0.5), light * 0.85, layer);
    emit(mid + w * 0.7, vec2(0.85, 0.5), light * 0.85, layer);
    emit(tip, vec2(0.5, 1.0), light, layer);
    EndPrimitive();
}
