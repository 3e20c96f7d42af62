#version 330
// The still field: one point per blade from vertex attributes (contexts without compute).
layout(location = 0) in vec3 inPosition;   // blade base, local
layout(location = 1) in vec3 inNormal;     // rest direction
layout(location = 2) in vec4 inTangent;    // x: part length
layout(location = 3) in vec2 inTexCoord;   // width vector

uniform mat4 matModel;

out vec3 gBase;
out vec3 gSeg0;
out vec3 gSeg1;
out vec2 gAcross;
out float gHeight;
out float gSeed;

void main()
{
    gBase = (matModel * vec4(inPosition, 1.0)).xyz;
    gSeg0 = inNormal;
    gSeg1 = inNormal;
    gAcross = inTexCoord;
    gHeight = inTangent.x * length(matModel[1].xyz);
    gSeed = fract(sin(float(gl_VertexID) * 12.9898) * 43758.5453);
    gl_Position = vec4(gBase, 1.0);
}
