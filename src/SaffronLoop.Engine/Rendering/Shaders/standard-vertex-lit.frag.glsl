#version 330
in vec2 vUV;
in vec3 vTint;
in vec3 vAdd;
uniform sampler2D _MainTex;
out vec4 finalColor;

void main()
{
    finalColor = vec4(texture(_MainTex, vUV).rgb * vTint + vAdd, 1.0);
}
