#version 330
// Gems: flat-faceted models whose colour lives in the vertex colours, lit like the snake.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec3 inNormal;
layout(location = 4) in vec4 inColor;

uniform mat4 matModel;
uniform mat4 matMVP;
uniform mat4 matNormal;

out vec3 vWorldPos;
out vec3 vNormal;
out vec3 vLocalNormal;
out vec4 vColor;

void main()
{
    vWorldPos = (matModel * vec4(inPosition, 1.0)).xyz;
    vNormal = mat3(matNormal) * inNormal;
    vLocalNormal = inNormal;
    vColor = inColor;
    gl_Position = matMVP * vec4(inPosition, 1.0);
}
