#version 430
#pragma kernel animatePoints
// Points swirl around the field's centre, rising and falling in waves; each record is (position, velocity).

#ifdef KERNEL_animatePoints
layout(local_size_x = 64) in;
#endif

struct FieldPoint
{
    vec4 pos;   // xyz world position, w phase
    vec4 vel;   // xyz velocity, w home radius
};

layout(std430) buffer Points
{
    FieldPoint points[];
};

uniform float flTime;
uniform float flDelta;
uniform vec4 vecCenter;

void animatePoints()
{
    uint i = gl_GlobalInvocationID.x;
    if (i >= uint(points.length()))
        return;
    FieldPoint p = points[i];
    vec3 rel = p.pos.xyz - vecCenter.xyz;
    float r = length(rel.xz) + 1e-4;
    vec2 tangent = vec2(-rel.z, rel.x) / r;
    // swirl faster near the middle, pulled back towards the home radius, bobbing on a travelling wave
    vec2 swirl = tangent * (1.6 / (0.6 + r * 0.35));
    vec2 home = -(rel.xz / r) * (r - p.vel.w) * 0.8;
    float wave = sin(flTime * 1.7 + r * 1.3 + p.pos.w * 6.2831) * 0.55 + 0.75;
    vec3 target = vec3(swirl.x + home.x, (vecCenter.y + wave - p.pos.y) * 2.5, swirl.y + home.y);
    p.vel.xyz = mix(p.vel.xyz, target, clamp(flDelta * 4.0, 0.0, 1.0));
    p.pos.xyz += p.vel.xyz * flDelta;
    points[i] = p;
}
