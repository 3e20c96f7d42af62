#version 430
#pragma kernel grassAnimation
// Grass blades: two parts per blade, each a direction pulled back to its rest by a damped spring, swayed by a
// gentle wind and laid flat where the marks texture says the snake is or has been.

#ifdef KERNEL_grassAnimation
layout(local_size_x = 64) in;
#endif

// 22 floats a blade (88 bytes): vecPos 0-3, vecSeg0 4-6, vecSeg1 7-9, vecDefSeg 10-12, vecSegSpeed0 13-15,
// vecSegSpeed1 16-18, vecDirection 19-20, flSegHeight 21
layout(std430) buffer VB
{
    float vb[];
};

// the same records read as a texture of floats: a software renderer fetches texels for a whole vector of
// invocations at once, where it reads storage at a varying index one invocation after the other (each invocation
// reads its own record before it writes it, and the dispatches are fenced by a memory barrier)
uniform samplerBuffer VBRead;

uniform mat4 matWorld;
uniform mat4 _orthoMatrix;
uniform float flFrameLength;
uniform float flTime;
uniform sampler2D _marksTex;

vec3 get3(uint o) { int i = int(o); return vec3(texelFetch(VBRead, i).r, texelFetch(VBRead, i + 1).r, texelFetch(VBRead, i + 2).r); }
void set3(uint o, vec3 v) { vb[o] = v.x; vb[o + 1u] = v.y; vb[o + 2u] = v.z; }

void grassAnimation()
{
    uint i = gl_GlobalInvocationID.x;
    uint o = i * 22u;
    if (o + 21u >= uint(vb.length()))
        return;
    vec4 world = matWorld * vec4(get3(o), 1.0);
    vec3 seg0 = get3(o + 4u), seg1 = get3(o + 7u), rest = get3(o + 10u);
    vec3 speed0 = get3(o + 13u), speed1 = get3(o + 16u);
    vec2 across = vec2(texelFetch(VBRead, int(o) + 19).r, texelFetch(VBRead, int(o) + 20).r);

    vec4 m = _orthoMatrix * world;
    vec2 uv = m.xy + 0.5;
    float pressed = 0.0;
    if (uv.x > 0.0 && uv.x < 1.0 && uv.y > 0.0 && uv.y < 1.0)
        pressed = clamp(texture(_marksTex, uv).a, 0.0, 1.0);

    // a slow wind that travels across the field
    float phase = dot(world.xz, vec2(0.37, 0.21)) + flTime * 1.3;
    vec3 wind = vec3(sin(phase), 0.0, cos(phase * 0.7)) * 0.12;
    // pressed blades lie along their own width direction, close to the ground
    vec3 lay = normalize(vec3(-across.y, 0.0, across.x) + vec3(0.0001, 0.0, 0.0));
    vec3 flat0 = normalize(vec3(lay.x, 0.08, lay.z));
    vec3 target0 = normalize(mix(rest + wind, flat0, pressed));
    vec3 target1 = normalize(mix(rest + wind * 2.0 + (seg0 - rest) * 0.6, flat0, pressed));

    float dt = flFrameLength;
    float stiff = mix(28.0, 60.0, pressed);
    speed0 += (target0 - seg0) * stiff * dt;
    speed1 += (target1 - seg1) * stiff * 0.8 * dt;
    speed0 *= clamp(1.0 - 6.0 * dt, 0.0, 1.0);
    speed1 *= clamp(1.0 - 5.0 * dt, 0.0, 1.0);
    seg0 = normalize(seg0 + speed0 * dt);
    seg1 = normalize(seg1 + speed1 * dt);

    set3(o + 4u, seg0);
    set3(o + 7u, seg1);
    set3(o + 13u, speed0);
    set3(o + 16u, speed1);
}
