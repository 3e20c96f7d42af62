#version 330
// A blade from its point: a narrow strip up the lower part, narrower up the upper part, to a tip.
layout(points) in;
layout(triangle_strip, max_vertices = 5) out;

uniform mat4 matView;
uniform mat4 matProjection;
uniform vec3 _WorldSpaceCameraPos;

in vec3 gBase[];
in vec3 gSeg0[];
in vec3 gSeg1[];
in vec2 gAcross[];
in float gHeight[];
in float gSeed[];

out vec3 fWorldPos;
out vec3 fUV;
out float fShade;

void emit(vec3 p, vec2 uv, float shade, float layer)
{
    fWorldPos = p;
    fUV = vec3(uv, layer);
    fShade = shade;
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
    vec3 w = vec3(gAcross[0].x, 0.0, gAcross[0].y) * 0.22;
    vec3 mid = base + gSeg0[0] * h;
    vec3 tip = mid + gSeg1[0] * h;
    float layer = floor(gSeed[0] * 4.0);
    // a pressed blade is darker: it lies in the others' shade
    float shade = clamp(gSeg0[0].y * 1.1, 0.35, 1.0);
    emit(base - w, vec2(0.0, 0.0), shade * 0.6, layer);
    emit(base + w, vec2(1.0, 0.0), shade * 0.6, layer);
    emit(mid - w * 0.7, vec2(0.15, 0.5), shade * 0.85, layer);
    emit(mid + w * 0.7, vec2(0.85, 0.5), shade * 0.85, layer);
    emit(tip, vec2(0.5, 1.0), shade, layer);
    EndPrimitive();
}
