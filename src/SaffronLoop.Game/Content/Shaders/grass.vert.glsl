#version 430
// One point per blade, read from the blade buffer the kernel animates.
layout(std430) readonly buffer VB
{
    float vb[];
};

uniform mat4 matWorld;

out vec3 gBase;
out vec3 gSeg0;
out vec3 gSeg1;
out vec2 gAcross;
out float gHeight;
out float gSeed;

void main()
{
    uint o = uint(gl_VertexID) * 22u;
    gBase = (matWorld * vec4(vb[o], vb[o + 1u], vb[o + 2u], 1.0)).xyz;
    gSeg0 = vec3(vb[o + 4u], vb[o + 5u], vb[o + 6u]);
    gSeg1 = vec3(vb[o + 7u], vb[o + 8u], vb[o + 9u]);
    gAcross = vec2(vb[o + 19u], vb[o + 20u]);
    // the patch's height scale sizes the blades; its ground scale only spreads them
    gHeight = vb[o + 21u] * length(matWorld[1].xyz);
    gSeed = fract(sin(float(gl_VertexID) * 12.9898) * 43758.5453);
    gl_Position = vec4(gBase, 1.0);
}
