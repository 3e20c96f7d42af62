#version 330
layout(location = 0) in vec3 inPosition;
layout(location = 3) in vec2 inTexCoord;
layout(location = 4) in vec4 inColor;

uniform mat4 matMVP;
uniform vec4 _MainTex_ST;

out vec2 vUV;
out vec4 vColor;

void main()
{
    vUV = inTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    vColor = inColor;
    gl_Position = matMVP * vec4(inPosition, 1.0);
}
