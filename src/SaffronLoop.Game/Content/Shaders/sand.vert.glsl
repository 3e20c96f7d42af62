#version 330
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec3 inNormal;
layout(location = 3) in vec2 inTexCoord;
layout(location = 4) in vec4 inColor;

uniform mat4 matModel;
uniform mat4 matMVP;
uniform mat4 matNormal;
uniform vec4 _MainTex_ST;

out vec3 vWorldPos;
out vec3 vNormal;
out vec2 vUV;
out vec4 vColor;

void main()
{
    vec4 world = matModel * vec4(inPosition, 1.0);
    vWorldPos = world.xyz;
    vNormal = mat3(matNormal) * inNormal;
    vUV = inTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    vColor = inColor;
    gl_Position = matMVP * vec4(inPosition, 1.0);
}
