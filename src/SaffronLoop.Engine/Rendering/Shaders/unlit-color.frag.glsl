#version 330
in vec2 vUV;
in vec4 vColor;
uniform vec4 _Color;
out vec4 finalColor;

void main()
{
    finalColor = _Color * vColor;
}
