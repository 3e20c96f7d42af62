#version 330
// Snake head: a plain model in body-size units (+x forward, +z up), lit like the body.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec3 inNormal;
layout(location = 3) in vec2 inTexCoord;

uniform mat4 matModel;
uniform mat4 matMVP;
uniform mat4 matNormal;
uniform vec4 _MainTex_ST;

out vec3 vWorldPos;
out vec3 vNormal;
out vec2 vUV;
out float vHeight;

void main()
{
    vWorldPos = (matModel * vec4(inPosition, 1.0)).xyz;
    vNormal = mat3(matNormal) * inNormal;
    vUV = inTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    vHeight = clamp(inPosition.z / 1.2, 0.0, 1.0);
    gl_Position = matMVP * vec4(inPosition, 1.0);
}
