#version 330
// Marks pass: the snake's body seen from above, spread out to its girth as its own shader does.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec3 inNormal;
layout(location = 3) in vec2 inTexCoord;

uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform float _flDstFromTail;
uniform float _flSnakeSize;

void main()
{
    float dstTail = max(inTexCoord.y + _flDstFromTail, 0.0);
    float size = min(log2(dstTail + 1.0), 1.0) * 0.2 * _flSnakeSize + 0.01;
    gl_Position = matProjection * matView * matModel * vec4(inPosition + inNormal * size, 1.0);
}
